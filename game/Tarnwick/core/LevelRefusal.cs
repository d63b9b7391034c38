#nullable enable
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Engine.UI;
using Tarnwick.Driving.Flow;
using Tarnwick.Menus.App;

namespace Tarnwick.Core;

/// <summary>
/// The message the game scene shows instead of a level it cannot play: what happened, and an OK
/// (or the back key) that returns to the level menu. The game stands still behind it.
/// </summary>
public sealed class LevelRefusal : Component
{
    public const string PanelName = "PanelLevelRefused";
    public Button? BtnOk;
    bool _leaving;

    /// <summary>The message for a lesson whose file is damaged.</summary>
    public const string LessonDamagedKey = "lesson_file_damaged";

    /// <summary>Builds the message over the scene and pauses the game behind it; <paramref name="bodyKey"/> overrides the message text.</summary>
    public static LevelRefusal Show(Scene? scene, LevelAvailability availability, string level, string? bodyKey = null)
    {
        var canvas = UIFactory.CreateCanvas("RefusalCanvas", 50);
        var (root, card) = ShellUi.Dialog(canvas.Transform, PanelName, new Vector2(720, 400));
        bool soon = availability == LevelAvailability.ComingSoon;
        var title = ShellUi.LocTextView(card.Transform, "TxtTitle", soon ? "coming_soon_title" : "Not Ready!", UIStyle.HeadingSize,
            TextAnchor.MiddleCenter, null, UIStyle.BoldFont);
        title.RectTransform.Place(UIAnchor.Top, new Vector2(660, 60), new Vector2(0, -24), UIAnchor.Top);
        bodyKey ??= !soon ? "loading_failed" : "coming_soon_body";
        var body = ShellUi.LocTextView(card.Transform, "TxtMessage", bodyKey, UIStyle.BodySize);
        body.WordWrap = true;
        body.RectTransform.Place(UIAnchor.Center, new Vector2(640, 110), new Vector2(0, 40));
        // The id itself, so a learner (or a bug report) can say which level it was.
        var detail = UIFactory.CreateText(card.Transform, "TxtLevel", TextClip.Clip(level, 40), UIStyle.SmallSize, TextAnchor.MiddleCenter, UIStyle.TextMuted);
        detail.RectTransform.Place(UIAnchor.Center, new Vector2(640, 36), new Vector2(0, -50));
        var size = new Vector2(240, UIStyle.ButtonHeight);
        var ok = ShellUi.LocButton(card.Transform, "BtnOk", "OK", ButtonStyle.Primary, size);
        ok.Place(UIAnchor.Bottom, size, new Vector2(0, 28), UIAnchor.Bottom);
        var r = root.AddComponent<LevelRefusal>(c => c.BtnOk = ok);
        ok.onClick.AddListener(r.BackToLevels);
        GameTime.TimeScale = 0;
        return r;
    }

    /// <summary>Ends the attempt as an error for whoever listens. The one place the refusal is reported.</summary>
    public static void ReportEnd(string message) => AttemptEvents.Report(AttemptEvents.Error, message, 0);

    protected internal override void Update()
    {
        if (Input.BackPressed) BackToLevels();
    }

    public void BackToLevels()
    {
        if (_leaving) return;
        _leaving = true;
        GameTime.TimeScale = 1;
        SceneManager.LoadScene(Const.SceneLevels);
    }

}
