#nullable enable
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Engine.UI;
using Tarnwick.Localization;

namespace Tarnwick.Replay;

/// <summary>
/// The "Replay" button of the result and failure windows: plays the attempt that just ended, and can be pressed
/// only when it was kept. A refused recording says so on the button's window instead of playing.
/// </summary>
public sealed class ReplayButton : Component
{
    public const string RefusedKey = "replay_unavailable";
    public Button? Button;
    /// <summary>Where a refusal is told (the window's message line).</summary>
    public TextView? MessageText;

    public static Button Add(Transform parent, string name, Vector2 size, TextView? message)
    {
        var b = UIFactory.CreateButton(parent, name, "Replay", ButtonStyle.Accent, size);
        if (b.Label is { } label) label.Entity.AddComponent<LocText>(l => l.key = "Replay");
        var rb = b.Entity.AddComponent<ReplayButton>();
        rb.Button = b;
        rb.MessageText = message;
        b.onClick.AddListener(rb.Play);
        return b;
    }

    protected override void OnEnable() => Refresh();

    protected internal override void Update() => Refresh();

    void Refresh()
    {
        // The window of a replay's own end replays the same attempt again.
        bool can = ReplaySession.Active || ReplayStore.LastSaved != null;
        if (Button != null && Button.Interactable != can) Button.Interactable = can;
    }

    public void Play()
    {
        bool ok = ReplaySession.Active ? ReplaySession.Start(ReplaySession.Recording!) : ReplaySession.Start(ReplayStore.LastSaved);
        if (ok) return;
        Log.Warn($"replay: {ReplaySession.LastRefusal}");
        if (MessageText != null)
        {
            var lt = MessageText.GetComponent<LocText>() ?? MessageText.Entity.AddComponent<LocText>();
            lt.SetLocalizedText(RefusedKey);
        }
    }
}
