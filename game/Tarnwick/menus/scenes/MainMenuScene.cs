using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Engine.UI;
using Tarnwick.Content;
using Tarnwick.Core;
using Tarnwick.Menus;
using Tarnwick.Menus.Levels;
using Tarnwick.Menus.Main;
using Tarnwick.Services;

namespace Tarnwick.Menus.Scenes;

/// <summary>Builds the main menu ("Menu-Main"): the vehicles on a turntable, the three branches and the switches.</summary>
public static class MainMenuScene
{
    public const string Name = "Menu-Main";
    public const int BuildIndex = 2;
    static readonly Color Sky = Color.FromHex("#123458");

    public static void Register() => SceneManager.Register(Name, Build, BuildIndex);

    public static void Build(Scene scene)
    {
        MenuScenes.EnsureShell();
        var mm = BuildStage(out var turntable, out var stageTexture);

        var canvas = UIFactory.CreateCanvas("Canvas");
        var root = canvas.Transform;
        canvas.Entity.AddComponent<MenuFadeIn>();
        // The stage camera draws into a picture behind the widgets; drags on it turn the models.
        var drag = UIFactory.CreateImage(root, "DragArea", stageTexture, Color.White);
        drag.Stretch();
        var tt = drag.Entity.AddComponent<ModelTurntable>();
        tt.Target = turntable;
        var shade = UIFactory.CreateImage(root, "TopShade", MenuIcons.Gradient(new Color(0.03f, 0.08f, 0.15f, 0.85f), new Color(0.03f, 0.08f, 0.15f, 0)), Color.White);
        shade.RaycastTarget = false;
        shade.RectTransform.AnchorMin = new Vector2(0, 1); shade.RectTransform.AnchorMax = new Vector2(1, 1);
        shade.RectTransform.Pivot = new Vector2(0.5f, 1); shade.RectTransform.SizeDelta = new Vector2(0, 150); shade.RectTransform.AnchoredPosition = Vector2.Zero;

        var ui = canvas.Entity.AddComponent<MainMenuUIComponents>();
        mm.SoundOnImg = MenuIcons.SoundOn; mm.SoundOffImg = MenuIcons.SoundOff; mm.MusicOnImg = MenuIcons.MusicOn; mm.MusicOffImg = MenuIcons.MusicOff;
        mm.LowIcon = MenuIcons.QualityLow; mm.MediumIcon = MenuIcons.QualityMedium; mm.HighIcon = MenuIcons.QualityHigh;
        mm.MaleIcon = MenuIcons.Male; mm.FemaleIcon = MenuIcons.Female;
        mm.WhiteParm = MenuIcons.Gradient(Color.FromHex("#3B7BF5"), Color.FromHex("#2457BF"));
        mm.RedParm = MenuIcons.Gradient(new Color(0.05f, 0.1f, 0.2f, 0.72f), new Color(0.05f, 0.1f, 0.2f, 0.6f));
        mm.LearningLevelIcon = MenuIcons.SteeringWheel;

        // Header.
        ui.BtnBack = MenuScenes.BackButton(root);
        ui.TitleTxt = MenuKit.Text(root, "TitleTxt", "Tarnwick", 44, TextAnchor.MiddleLeft, Color.White, UIStyle.MediumFont);
        ui.TitleTxt.Place(UIAnchor.TopLeft, new Vector2(420, 72), new Vector2(118, -28), new Vector2(0, 1));
        var bar = new[]
        {
            ui.BtnReset = MenuScenes.GlassIcon(root, "BtnReset", MenuIcons.Reset),
            ui.BtnInfo = MenuScenes.GlassIcon(root, "BtnInfo", MenuIcons.Info),
            mm.GenderToggleButton = MenuScenes.GlassIcon(root, "GenderToggleButton", MenuIcons.Male),
            mm.QualityToggleButton = MenuScenes.GlassIcon(root, "QualityToggleButton", MenuIcons.QualityMedium),
            mm.MusicToggleButton = MenuScenes.GlassIcon(root, "MusicToggleButton", MenuIcons.MusicOn),
            mm.SoundToggleButton = MenuScenes.GlassIcon(root, "SoundToggleButton", MenuIcons.SoundOn),
        };
        for (int i = 0; i < bar.Length; i++) bar[i].Place(UIAnchor.TopRight, new Vector2(72, 72), new Vector2(-28 - i * 86, -28));

        // Branches down the left.
        (string name, string key, Texture2D icon)[] branches =
        {
            ("BtnDrive", "Drive", MenuIcons.SteeringWheel), ("BtnStreetSigns", "Street Signs", MenuIcons.Sign), ("BtnWritten", "Written Test", MenuIcons.Book),
        };
        var bb = new Button[3];
        for (int i = 0; i < 3; i++)
        {
            bb[i] = MenuKit.IconTextButton(root, branches[i].name, branches[i].icon, branches[i].key, ButtonStyle.Secondary, new Vector2(290, 88), 30);
            bb[i].Place(UIAnchor.Left, new Vector2(290, 88), new Vector2(28, 120 - i * 108), new Vector2(0, 0.5f));
        }
        (mm.BtnDrive, mm.BtnStreetSigns, mm.BtnWritten) = (bb[0], bb[1], bb[2]);
        var parking = MenuKit.IconTextButton(root, "BtnParking", MenuIcons.ParkingP, "Parking", ButtonStyle.Secondary, new Vector2(290, 72), 26);
        parking.Place(UIAnchor.Left, new Vector2(290, 72), new Vector2(28, -222), new Vector2(0, 0.5f));
        parking.GetComponent<Image>().Color = new Color(1, 1, 1, 0.14f);
        foreach (var t in parking.GetComponentsInChildren<TextView>(true)) t.Color = Color.White;
        parking.Entity.FindChild("Icon").GetComponent<Image>().Color = Color.White;
        ui.BtnParking = parking;
        if (MenuNavigation.ModeRefusal(VehicleType.Car, GameMode.ParkingLot) != MenuNavigation.Refusal.None)
        {
            // Says so before it is pressed.
            var soon = MenuScenes.ComingSoonTag(parking.Transform, "ComingSoonBadge", new Vector2(150, 34), 18);
            soon.GetComponent<RectTransform>().Place(UIAnchor.TopRight, new Vector2(150, 34), new Vector2(10, 14), new Vector2(1, 1));
        }

        var namePill = UIFactory.CreatePanel(root, "VehicleNamePill", new Color(0.05f, 0.1f, 0.2f, 0.72f), 30);
        namePill.Place(UIAnchor.Bottom, new Vector2(300, 64), new Vector2(0, 110));
        namePill.RaycastTarget = false;
        ui.VehicleNameTxt = MenuKit.Text(namePill.Transform, "VehicleNameTxt", "Car", 36, TextAnchor.MiddleCenter, Color.White, UIStyle.MediumFont);
        ui.VehicleNameTxt.Stretch(10, 4, 10, 4);

        BuildStatPanel(root, mm, ui);
        BuildSignPanel(root, mm, ui);
        BuildWrittenPanel(root, mm, ui);
        // Stepping through vehicles, sign categories or question sets.
        ui.BtnPrev = MenuScenes.GlassIcon(root, "BtnPrev", MenuIcons.ChevronLeft, 84);
        ui.BtnPrev.Place(UIAnchor.Left, new Vector2(84, 84), new Vector2(352, 10), new Vector2(0, 0.5f));
        ui.BtnNext = MenuScenes.GlassIcon(root, "BtnNext", MenuIcons.ChevronRight, 84);
        ui.BtnNext.Place(UIAnchor.Right, new Vector2(84, 84), new Vector2(-352, 10), new Vector2(1, 0.5f));

        ui.BtnStart = MenuKit.IconTextButton(root, "BtnStart", MenuIcons.Play, "Start", ButtonStyle.Success, new Vector2(300, 96), 36);
        ui.BtnStart.Place(UIAnchor.BottomRight, new Vector2(300, 96), new Vector2(-28, 36), new Vector2(1, 0));
        ui.BtnTrialPractice = MenuKit.Button(root, "BtnTrialPractice", "trial_practice", ButtonStyle.Accent, new Vector2(300, 64));
        ui.BtnTrialPractice.Place(UIAnchor.BottomRight, new Vector2(300, 64), new Vector2(-28, 148), new Vector2(1, 0));
        ui.BtnTrialPractice.Entity.SetActive(false);
        ui.ComingSoonTag = MenuScenes.ComingSoonTag(root, "ComingSoonTag", new Vector2(300, 96), 32);
        ui.ComingSoonTag.GetComponent<RectTransform>().Place(UIAnchor.BottomRight, new Vector2(300, 96), new Vector2(-28, 36), new Vector2(1, 0));
        ui.ComingSoonTag.SetActive(false);

        // Notices along the bottom left.
        mm.UpdateNotifButton = NoticeButton(root, "UpdateNotifButton", MenuIcons.Update, "menu_update_title", 0);
        mm.FeedbackNotifButton = NoticeButton(root, "FeedbackNotifButton", MenuIcons.Feedback, "Feedback", 0);
        mm.MoreGamesBtn = NoticeButton(root, "MoreGamesBtn", MenuIcons.Play, "More Games", 0);

        // Windows.
        mm.InfoPanel = MenuScenes.InfoPanel(root, "InfoPanel");
        mm.UpdatePanel = MenuScenes.UpdatePanel(root, "UpdatePanel");
        mm.FeedbackPanel = FeedbackPanel(root);
        ui.PanelReset = ResetPanel(root, mm);
        ui.PanelNotice = MenuScenes.NoticePanel(root, "PanelNotice", out ui.NoticeTxt);
        ui.Exit = MenuScenes.ExitPanel(root, "ExitPanel", out var ad);
        mm.ExitPanel = ui.Exit?.Panel;
        (mm.OurAdpanel, mm.OurAdBtn, mm.OurAdImg, mm.OurAdText, mm.OurAdTitle, mm.BtnTxt) = ad;
        mm.LanguageSelectionPanel = MenuScenes.LanguageDialog(root, "LanguageSelectionPanel");
    }

    /// <summary>Camera, light, floor and the five vehicle models on a turning base.</summary>
    static MainMenuController BuildStage(out Transform turntable, out RenderTexture target)
    {
        var cam = new Entity("Main Camera");
        var c = cam.AddComponent<Camera>();
        target = new RenderTexture(1280, 720) { Name = "MenuStage" };
        c.TargetTexture = target;
        c.FieldOfView = 36; c.ClearFlags = CameraClearFlags.SolidColor; c.BackgroundColor = Sky;
        c.NearClipPlane = 0.1f; c.FarClipPlane = 200;
        // The models' minimap markers are for the game's map camera only.
        c.CullingMask = ~(1 << VehicleFactory.LayerMinimap);
        cam.Transform.Position = new Vector3(0, 3.4f, -11.5f);
        cam.Transform.Forward = Vector3.Normalize(new Vector3(0, 0.55f, 0) - cam.Transform.Position);
        var sun = new Entity("Sun");
        sun.AddComponent<Light>().Intensity = 1.05f;
        sun.Transform.Forward = Vector3.Normalize(new Vector3(0.4f, -0.8f, 0.5f));

        var floor = new Entity("Floor");
        floor.AddComponent<MeshRenderer>(r => { r.Mesh = Mesh.Plane(80, 80); r.SharedMaterial = Material.Opaque(Color.FromHex("#0F2A4A")); });
        floor.Transform.Position = new Vector3(0, -0.02f, 0);

        var controllerHost = new Entity("MainMenu");
        var mm = controllerHost.AddComponent<MainMenuController>();
        var baseE = new Entity("ModelBase");
        mm.ModelBase = baseE;
        var disc = new Entity("Turntable", baseE.Transform);
        disc.AddComponent<MeshRenderer>(r => { r.Mesh = Mesh.Cylinder(3.4f, 0.16f, 48); r.SharedMaterial = Material.Opaque(Color.FromHex("#2B4F7E")); });
        disc.Transform.LocalPosition = new Vector3(0, 0.08f, 0);
        var spin = new Entity("Spin", baseE.Transform);
        spin.Transform.LocalPosition = new Vector3(0, 0.16f, 0);
        turntable = spin.Transform;

        mm.CarModel = Model(0, spin.Transform);
        mm.BikeModel = Model(1, spin.Transform);
        mm.ScooterModel = Model(2, spin.Transform);
        mm.BusModel = Model(3, spin.Transform);
        mm.CarModel2 = Model(4, spin.Transform);
        // Turned after the models are measured, so that their sizes are read unrotated.
        spin.Transform.LocalEulerAngles = new Vector3(0, 210, 0);
        return mm;
    }

    /// <summary>
    /// Widest a model's footprint may be corner to corner. The turntable keeps turning, so at some angle the
    /// diagonal lies across the view: at this size every model stays between the ‹ › arrows (about 200 px
    /// either side of the middle at 93 px a unit on the disc).
    /// </summary>
    const float FitDiagonal = 4.0f;

    static Entity Model(int index, Transform parent)
    {
        string name = new[] { "CarModel", "BikeModel", "ScooterModel", "BusModel", "CarModel2" }[index];
        Entity e = null;
        try { e = VehicleFactory.BuildModel(index, parent); }
        catch (Exception ex) { Log.Warn($"menu vehicle model {index}: {ex.Message}"); }
        e ??= MenuPlaceholderModels.Build(index, parent);
        e.Name = name;
        Fit(e, parent);
        e.SetActive(false);
        return e;
    }

    /// <summary>Scales a model to fit the turntable and stands it on the middle of the disc.</summary>
    static void Fit(Entity model, Transform parent)
    {
        var renderers = model.GetComponentsInChildren<MeshRenderer>(true);
        if (renderers.Count == 0) return;
        var b = renderers[0].WorldBounds;
        foreach (var r in renderers) b.Encapsulate(r.WorldBounds);
        float diagonal = MathF.Sqrt(b.Size.X * b.Size.X + b.Size.Z * b.Size.Z);
        if (diagonal <= 1e-3f) return;
        float k = Math.Clamp(FitDiagonal / diagonal, 0.2f, 1.8f);
        var local = parent.InverseTransformPoint(b.Center);
        float bottom = parent.InverseTransformPoint(b.Min).Y;
        model.Transform.LocalScale *= k;
        model.Transform.LocalPosition = (model.Transform.LocalPosition - new Vector3(local.X, bottom, local.Z)) * k;
    }

    static void BuildStatPanel(Transform root, MainMenuController mm, MainMenuUIComponents ui)
    {
        var card = UIFactory.CreatePanel(root, "VehicleStatPanel", new Color(0.05f, 0.1f, 0.2f, 0.72f));
        card.Place(UIAnchor.Right, new Vector2(300, 190), new Vector2(-28, 60), new Vector2(1, 0.5f));
        var head = MenuKit.Text(card.Transform, "StatTitle", "Lessons", 26, TextAnchor.MiddleLeft, MenuKit.Muted, UIStyle.MediumFont);
        head.Place(UIAnchor.TopLeft, new Vector2(260, 40), new Vector2(22, -18), new Vector2(0, 1));
        mm.LevelCountTxt = MenuKit.Text(card.Transform, "LevelCountTxt", "levels_completed", 30, TextAnchor.MiddleLeft, Color.White, UIStyle.MediumFont);
        mm.LevelCountTxt.Place(UIAnchor.TopLeft, new Vector2(260, 90), new Vector2(22, -62), new Vector2(0, 1));
        mm.LevelCountTxt.BestFit = true; mm.LevelCountTxt.BestFitMinSize = 16;
        var stars = MenuKit.Stars(card.Transform, 34, onDark: true);
        stars.Place(UIAnchor.BottomLeft, new Vector2(110, 34), new Vector2(22, 20), new Vector2(0, 0));
        stars.Entity.AddComponent<VehicleStarsView>();
        mm.VehicleStatPanel = card.Entity;
    }

    static void BuildSignPanel(Transform root, MainMenuController mm, MainMenuUIComponents ui)
    {
        var card = UIFactory.CreatePanel(root, "StreetSignPanel", UIStyle.Panel);
        card.Place(UIAnchor.Center, new Vector2(400, 400), new Vector2(0, 10));
        var head = MenuKit.Text(card.Transform, "SignHead", "Select a Category", 28, TextAnchor.MiddleCenter, UIStyle.TextMuted, UIStyle.MediumFont);
        head.Place(UIAnchor.Top, new Vector2(400, 48), new Vector2(0, -20));
        ui.SignPicture = UIFactory.CreateImage(card.Transform, "SignPicture", MenuIcons.Sign, Color.FromHex("#E5484D"));
        ui.SignPicture.RaycastTarget = false; ui.SignPicture.PreserveAspect = true;
        ui.SignPicture.Place(UIAnchor.Center, new Vector2(200, 200), new Vector2(0, 10));
        ui.SignNameTxt = MenuKit.Text(card.Transform, "SignNameTxt", "Warning Signs", 34, TextAnchor.MiddleCenter, UIStyle.Text, UIStyle.MediumFont);
        ui.SignNameTxt.Place(UIAnchor.Bottom, new Vector2(400, 60), new Vector2(0, 24));
        mm.StreetSignPanel = card.Entity;
        card.Entity.SetActive(false);
    }

    static void BuildWrittenPanel(Transform root, MainMenuController mm, MainMenuUIComponents ui)
    {
        var card = UIFactory.CreatePanel(root, "WrittenTestPanel", UIStyle.Panel);
        card.Place(UIAnchor.Center, new Vector2(440, 330), new Vector2(0, 10));
        var head = MenuKit.Text(card.Transform, "SetsHead", "choose_question_set", 30, TextAnchor.MiddleCenter, UIStyle.Text, UIStyle.MediumFont);
        head.Place(UIAnchor.Top, new Vector2(400, 52), new Vector2(0, -20));
        head.BestFit = true; head.BestFitMinSize = 16;
        var sv = UIFactory.CreateScrollView(card.Transform, "QuestionSetScroller", horizontal: true, vertical: false);
        sv.Place(UIAnchor.Center, new Vector2(420, 150), new Vector2(0, 0));
        ui.QuestionSetScroller = sv;
        ui.QuestionSetsContainer = sv.Content.Transform;
        ui.HiScoreTxt = MenuKit.Text(card.Transform, "HiScoreTxt", "hiscore_text", 26, TextAnchor.MiddleCenter, UIStyle.TextMuted);
        ui.HiScoreTxt.Place(UIAnchor.Bottom, new Vector2(400, 44), new Vector2(0, 22));
        mm.WrittenTestPanel = card.Entity;
        card.Entity.SetActive(false);
    }

    static Button NoticeButton(Transform root, string name, Texture2D icon, string key, int slot)
    {
        var b = MenuKit.IconTextButton(root, name, icon, key, ButtonStyle.Accent, new Vector2(290, 64), 24);
        b.Place(UIAnchor.BottomLeft, new Vector2(290, 64), new Vector2(28, 36 + slot * 76), new Vector2(0, 0));
        b.Entity.SetActive(false);
        return b;
    }

    static Entity FeedbackPanel(Transform root)
    {
        var panel = MenuKit.Modal(root, "FeedbackPanel", "Feedback", new Vector2(640, 360), out var card);
        var body = MenuKit.Text(card, "FeedbackText", "feedback_body", 28, TextAnchor.MiddleCenter, UIStyle.Text);
        body.Place(UIAnchor.Top, new Vector2(560, 110), new Vector2(0, -100));
        var later = MenuKit.Button(card, "BtnLater", "Later", ButtonStyle.Secondary, new Vector2(240, 72));
        later.Place(UIAnchor.Bottom, new Vector2(240, 72), new Vector2(-136, 28));
        later.onClick.AddListener(() => { MenuKit.PlaySelect(); MenuKit.HidePanel(panel); });
        var give = MenuKit.Button(card, "BtnGiveFeedback", "Give Feedback", ButtonStyle.Primary, new Vector2(240, 72));
        give.Place(UIAnchor.Bottom, new Vector2(240, 72), new Vector2(136, 28));
        give.onClick.AddListener(() =>
        {
            MenuKit.PlaySelect();
            string url = null;
            try { url = RemoteEndpoints.StoreUrl; } catch (Exception e) { Log.Warn($"store address: {e.Message}"); }
            if (!string.IsNullOrEmpty(url)) OpenAddress.Open(url); else Log.Warn("feedback: no store address is set");
            Prefs.SetInt("ppFeedbackGiven", 1);
            MenuKit.HidePanel(panel);
        });
        return panel;
    }

    static Entity ResetPanel(Transform root, MainMenuController mm)
    {
        var panel = MenuKit.Modal(root, "PanelReset", "Reset", new Vector2(640, 360), out var card);
        var body = MenuKit.Text(card, "ResetText", "reset_confirm", 28, TextAnchor.MiddleCenter, UIStyle.Text);
        body.Place(UIAnchor.Top, new Vector2(560, 110), new Vector2(0, -100));
        var no = MenuKit.Button(card, "BtnNo", "No", ButtonStyle.Secondary, new Vector2(240, 72));
        no.Place(UIAnchor.Bottom, new Vector2(240, 72), new Vector2(-136, 28));
        no.onClick.AddListener(() => { MenuKit.PlaySelect(); MenuKit.HidePanel(panel); });
        var yes = MenuKit.Button(card, "BtnYes", "Reset", ButtonStyle.Danger, new Vector2(240, 72));
        yes.Place(UIAnchor.Bottom, new Vector2(240, 72), new Vector2(136, 28));
        yes.onClick.AddListener(() => { MenuKit.PlaySelect(); mm.ResetSettings(); MenuKit.HidePanel(panel); });
        return panel;
    }
}

/// <summary>The shown vehicle's stars: the average over its passed lessons (refreshed a few times a second).</summary>
public sealed class VehicleStarsView : Component
{
    float _next;

    protected internal override void Update()
    {
        if (GameTime.RealTime < _next) return;
        _next = GameTime.RealTime + 0.25f;
        var sc = GetComponent<StarComponents>();
        if (sc == null) return;
        try
        {
            int v = Settings.GetCurrentVehicle();
            int last = LevelMenuController.LastLevel((VehicleType)v, GameMode.DrivingTest);
            // The average over the lessons passed so far.
            int passed = MainMenuController.LessonsPassed(v, last), sum = 0;
            for (int k = 1; k <= passed; k++) sum += Settings.GetStarsFor(v, (int)GameMode.DrivingTest, k);
            sc.SetStars(passed == 0 ? 0 : (int)MathF.Round(sum / (float)passed, MidpointRounding.AwayFromZero));
        }
        catch (Exception e) { Log.Warn($"vehicle stars: {e.Message}"); _next = float.MaxValue; }
    }
}
