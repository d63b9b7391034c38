#nullable enable
using Tarnwick.Engine;
using Tarnwick.Core;

namespace Tarnwick.Driving.Flow;

/// <summary>
/// A scene that has learner's actions beyond the vehicle's controls (the Park button, a level view's Start)
/// performs them by name, so a kept attempt can be replayed with them.
/// </summary>
public interface IAttemptActions
{
    /// <summary>Does the action as the learner's button would; false when it does not know it.</summary>
    bool Perform(string action);
}

/// <summary>How an attempt ended, as the level flow tells it.</summary>
public readonly record struct AttemptEnd(string Result, string? Message, float LevelTime);

/// <summary>
/// What happens in an attempt, told to whoever listens (the command line's JSON line, tests, later
/// the statistics). The level flow raises these and never knows who listens.
/// </summary>
public static class AttemptEvents
{
    public const string Complete = "complete", Failed = "failed", TrialPassed = "trial_passed", Timeout = "timeout", Error = "error";

    /// <summary>The attempt ended (complete, failed, trial passed) or could not start (error).</summary>
    public static event Action<AttemptEnd>? Ended;
    /// <summary>A danger message (a broken rule) was put on the banner: its language key.</summary>
    public static event Action<string>? DangerShown;
    /// <summary>The learner did one of the scene's <see cref="IAttemptActions"/> (a button beyond the vehicle's controls).</summary>
    public static event Action<string>? ActionTaken;
    /// <summary>A fact about the attempt beyond its end, e.g. ("fault", "not-applicable") from the demonstration driver.</summary>
    public static event Action<string, object>? Noted;

    static readonly List<string> _dangers = new();
    /// <summary>Danger messages shown since <see cref="Reset"/>, one entry per showing.</summary>
    public static IReadOnlyList<string> DangersShown => _dangers;

    /// <summary>Forgets the danger messages of earlier attempts.</summary>
    public static void Reset() => _dangers.Clear();

    public static void Report(string result, string? message, float levelTime)
    {
        if (string.IsNullOrEmpty(result)) return;
        Raise(() => Ended?.Invoke(new AttemptEnd(result, message, levelTime)));
    }

    public static void NoteDanger(string key)
    {
        if (string.IsNullOrEmpty(key)) return;
        _dangers.Add(key);
        Raise(() => DangerShown?.Invoke(key));
    }

    public static void NoteAction(string action)
    {
        if (string.IsNullOrEmpty(action)) return;
        Raise(() => ActionTaken?.Invoke(action));
    }

    public static void Note(string key, object value)
    {
        if (string.IsNullOrEmpty(key)) return;
        Raise(() => Noted?.Invoke(key, value));
    }

    // A listener that throws must not break the level flow that told it.
    static void Raise(Action a)
    {
        try { a(); }
        catch (Exception e) { Log.Exception(e, "attempt event listener"); }
    }
}

/// <summary>
/// Looks at the banner once a frame and tells each danger message on it (a banner stays up for
/// seconds, so a message counts once per showing, not once per frame).
/// </summary>
public sealed class DangerBannerWatch
{
    InstructionController? _banner;
    Tarnwick.Engine.UI.Image? _bg;
    string? _last;
    Color _lastColor;
    int _frame;

    public void Look()
    {
        if (_banner == null || _banner.IsDestroyed)
        {
            // Looking a scene over for the banner costs; a scene without one is looked at again now and then.
            if (_frame++ % 30 != 0) return;
            _banner = InstructionController.GetInstance();
            _bg = _banner?.Panel?.GetComponent<Tarnwick.Engine.UI.Image>();
            _last = null;
            if (_banner == null) return;
        }
        string? key = _banner.TextToShow;
        var color = _bg?.Color ?? default;
        if (key == _last && color == _lastColor) return;
        _last = key; _lastColor = color;
        if (key == null || key == "blank") return;
        bool danger = key.StartsWith("mistake_", StringComparison.Ordinal) || (_bg != null && color == Const.ColorDanger);
        if (!danger) return;
        Log.Info(FormattableString.Invariant($"danger message '{key}' at {GameTime.Time:0.00}"));
        AttemptEvents.NoteDanger(key);
    }
}
