using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Engine.UI;
using Tarnwick.Core;
using Tarnwick.Driving.Car;
using Tarnwick.Localization;
using Tarnwick.Services;

namespace Tarnwick.Driving.Flow;

/// <summary>
/// Builds the level flow's interface on the game canvas: pause and camera buttons, the instruction
/// banner, hint hands, tutorial overlay and the pause, failure, level-complete, trial-passed,
/// learning-complete, rating and trial-entry windows. Each widget is named as the field that holds it.
/// </summary>
public static class LevelFlowUi
{
    static readonly Color Gold = Color.FromHex("#FFC83D");
    static readonly Color StarEmpty = new(1, 1, 1, 0.35f);
    const float CardRadius = 28f;

    public static Entity Build(Transform canvasRoot)
    {
        var root = new Entity("LevelFlow", canvasRoot);
        root.AddComponent<RectTransform>().Stretch();

        var gs = root.AddComponent<GameStateController>();
        var completed = root.AddComponent<LevelCompletedController>();
        var failed = root.AddComponent<LevelFailedController>();
        var paused = root.AddComponent<LevelPausedController>();
        var settings = root.AddComponent<PauseSettingsController>();
        var trial = root.AddComponent<EndOfTrialScript>();
        var banner = root.AddComponent<InstructionController>();
        var overlay = root.AddComponent<InstructionOverlayController>();
        var learned = root.AddComponent<InstructionCompletedController>();

        BuildTopBar(root.Transform, gs);
        BuildOverlay(root.Transform, overlay);
        BuildBanner(root.Transform, banner);
        BuildHands(root.Transform, banner);
        gs.PanelPaused = BuildPause(root.Transform, gs, paused, settings);
        gs.PanelFailed = BuildFailed(root.Transform, gs, failed);
        gs.PanelCompleted = BuildCompleted(root.Transform, gs, completed);
        gs.PanelTrialPass = BuildTrialPass(root.Transform, gs, trial);
        gs.PanelInstructionComplete = BuildInstructionComplete(root.Transform, gs, learned);
        gs.RatePanel = BuildRate(root.Transform);
        BuildTrialNotReady(root.Transform);

        LocKeys.Register("Paused", "Show me", "Main Menu", "Your Time", "Best Time", "Failed", "Passed", "Not Ready!",
            "trial_not_ready_message", "OK", "rate_title", "rate_body", "Rate Now", "Later");
        return root;
    }

    // --- small builders ---

    static TextView Text(Transform parent, string name, string key, int size, TextAnchor align = TextAnchor.MiddleCenter, Color? color = null, string font = null)
    {
        var t = UIFactory.CreateText(parent, name, key, size, align, color, font);
        t.Entity.AddComponent<LocText>(l => l.key = key);
        return t;
    }

    static Button LocButton(Transform parent, string name, string key, ButtonStyle style, Vector2 size, Action onClick)
    {
        var b = UIFactory.CreateButton(parent, name, key, style, size);
        var label = b.Label;
        if (label != null) { label.Entity.Name = name + "Text"; label.Entity.AddComponent<LocText>(l => l.key = key); }
        if (onClick != null) b.onClick.AddListener(onClick);
        return b;
    }

    /// <summary>A full-screen dimmer holding a centred card; returns (window, card).</summary>
    static (Entity window, Transform card) Window(Transform parent, string name, Vector2 size, Color? cardColor = null)
    {
        var dim = UIFactory.CreateOverlay(parent, name);
        var card = UIFactory.CreatePanel(dim.Transform, "Card", cardColor ?? UIStyle.Panel, CardRadius);
        card.RectTransform.Place(UIAnchor.Center, size);
        dim.Entity.SetActive(false);
        return (dim.Entity, card.Transform);
    }

    static Image Icon(Transform parent, string name, Texture2D tex, Vector2 size, Color color)
    {
        var i = UIFactory.CreateImage(parent, name, tex, color);
        i.RectTransform.SizeDelta = size;
        i.PreserveAspect = true;
        i.RaycastTarget = false;
        return i;
    }

    // --- top bar: pause and camera ---

    static void BuildTopBar(Transform parent, GameStateController gs)
    {
        var bar = new Entity("GameStateCanvas", parent);
        bar.AddComponent<RectTransform>().Stretch();
        var pause = UIFactory.CreateIconButton(bar.Transform, "BtnPause", FlowIcons.Pause, ButtonStyle.Secondary, 72);
        pause.Place(UIAnchor.TopRight, new Vector2(72, 72), new Vector2(-20, -20));
        pause.onClick.AddListener(gs.OnClickPause);
        gs.TopBar = bar;
        var cam = UIFactory.CreateIconButton(bar.Transform, "BtnCamera", FlowIcons.Camera, ButtonStyle.Secondary, 72);
        cam.Place(UIAnchor.TopRight, new Vector2(72, 72), new Vector2(-108, -20));
        cam.onClick.AddListener(gs.OnClickSwitchCamera);
        foreach (var b in new[] { pause, cam })
        {
            var img = b.GetComponent<Image>();
            img.Color = new Color(1, 1, 1, 0.85f);
            var icon = b.Entity.FindChild("Icon")?.GetComponent<Image>();
            if (icon != null) icon.Color = UIStyle.PanelDark;
        }
    }

    // --- banner and hands ---

    static void BuildBanner(Transform parent, InstructionController ic)
    {
        var panel = UIFactory.CreatePanel(parent, "InstructionBanner", Const.ColorNeutral, 18);
        panel.RectTransform.AnchorMin = new Vector2(0.25f, 0.65f);
        panel.RectTransform.AnchorMax = new Vector2(0.75f, 0.8f);
        panel.RectTransform.SizeDelta = Vector2.Zero;
        panel.RaycastTarget = false;
        var text = Text(panel.Transform, "Text", "blank", 30, TextAnchor.MiddleCenter, Color.White, UIStyle.MediumFont);
        text.RectTransform.Stretch(24, 8, 24, 8);
        text.BestFit = true; text.BestFitMinSize = 16;
        panel.Entity.SetActive(false);
        ic.Panel = panel.Entity;
        ic.Text = text;
    }

    static void BuildHands(Transform parent, InstructionController ic)
    {
        var hints = new Entity("Hints", parent);
        hints.AddComponent<RectTransform>().Stretch();
        ic.AnimatedFingerUpDown = Hand(hints.Transform, "AnimatedFingerUpDown", HandMotion.UpDown);
        ic.AnimatedFingerSide = Hand(hints.Transform, "AnimatedFingerSide", HandMotion.Side);
        ic.AnimatedFingerTap = Hand(hints.Transform, "AnimatedFingerTap", HandMotion.Tap);
    }

    static Entity Hand(Transform parent, string name, HandMotion motion)
    {
        var e = new Entity(name, parent);
        var rt = e.AddComponent<RectTransform>();
        // Centred on the point it is placed at: the ring marks the spot, the fingertip touches it.
        rt.Place(Vector2.Zero, new Vector2(84, 84), Vector2.Zero, new Vector2(0.5f, 0.5f));
        var glow = Icon(e.Transform, "Glow", FlowIcons.Ring, new Vector2(84, 84), new Color(1, 1, 1, 0.8f));
        glow.RectTransform.Place(UIAnchor.Center, new Vector2(84, 84));
        var hand = Icon(e.Transform, "Finger", FlowIcons.Hand, new Vector2(64, 64), Gold);
        hand.RectTransform.Place(UIAnchor.Center, new Vector2(64, 64), new Vector2(6, -20));
        e.AddComponent<HandWiggle>(w => w.Motion = motion);
        e.SetActive(false);
        return e;
    }

    // --- tutorial overlay ---

    static void BuildOverlay(Transform parent, InstructionOverlayController oc)
    {
        var dim = UIFactory.CreateOverlay(parent, "OverlayPanel", new Color(0.03f, 0.05f, 0.08f, 0.45f));
        dim.RaycastTarget = false; // it only darkens: the controls decide what takes touches
        oc.OverlayPanel = dim.Entity;

        var ip = UIFactory.CreatePanel(dim.Transform, "InstructionPanel", new Color(1, 1, 1, 0), 0);
        ip.RaycastTarget = false;
        // Below the instruction banner and left of the indicator lever, so it hides neither.
        ip.RectTransform.Place(UIAnchor.Center, new Vector2(500, 170), new Vector2(-20, -10));
        oc.InstructionPanel = ip.Entity;
        var pics = new Entity("Pictures", ip.Transform);
        pics.AddComponent<RectTransform>().Stretch();
        Picture(pics.Transform, "SteeringPicture", FlowIcons.Wheel, "drag_steering");
        Picture(pics.Transform, "IndicatorOnPicture", FlowIcons.Buttons, "drag_indicatorCar");
        Picture(pics.Transform, "IndicatorOffPicture", FlowIcons.Buttons, "restore_indicator");

        var hl = new Entity("Highlights", dim.Transform);
        hl.AddComponent<RectTransform>().Stretch();
        oc.SteeringOverlay = Highlight(hl.Transform, "SteeringOverlay");
        oc.IndicatorOverlay = Highlight(hl.Transform, "IndicatorOverlay");
        oc.AccOverlay = Highlight(hl.Transform, "AccOverlay");
        oc.BrakeOverlay = Highlight(hl.Transform, "BrakeOverlay");
        oc.GearOverlay = Highlight(hl.Transform, "GearOverlay");
        oc.CamOVerlay = Highlight(hl.Transform, "CamOVerlay");
        oc.PauseOverlay = Highlight(hl.Transform, "PauseOverlay");
        oc.MirrorLOverlay = Highlight(hl.Transform, "MirrorLOverlay");
        oc.MirrorROverlay = Highlight(hl.Transform, "MirrorROverlay");
        oc.SteerBtnOverlay = Highlight(hl.Transform, "SteerBtnOverlay");
        oc.IndicatorBtnOverlay = Highlight(hl.Transform, "IndicatorBtnOverlay");
        dim.Entity.SetActive(false);
    }

    static void Picture(Transform parent, string name, Texture2D icon, string key)
    {
        var card = UIFactory.CreatePanel(parent, name, new Color(0.12f, 0.15f, 0.2f, 0.85f), 20);
        card.RaycastTarget = false;
        var i = Icon(card.Transform, "Icon", icon, new Vector2(100, 100), Color.White);
        i.RectTransform.Place(UIAnchor.Left, new Vector2(100, 100), new Vector2(26, 0), new Vector2(0, 0.5f));
        var t = Text(card.Transform, "Text", key, 26, TextAnchor.MiddleLeft, Color.White);
        t.RectTransform.Stretch(146, 10, 20, 10);
        t.BestFit = true; t.BestFitMinSize = 14;
        card.Entity.SetActive(false);
    }

    static Entity Highlight(Transform parent, string name)
    {
        var ring = Icon(parent, name, FlowIcons.Ring, new Vector2(160, 160), Gold);
        ring.PreserveAspect = false;
        ring.Entity.AddComponent<HighlightFollower>();
        ring.Entity.SetActive(false);
        return ring.Entity;
    }

    // --- windows ---

    static Entity BuildPause(Transform parent, GameStateController gs, LevelPausedController lp, PauseSettingsController ps)
    {
        var (w, card) = Window(parent, "PanelPaused", new Vector2(980, 690));
        lp.TitleText = Text(card, "TxtTitle", "Paused", UIStyle.TitleSize, TextAnchor.MiddleCenter, UIStyle.Text, UIStyle.MediumFont);
        // Wide enough for the tutorial's longer title on one line.
        lp.TitleText.Place(UIAnchor.Top, new Vector2(940, 64), new Vector2(0, -20));

        // Settings on the left, actions on the right.
        var rows = new Entity("Settings", card).AddComponent<RectTransform>();
        rows.Place(UIAnchor.TopLeft, new Vector2(600, 500), new Vector2(30, -96));
        float y = 0;
        (Button btn, TextView label, TextView value, Transform iconHolder) Row(string name, string labelKey, string valueKey)
        {
            var row = new Entity(name, rows.Transform).AddComponent<RectTransform>();
            row.Place(UIAnchor.TopLeft, new Vector2(600, 64), new Vector2(0, y));
            y -= 76;
            var lbl = Text(row.Transform, name + "Label", labelKey, 26, TextAnchor.MiddleLeft, UIStyle.TextMuted);
            lbl.Place(UIAnchor.Left, new Vector2(210, 60), Vector2.Zero, new Vector2(0, 0.5f));
            var b = UIFactory.CreateButton(row.Transform, "Btn" + name, null, ButtonStyle.Secondary, new Vector2(370, 60));
            b.Place(UIAnchor.Right, new Vector2(370, 60), Vector2.Zero, new Vector2(1, 0.5f));
            var icons = new Entity("Icons", b.Transform).AddComponent<RectTransform>();
            icons.Place(UIAnchor.Left, new Vector2(48, 48), new Vector2(12, 0), new Vector2(0, 0.5f));
            var val = Text(b.Transform, name + "Text", valueKey, 26, TextAnchor.MiddleLeft, UIStyle.Text, UIStyle.MediumFont);
            val.RectTransform.Stretch(72, 4, 12, 4);
            return (b, lbl, val, icons.Transform);
        }
        Entity Ic(Transform holder, string name, Texture2D t)
        {
            var i = Icon(holder, name, t, new Vector2(48, 48), UIStyle.Primary);
            i.RectTransform.Stretch();
            return i.Entity;
        }

        var steer = Row("ToggleSteer", Const.ToggleSteer, Const.SteeringModeTxtWheel);
        ps.BtnToggleSteer = steer.btn; steer.btn.Entity.Name = "BtnToggleSteer"; lp.SteerText = steer.label; ps.SteerToggleText = steer.value;
        steer.value.Entity.Name = "SteerToggleText";
        ps.SteerWheelImg = Ic(steer.iconHolder, "SteerWheelImg", FlowIcons.Wheel);
        ps.SteerBtnImg = Ic(steer.iconHolder, "SteerBtnImg", FlowIcons.Buttons);
        ps.TiltImg = Ic(steer.iconHolder, "TiltImg", FlowIcons.Tilt);

        var ctrl = Row("ToggleControl", Const.ToggleControl, Const.ControlModeTxtRhd);
        ps.BtnToggleControl = ctrl.btn; ctrl.btn.Entity.Name = "BtnToggleControl"; lp.ControlText = ctrl.label; ps.ControlToggleText = ctrl.value;
        ctrl.value.Entity.Name = "ControlToggleText";
        ps.LHDImg = Ic(ctrl.iconHolder, "LHDImg", FlowIcons.HandLeft);
        ps.RHDImg = Ic(ctrl.iconHolder, "RHDImg", FlowIcons.HandRight);

        var gear = Row("GearModePanel", Const.ToggleGear, Const.GearModeTxtManual);
        ps.BtnToggleGear = gear.btn; gear.btn.Entity.Name = "BtnToggleGear"; lp.GearText = gear.label; ps.GearToggleTxt = gear.value;
        gear.value.Entity.Name = "GearToggleTxt";
        lp.GearModePanel = gear.btn.Entity.Parent;
        ps.ImgGearManual = Ic(gear.iconHolder, "ImgGearManual", FlowIcons.GearManual);
        ps.ImgGearAuto = Ic(gear.iconHolder, "ImgGearAuto", FlowIcons.GearAuto);

        Slider SliderRow(string name, string key, float min, float max, out TextView label)
        {
            var row = new Entity(name + "Row", rows.Transform).AddComponent<RectTransform>();
            row.Place(UIAnchor.TopLeft, new Vector2(600, 56), new Vector2(0, y));
            y -= 66;
            label = Text(row.Transform, name + "Label", key, 26, TextAnchor.MiddleLeft, UIStyle.TextMuted);
            label.Place(UIAnchor.Left, new Vector2(210, 56), Vector2.Zero, new Vector2(0, 0.5f));
            var s = UIFactory.CreateSlider(row.Transform, name, min, max, 1, new Vector2(370, 52));
            s.Place(UIAnchor.Right, new Vector2(370, 52), Vector2.Zero, new Vector2(1, 0.5f));
            return s;
        }
        ps.SliderSensitivity = SliderRow("SliderSensitivity", Const.SteerSensitivitySliderTxt, 0.5f, 2f, out lp.SensitivityText);
        ps.SliderMusic = SliderRow("SliderMusic", Const.MusicSliderTxt, 0, 1, out lp.MusicText);
        ps.SliderSfx = SliderRow("SliderSfx", Const.SfxSliderTxt, 0, 1, out lp.SoundText);

        lp.ColorSelectionPanel = BuildColorRow(rows.Transform, y, out lp.ColorText);
        y -= 74;

        // Off, light, normal traffic: each click moves to the next, kept as a preference.
        var traffic = Row("TrafficDensity", Tarnwick.City.Traffic.TrafficDensity.LabelKey,
            Tarnwick.City.Traffic.TrafficDensity.LabelKeys[Tarnwick.City.Traffic.TrafficDensity.Get()]);
        traffic.btn.Entity.Name = "BtnTraffic"; traffic.value.Entity.Name = "TrafficText";
        Ic(traffic.iconHolder, "TrafficImg", FlowIcons.Traffic);
        var trafficText = traffic.value.Entity.GetComponent<LocText>();
        traffic.btn.onClick.AddListener(() =>
        {
            int d = Tarnwick.City.Traffic.TrafficDensity.Cycle();
            Tarnwick.City.Traffic.TrafficManager.Of(traffic.btn.Entity.Scene)?.SetDensity(d);
            if (trafficText == null) return;
            // A text view takes a new key when it is switched on again.
            trafficText.Entity.SetActive(false);
            trafficText.key = Tarnwick.City.Traffic.TrafficDensity.LabelKeys[d];
            trafficText.Entity.SetActive(true);
        });

        var actions = new Entity("Actions", card).AddComponent<RectTransform>();
        actions.Place(UIAnchor.TopRight, new Vector2(300, 500), new Vector2(-30, -96));
        var size = new Vector2(300, 72);
        var resume = LocButton(actions.Transform, "BtnResume", Const.ActionResume, ButtonStyle.Success, size, gs.OnClickResume);
        var restart = LocButton(actions.Transform, "BtnRestart", Const.ActionRestart, ButtonStyle.Primary, size, gs.OnClickRestart);
        var showMe = LocButton(actions.Transform, "BtnShowMe", "Show me", ButtonStyle.Accent, size, gs.OnClickShowMe);
        var levels = LocButton(actions.Transform, "BtnLevels", Const.ActionLevels, ButtonStyle.Secondary, size, gs.OnClickQuit);
        UIFactory.ArrangeColumn(actions, 18, 0);
        actions.Place(UIAnchor.TopRight, actions.SizeDelta, new Vector2(-30, -104));
        lp.ResumeText = resume.Label; lp.RestartText = restart.Label; lp.LevelsText = levels.Label; lp.ShowMeText = showMe.Label;
        return w;
    }

    static Entity BuildColorRow(Transform parent, float y, out TextView label)
    {
        var row = new Entity("ColorSelectionPanel", parent).AddComponent<RectTransform>();
        row.Place(UIAnchor.TopLeft, new Vector2(600, 64), new Vector2(0, y));
        label = Text(row.Transform, "ColorLabel", Const.ColorSelectionTxt, 26, TextAnchor.MiddleLeft, UIStyle.TextMuted);
        label.Place(UIAnchor.Left, new Vector2(210, 60), Vector2.Zero, new Vector2(0, 0.5f));
        var box = new Entity("Chooser", row.Transform).AddComponent<RectTransform>();
        box.Place(UIAnchor.Right, new Vector2(370, 60), Vector2.Zero, new Vector2(1, 0.5f));
        var prev = UIFactory.CreateButton(box.Transform, "PrevBtn", "<", ButtonStyle.Secondary, new Vector2(60, 60));
        prev.Place(UIAnchor.Left, new Vector2(60, 60), Vector2.Zero, new Vector2(0, 0.5f));
        var next = UIFactory.CreateButton(box.Transform, "NextBtn", ">", ButtonStyle.Secondary, new Vector2(60, 60));
        next.Place(UIAnchor.Right, new Vector2(60, 60), Vector2.Zero, new Vector2(1, 0.5f));
        // A ring round the swatch, so that a white or silver paint still shows on the light window.
        var ring = UIFactory.CreateImage(box.Transform, "CarIconRing", null, new Color(0.55f, 0.6f, 0.68f, 1));
        ring.RaycastTarget = false; ring.CornerRadius = 12;
        ring.RectTransform.Place(UIAnchor.Left, new Vector2(62, 46), new Vector2(73, 0), new Vector2(0, 0.5f));
        var icon = UIFactory.CreateImage(box.Transform, "CarIcon", null, Settings.CarColor);
        icon.CornerRadius = 10;
        icon.RectTransform.Place(UIAnchor.Left, new Vector2(56, 40), new Vector2(76, 0), new Vector2(0, 0.5f));
        var name = Text(box.Transform, "CarColorText", Const.ColorSetNames[0], 26, TextAnchor.MiddleLeft, UIStyle.Text, UIStyle.MediumFont);
        name.RectTransform.Stretch(144, 4, 72, 4);

        // The paint chooser belongs to the vehicle's side.
        try
        {
            row.Entity.AddComponent<ColorSelectionScript>(c => { c.CarIcon = icon; c.PrevBtn = prev; c.NextBtn = next; c.CarColorText = name; });
        }
        catch (Exception e) { Log.Warn($"colour chooser: {e.Message}"); }
        return row.Entity;
    }

    static Entity BuildFailed(Transform parent, GameStateController gs, LevelFailedController lf)
    {
        var (w, card) = Window(parent, "PanelFailed", new Vector2(760, 520));
        lf.PanelFailed = w;
        var band = UIFactory.CreatePanel(card, "Band", UIStyle.Danger, CardRadius);
        band.RectTransform.AnchorMin = new Vector2(0, 1); band.RectTransform.AnchorMax = new Vector2(1, 1);
        band.RectTransform.Pivot = new Vector2(0.5f, 1); band.RectTransform.SizeDelta = new Vector2(0, 96); band.RectTransform.AnchoredPosition = Vector2.Zero;
        var title = Text(band.Transform, "TxtTitle", "Failed", UIStyle.TitleSize, TextAnchor.MiddleCenter, Color.White, UIStyle.MediumFont);
        title.RectTransform.Stretch(20, 0, 20, 0);
        lf.MessageText = Text(card, "MessageText", Const.MistakeGeneric, 32, TextAnchor.MiddleCenter, UIStyle.Text);
        lf.MessageText.Place(UIAnchor.Center, new Vector2(680, 140), new Vector2(0, 40));
        lf.MessageText.BestFit = true; lf.MessageText.BestFitMinSize = 18;

        var buttons = new Entity("Buttons", card).AddComponent<RectTransform>();
        var size = new Vector2(220, 72);
        var restart = LocButton(buttons.Transform, "BtnRestart", Const.ActionRestart, ButtonStyle.Primary, size, () => { LevelFailedController.GetInstance()?.RestartLevel(); gs.OnClickRestart(); });
        var cont = LocButton(buttons.Transform, "BtnContinue", Const.ActionContinue, ButtonStyle.Success, size, gs.OnClickContinue);
        var levels = LocButton(buttons.Transform, "BtnLevels", Const.ActionLevels, ButtonStyle.Secondary, size, gs.OnClickQuit);
        UIFactory.ArrangeRow(buttons, 20, 0);
        buttons.Place(UIAnchor.Bottom, buttons.SizeDelta, new Vector2(0, 36));
        gs.BtnContinue = cont;
        var more = new Entity("MoreButtons", card).AddComponent<RectTransform>();
        Tarnwick.Replay.ReplayButton.Add(more.Transform, "BtnReplay", new Vector2(240, 60), lf.MessageText);
        LocButton(more.Transform, "BtnStudyThis", "Study this", ButtonStyle.Primary, new Vector2(240, 60), () => Tarnwick.Review.ReviewPanel.ShowFor(lf.MessageKey));
        UIFactory.ArrangeRow(more, 20, 0);
        more.Place(UIAnchor.Bottom, more.SizeDelta, new Vector2(0, 128));
        lf.RestartText = restart.Label; lf.ContinueText = cont.Label; lf.LevelsText = levels.Label;
        return w;
    }

    static Entity BuildCompleted(Transform parent, GameStateController gs, LevelCompletedController lc)
    {
        var (w, card) = Window(parent, "PanelCompleted", new Vector2(1000, 560));
        var band = UIFactory.CreatePanel(card, "Band", UIStyle.Success, CardRadius);
        band.RectTransform.AnchorMin = new Vector2(0, 1); band.RectTransform.AnchorMax = new Vector2(1, 1);
        band.RectTransform.Pivot = new Vector2(0.5f, 1); band.RectTransform.SizeDelta = new Vector2(0, 96); band.RectTransform.AnchoredPosition = Vector2.Zero;
        lc.TxtTitle = Text(band.Transform, "TxtTitle", Const.GameLevelComplete, UIStyle.TitleSize, TextAnchor.MiddleCenter, Color.White, UIStyle.MediumFont);
        lc.TxtTitle.RectTransform.Stretch(20, 0, 20, 0);
        lc.LevelCompleteText = lc.TxtTitle;

        var stars = new Entity("Stars", card).AddComponent<RectTransform>();
        stars.Place(UIAnchor.Top, new Vector2(420, 130), new Vector2(240, -112));
        Image Star(string name, float x, float s, float yOff)
        {
            var back = Icon(stars.Transform, name + "Slot", FlowIcons.Star, new Vector2(s, s), new Color(0.8f, 0.83f, 0.88f));
            back.RectTransform.Place(UIAnchor.Center, new Vector2(s, s), new Vector2(x, yOff));
            var st = Icon(back.Transform, name, FlowIcons.Star, new Vector2(s, s), Gold);
            st.RectTransform.Stretch();
            return st;
        }
        lc.Star1 = Star("Star1", -130, 100, -10);
        lc.Star2 = Star("Star2", 0, 124, 4);
        lc.Star3 = Star("Star3", 130, 100, -10);

        var times = new Entity("Times", card).AddComponent<RectTransform>();
        times.Place(UIAnchor.Top, new Vector2(520, 110), new Vector2(240, -256));
        TextView Col(string name, string key, float x)
        {
            var lbl = Text(times.Transform, name + "Label", key, 24, TextAnchor.MiddleCenter, UIStyle.TextMuted);
            lbl.Place(UIAnchor.Top, new Vector2(240, 40), new Vector2(x, 0));
            var v = UIFactory.CreateText(times.Transform, name, "00:00", 44, TextAnchor.MiddleCenter, UIStyle.Text, UIStyle.MediumFont);
            v.Place(UIAnchor.Top, new Vector2(240, 60), new Vector2(x, -44));
            return v;
        }
        lc.LevelTimeText = Col("LevelTimeText", "Your Time", -130);
        lc.BestTimeText = Col("BestTimeText", "Best Time", 130);

        // The result picture: the view at the finish, taken when the window opens; the capture lives on the
        // always-active canvas so that it sees the request before the window is shown.
        var frame = UIFactory.CreatePanel(card, "ScreenshotFrame", new Color(0.12f, 0.15f, 0.2f, 1), 14);
        frame.RaycastTarget = false;
        frame.RectTransform.Place(UIAnchor.Top, new Vector2(420, 250), new Vector2(-250, -120));
        var shot = UIFactory.CreateImage(frame.Transform, ResultScreenshot.ImageName, null, Color.White);
        shot.RaycastTarget = false; shot.PreserveAspect = true;
        shot.RectTransform.Stretch(6, 6, 6, 6);
        ScreenshotCapture.Attach(parent.Entity, shot);

        var buttons = new Entity("Buttons", card).AddComponent<RectTransform>();
        var size = new Vector2(220, 72);
        var retry = LocButton(buttons.Transform, "BtnRetry", Const.ActionRetry, ButtonStyle.Secondary, size, gs.OnClickRestart);
        var share = LocButton(buttons.Transform, "BtnShare", Const.ActionShareAchievement, ButtonStyle.Accent, size, () => ShareScript.ShareAchievement());
        var next = LocButton(buttons.Transform, "BtnNext", Const.ActionNextLevel, ButtonStyle.Success, size, gs.OnClickNextLevel);
        var home = LocButton(buttons.Transform, "BtnHome", Const.ActionLevels, ButtonStyle.Success, size, gs.OnClickQuit);
        UIFactory.ArrangeRow(buttons, 20, 0);
        // Next and home share one place: only one of them is shown.
        home.GetComponent<RectTransform>().AnchoredPosition = next.GetComponent<RectTransform>().AnchoredPosition;
        buttons.SizeDelta = new Vector2(3 * 220 + 2 * 20, 72);
        buttons.Place(UIAnchor.Bottom, buttons.SizeDelta, new Vector2(0, 36));
        home.Entity.SetActive(false);
        lc.RetryBtnText = retry.Label; lc.ShareBtnText = share.Label; lc.NextButtonText = next.Label;
        lc.BtnNext = next; lc.BtnHome = home;
        var more = new Entity("MoreButtons", card).AddComponent<RectTransform>();
        Tarnwick.Replay.ReplayButton.Add(more.Transform, "BtnReplay", new Vector2(240, 60), null);
        LocButton(more.Transform, "BtnMyMistakes", "My mistakes", ButtonStyle.Primary, new Vector2(240, 60), () => Tarnwick.Review.ReviewPanel.ShowMyMistakes());
        UIFactory.ArrangeRow(more, 20, 0);
        more.Place(UIAnchor.Bottom, more.SizeDelta, new Vector2(0, 122));
        return w;
    }

    static Entity BuildTrialPass(Transform parent, GameStateController gs, EndOfTrialScript tr)
    {
        var (w, card) = Window(parent, "PanelTrialPass", new Vector2(780, 560));
        Entity Stamp(string name, Color c)
        {
            var s = UIFactory.CreatePanel(card, name, new Color(0, 0, 0, 0), 18);
            s.RaycastTarget = false;
            s.RectTransform.Place(UIAnchor.Top, new Vector2(380, 130), new Vector2(0, -48));
            s.RectTransform.LocalRotation = 8;
            var ring = UIFactory.CreatePanel(s.Transform, "Border", c, 18); ring.RaycastTarget = false;
            var inner = UIFactory.CreatePanel(ring.Transform, "Inner", UIStyle.Panel, 12); inner.RaycastTarget = false;
            inner.RectTransform.Stretch(8, 8, 8, 8);
            var t = Text(inner.Transform, "Text", "Passed", 56, TextAnchor.MiddleCenter, c, UIStyle.MediumFont);
            t.RectTransform.Stretch(8, 0, 8, 0);
            return s.Entity;
        }
        tr.PassImageEn = Stamp("PassImageEn", UIStyle.Success);
        tr.PassImageNp = Stamp("PassImageNp", UIStyle.Success);
        tr.PassText = Text(card, "PassText", Const.GameTrialComplete, 32, TextAnchor.MiddleCenter, UIStyle.Text, UIStyle.MediumFont);
        tr.PassText.Place(UIAnchor.Center, new Vector2(680, 120), new Vector2(0, -10));
        tr.PassText.BestFit = true; tr.PassText.BestFitMinSize = 18;

        var buttons = new Entity("Buttons", card).AddComponent<RectTransform>();
        var size = new Vector2(220, 72);
        var share = LocButton(buttons.Transform, "BtnShare", Const.ActionShareAchievement, ButtonStyle.Accent, size, () => ShareScript.ShareAchievement());
        var menu = LocButton(buttons.Transform, "MainMenuBtn", "Main Menu", ButtonStyle.Primary, size, gs.GoToMainMenu);
        var levels = LocButton(buttons.Transform, "LevelsBtn", Const.ActionNextLevel, ButtonStyle.Success, size, gs.OnClickQuit);
        // Main menu and next level share the right-hand place: the window shows one of them.
        buttons.Place(UIAnchor.Bottom, new Vector2(460, 72), new Vector2(0, 36));
        share.Place(UIAnchor.Left, size, Vector2.Zero, new Vector2(0, 0.5f));
        menu.Place(UIAnchor.Right, size, Vector2.Zero, new Vector2(1, 0.5f));
        levels.Place(UIAnchor.Right, size, Vector2.Zero, new Vector2(1, 0.5f));
        tr.ShareText = share.Label; tr.LevelsBtnText = levels.Label; tr.MainMenuBtn = menu; tr.LevelsBtn = levels;
        return w;
    }

    static Entity BuildInstructionComplete(Transform parent, GameStateController gs, InstructionCompletedController ic)
    {
        var (w, card) = Window(parent, "PanelInstructionComplete", new Vector2(720, 440));
        var badge = Icon(card, "Badge", FlowIcons.Star, new Vector2(120, 120), Gold);
        badge.RectTransform.Place(UIAnchor.Top, new Vector2(120, 120), new Vector2(0, -30));
        ic.DetailText = Text(card, "DetailText", Const.GameInstructionComplete, 32, TextAnchor.MiddleCenter, UIStyle.Text, UIStyle.MediumFont);
        ic.DetailText.Place(UIAnchor.Center, new Vector2(640, 120), new Vector2(0, -10));
        ic.DetailText.BestFit = true; ic.DetailText.BestFitMinSize = 18;
        var start = LocButton(card, "BtnStart", Const.ActionLevels, ButtonStyle.Success, new Vector2(320, 76), gs.OnClickQuit);
        start.Place(UIAnchor.Bottom, new Vector2(320, 76), new Vector2(0, 36));
        ic.StartText = start.Label;
        return w;
    }

    static Entity BuildRate(Transform parent)
    {
        // The rating prompt of the services (stars, store or feedback form); a plain one if it fails.
        try
        {
            var rs = RateScript.Build(parent);
            rs.Entity.Name = "RatePanel";
            rs.Entity.SetActive(false);
            return rs.Entity;
        }
        catch (Exception e) { Log.Warn($"rating prompt: {e.Message}"); }
        var (w, card) = Window(parent, "RatePanel", new Vector2(620, 360));
        var title = Text(card, "TxtTitle", "rate_title", UIStyle.HeadingSize, TextAnchor.MiddleCenter, UIStyle.Text, UIStyle.MediumFont);
        title.Place(UIAnchor.Top, new Vector2(560, 60), new Vector2(0, -30));
        var body = Text(card, "TxtBody", "rate_body", 28, TextAnchor.MiddleCenter, UIStyle.TextMuted);
        body.Place(UIAnchor.Center, new Vector2(560, 90), new Vector2(0, 20));
        var buttons = new Entity("Buttons", card).AddComponent<RectTransform>();
        var size = new Vector2(220, 72);
        LocButton(buttons.Transform, "BtnLater", "Later", ButtonStyle.Secondary, size, () => { Const.OnceRatedInThisSession = true; w.SetActive(false); });
        LocButton(buttons.Transform, "BtnRateNow", "Rate Now", ButtonStyle.Success, size, () =>
        {
            Prefs.SetInt("Key_Once_Rated", 1);
            string url = null;
            try { url = RemoteEndpoints.StoreUrl; } catch (Exception e) { Log.Warn($"store address: {e.Message}"); }
            if (!string.IsNullOrEmpty(url)) OpenAddress.Open(url); else Log.Warn("rating: no store address is set");
            w.SetActive(false);
        });
        UIFactory.ArrangeRow(buttons, 20, 0);
        buttons.Place(UIAnchor.Bottom, buttons.SizeDelta, new Vector2(0, 30));
        return w;
    }

    static void BuildTrialNotReady(Transform parent)
    {
        var (w, card) = Window(parent, "PanelTrialNotReady", new Vector2(700, 420));
        var title = Text(card, "TxtTitle", "Not Ready!", UIStyle.HeadingSize, TextAnchor.MiddleCenter, UIStyle.Danger, UIStyle.MediumFont);
        title.Place(UIAnchor.Top, new Vector2(620, 60), new Vector2(0, -30));
        var msg = Text(card, "TxtMessage", "trial_not_ready_message", 28, TextAnchor.MiddleCenter, UIStyle.Text);
        msg.Place(UIAnchor.Center, new Vector2(620, 160), new Vector2(0, 10));
        msg.BestFit = true; msg.BestFitMinSize = 16;
        var ok = LocButton(card, "BtnOk", "OK", ButtonStyle.Primary, new Vector2(220, 72), null);
        ok.Place(UIAnchor.Bottom, new Vector2(220, 72), new Vector2(0, 30));
        w.AddComponent<CarTrialEntryCheck>(c => { c.messagePanel = w; c.TitleText = title; c.MessageText = msg; c.OkButton = ok; });
    }
}

public enum HandMotion { UpDown, Side, Tap }

/// <summary>Moves a hint hand's finger so the learner's eye is drawn to it (real time: it also moves in a pause).</summary>
public class HandWiggle : Component
{
    public HandMotion Motion;
    RectTransform _finger;
    Vector2 _base;

    protected override void Start()
    {
        _finger = Entity.FindChild("Finger")?.GetComponent<RectTransform>();
        if (_finger != null) _base = _finger.AnchoredPosition;
    }

    protected internal override void Update()
    {
        if (_finger == null) return;
        float t = GameTime.RealTime;
        float s = MathF.Sin(t * MathF.PI * 2f * 1.2f);
        switch (Motion)
        {
            case HandMotion.UpDown: _finger.AnchoredPosition = _base + new Vector2(0, 18 * s); break;
            case HandMotion.Side: _finger.AnchoredPosition = _base + new Vector2(18 * s, 0); break;
            default: float k = 1f + 0.12f * MathF.Max(0, s); _finger.LocalScale = new Vector2(k, k); break;
        }
    }
}

/// <summary>Keeps a highlight ring over the control it belongs to.</summary>
public class HighlightFollower : Component
{
    public RectTransform Target;
    RectTransform _rt;

    protected internal override void LateUpdate()
    {
        if (Target == null || Target.IsDestroyed) return;
        _rt ??= GetComponent<RectTransform>();
        var parent = Entity.Parent?.GetComponent<RectTransform>();
        if (_rt == null || parent == null) return;
        var r = Target.GetScreenRect();
        var a = parent.ScreenToLocalPoint(new Vector2(r.X, r.Y));
        var b = parent.ScreenToLocalPoint(new Vector2(r.XMax, r.YMax));
        var pr = parent.Rect;
        var centre = (a + b) * 0.5f;
        var size = Vector2.Abs(b - a) + new Vector2(24, 24);
        _rt.AnchorMin = _rt.AnchorMax = new Vector2(0.5f, 0.5f);
        _rt.Pivot = new Vector2(0.5f, 0.5f);
        _rt.AnchoredPosition = centre - (pr.Center - new Vector2(0, 0));
        float side = MathF.Max(size.X, size.Y);
        _rt.SizeDelta = new Vector2(side, side);
    }
}
