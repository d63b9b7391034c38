/*
 * Shows a trial's points while it runs and its result window once it is over. Build creates the
 * whole tree under a canvas, with the result window hidden, and returns the component that owns
 * it. SetPoints then rewrites the running total and can light a short-lived deduction text, which
 * Update puts out again. ShowResult fills the prebuilt rows from a TrialMarker, hides the running
 * score and hands the window to GameStateController. Every text is tied to a localization key, and
 * numbers go in through the key's "number" value.
 */
#nullable enable
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Engine.UI;
using Tarnwick.Driving.Flow;
using Tarnwick.Localization;
using Tarnwick.Menus;

namespace Tarnwick.Trialyard;

/// <summary>The running score of the trial, and at the end the result window with every deduction and where it happened.</summary>
public sealed class TrialHud : Component
{
    public const string PointsKey = "trial_points", PointsOffKey = "trial_points_off", PassMarkKey = "trial_pass_mark",
        ResultTitle = "trial_result_title", NoDeductions = "trial_no_deductions";
    /// <summary>
    /// Rows are built once, up to this count, and it also caps the card's height. Deductions past
    /// the eighth get no row, though the points shown still come from the marker.
    /// </summary>
    const int MaxRows = 8;

    TextView? _points, _flash;
    Entity? _plate;
    /// <summary>
    /// Moment on the GameTime.RealTime clock after which Update hides the deduction text.
    /// </summary>
    float _flashUntil;
    Entity? _window;
    RectTransform? _card;
    TextView? _resultPoints, _passMark;
    readonly List<(TextView off, TextView rule, TextView where)> _rows = new();
    TextView? _none;

    public static TrialHud Build(Transform canvas)
    {
        var root = new Entity("TrialHud", canvas);
        root.AddComponent<RectTransform>().Stretch();
        var hud = root.AddComponent<TrialHud>();
        var plate = UIFactory.CreatePanel(root.Transform, "PointsPlate", new Color(0.06f, 0.09f, 0.14f, 0.78f), 18);
        plate.RaycastTarget = false;
        hud._plate = plate.Entity;
        // Under the clock and the mirror view, clear of the speed read-out and the banner.
        plate.RectTransform.Place(UIAnchor.TopLeft, new Vector2(250, 56), new Vector2(20, -172), UIAnchor.TopLeft);
        hud._points = Loc(plate.Transform, "PointsText", PointsKey, 30, TextAnchor.MiddleCenter, Color.White);
        hud._points.RectTransform.Stretch(10, 0, 10, 0);
        hud._flash = Loc(root.Transform, "PointsOff", PointsOffKey, 40, TextAnchor.MiddleLeft, UIStyle.Danger);
        hud._flash.Place(UIAnchor.TopLeft, new Vector2(120, 56), new Vector2(282, -172), UIAnchor.TopLeft);
        hud._flash.Entity.SetActive(false);
        hud.BuildResult(root.Transform);
        return hud;
    }

    /// <summary>
    /// Creates a text and gives it a LocText with the same key, so the key is set in both places.
    /// Raycasts are off so that a label doesn't catch clicks meant for what lies beneath it.
    /// </summary>
    static TextView Loc(Transform parent, string name, string key, int size, TextAnchor align, Color color, string? font = null)
    {
        var t = UIFactory.CreateText(parent, name, key, size, align, color, font ?? UIStyle.MediumFont);
        t.Entity.AddComponent<LocText>(l => l.key = key);
        t.RaycastTarget = false;
        return t;
    }

    static Dictionary<string, string> Value(int n) => new() { ["number"] = MenuKit.Number(n) };

    /// <summary>
    /// Rewrites the total every time, but lights the deduction text only when off is above zero. A
    /// call without a deduction leaves a text that is already lit to run out its time.
    /// </summary>
    public void SetPoints(int points, int off = 0)
    {
        MenuKit.Refresh(_points, Value(points), PointsKey);
        if (off <= 0 || _flash == null) return;
        _flash.Entity.SetActive(true);
        MenuKit.Refresh(_flash, Value(off), PointsOffKey);
        // A further deduction overwrites the text and restarts the wait: one at 100.0 s lasts to
        // 102.5, and another at 101.0 moves that to 103.5.
        _flashUntil = GameTime.RealTime + 2.5f;
    }

    protected internal override void Update()
    {
        if (_flash != null && _flash.Entity.ActiveSelf && GameTime.RealTime > _flashUntil) _flash.Entity.SetActive(false);
    }

    void BuildResult(Transform parent)
    {
        var dim = UIFactory.CreateOverlay(parent, "PanelTrialResult");
        var card = UIFactory.CreatePanel(dim.Transform, "Card", UIStyle.Panel, 28);
        card.RectTransform.Place(UIAnchor.Center, new Vector2(900, 620));
        _card = card.RectTransform;
        var band = UIFactory.CreatePanel(card.Transform, "Band", UIStyle.Success, 28);
        // Anchored to both top corners with a width delta of 0, the band follows the card's width
        // and stays 90 high at its top edge.
        band.RectTransform.AnchorMin = new Vector2(0, 1); band.RectTransform.AnchorMax = new Vector2(1, 1);
        band.RectTransform.Pivot = new Vector2(0.5f, 1); band.RectTransform.SizeDelta = new Vector2(0, 90); band.RectTransform.AnchoredPosition = Vector2.Zero;
        var title = Loc(band.Transform, "TxtTitle", ResultTitle, UIStyle.TitleSize, TextAnchor.MiddleCenter, Color.White);
        title.RectTransform.Stretch(20, 0, 20, 0);
        _resultPoints = Loc(card.Transform, "ResultPoints", PointsKey, 44, TextAnchor.MiddleCenter, UIStyle.Text);
        _resultPoints.Place(UIAnchor.Top, new Vector2(800, 60), new Vector2(0, -104));
        _passMark = Loc(card.Transform, "PassMark", PassMarkKey, 24, TextAnchor.MiddleCenter, UIStyle.TextMuted, UIStyle.RegularFont);
        _passMark.Place(UIAnchor.Top, new Vector2(800, 34), new Vector2(0, -160));
        for (int i = 0; i < MaxRows; i++)
        {
            // Rows step down by 40, from -206 for the first to -486 for the eighth.
            float y = -206 - i * 40;
            var off = Loc(card.Transform, $"Off{i}", PointsOffKey, 26, TextAnchor.MiddleRight, UIStyle.Danger);
            off.Place(UIAnchor.Top, new Vector2(110, 36), new Vector2(-330, y));
            // The rule and place texts hold the key "blank" until ShowResult gives them their real
            // keys.
            var rule = Loc(card.Transform, $"Rule{i}", "blank", 24, TextAnchor.MiddleLeft, UIStyle.Text, UIStyle.RegularFont);
            rule.Place(UIAnchor.Top, new Vector2(430, 36), new Vector2(-40, y));
            rule.BestFit = true; rule.BestFitMinSize = 14;
            var where = Loc(card.Transform, $"Where{i}", "blank", 22, TextAnchor.MiddleLeft, UIStyle.TextMuted, UIStyle.RegularFont);
            where.Place(UIAnchor.Top, new Vector2(220, 36), new Vector2(300, y));
            where.BestFit = true; where.BestFitMinSize = 14;
            _rows.Add((off, rule, where));
        }
        _none = Loc(card.Transform, "NoDeductions", NoDeductions, 28, TextAnchor.MiddleCenter, UIStyle.Success);
        _none.Place(UIAnchor.Top, new Vector2(800, 50), new Vector2(0, -222));

        var buttons = new Entity("Buttons", card.Transform).AddComponent<RectTransform>();
        var size = new Vector2(240, 72);
        Button Btn(string name, string key, ButtonStyle style, Action click)
        {
            var b = UIFactory.CreateButton(buttons.Transform, name, key, style, size);
            b.Label?.Entity.AddComponent<LocText>(l => l.key = key);
            b.onClick.AddListener(click);
            return b;
        }
        // The controller is looked up at the click, not when the window is built; with no instance
        // the click does nothing.
        Btn("BtnRetry", Tarnwick.Core.Const.ActionRetry, ButtonStyle.Secondary, () => GameStateController.GetInstance()?.OnClickRestart());
        Btn("BtnMainMenu", "Main Menu", ButtonStyle.Primary, () => GameStateController.GetInstance()?.GoToMainMenu());
        UIFactory.ArrangeRow(buttons, 24, 0);
        // Place takes the row's SizeDelta, so it has to come after ArrangeRow has laid out the
        // buttons.
        buttons.Place(UIAnchor.Bottom, buttons.SizeDelta, new Vector2(0, 30));
        dim.Entity.SetActive(false);
        _window = dim.Entity;
    }

    /// <summary>The passed trial's window: points, pass mark and each deduction with where it happened.</summary>
    public void ShowResult(TrialMarker m)
    {
        if (_window == null) return;
        _window.SetActive(true);
        MenuKit.Refresh(_resultPoints, Value(m.Points), PointsKey);
        MenuKit.Refresh(_passMark, Value(m.Rules.PassMark), PassMarkKey);
        // The count is clamped to 1..MaxRows for the height: none or one gives 420, three give
        // 500, eight or more give 700. An empty list keeps one row's room for the "no deductions"
        // text.
        var list = m.Deductions;
        // The card grows with the list; the buttons keep to its foot.
        if (_card != null) _card.SizeDelta = new Vector2(900, 380 + Math.Clamp(list.Count, 1, MaxRows) * 40);
        for (int i = 0; i < _rows.Count; i++)
        {
            var (off, rule, where) = _rows[i];
            bool on = i < list.Count;
            // Rows beyond the list are switched off as well, so nothing from an earlier result
            // stays visible.
            off.Entity.SetActive(on); rule.Entity.SetActive(on); where.Entity.SetActive(on);
            if (!on) continue;
            var d = list[i];
            MenuKit.Refresh(off, Value(d.Points), PointsOffKey);
            // A rule missing from the marker's table falls back to its own identifier as the text
            // key.
            MenuKit.Refresh(rule, null, m.Rules.Rules.TryGetValue(d.Rule, out var r) ? r.MessageKey : d.Rule);
            MenuKit.Refresh(where, null, d.PlaceKey);
        }
        _none?.Entity.SetActive(list.Count == 0);
        _plate?.SetActive(false);
        _flash?.Entity.SetActive(false);
        GameStateController.OpenWindow(_window);
    }
}
