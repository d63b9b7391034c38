using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Engine.UI;
using Tarnwick.Core;
using Tarnwick.Menus;
using Tarnwick.Menus.Levels;

namespace Tarnwick.Menus.Scenes;

/// <summary>Builds the lesson level menu ("Menu-Levels"): one horizontal strip of level cards per vehicle row.</summary>
public static class LevelMenuScene
{
    public const string Name = "Menu-Levels";
    public const int BuildIndex = 3;
    public static readonly Vector2 CardSize = new(236, 330);
    /// <summary>The card's best-time line and its text ("Best 00:12").</summary>
    public const string BestTimeName = "BestTime", BestTimeKey = "best_time_on_card";

    public static void Register() => SceneManager.Register(Name, Build, BuildIndex);

    public static void Build(Scene scene)
    {
        var canvas = MenuScenes.MenuCanvas(fadeIn: true);
        var root = canvas.Transform;
        var c = canvas.Entity.AddComponent<LevelMenuController>();
        c.BtnBack = MenuScenes.BackButton(root);
        c.TitleText = MenuKit.Text(root, "TitleText", "Learn Car Driving", 44, TextAnchor.MiddleCenter, Color.White, UIStyle.MediumFont);
        c.TitleText.Place(UIAnchor.Top, new Vector2(760, 72), new Vector2(0, -28));
        var sub = MenuKit.Text(root, "SubtitleText", "choose_level", 26, TextAnchor.MiddleCenter, MenuKit.Muted);
        sub.Place(UIAnchor.Top, new Vector2(760, 40), new Vector2(0, -100));
        c.SubtitleText = sub;

        c.CarLevelsPanel = Strip(root, "CarLevelsPanel", "car", 0, Const.CarLastLevel, MenuIcons.Car, Color.FromHex("#2F6FED"), lessons: true);
        c.BikeLevelsPanel = Strip(root, "BikeLevelsPanel", "bike", 0, Const.BikeTrialLevel, MenuIcons.Motorcycle, Color.FromHex("#E5484D"), lessons: true);
        c.BusLevelPanel = Strip(root, "BusLevelPanel", "bus", 0, Const.BusTrialLevel, MenuIcons.Bus, Color.FromHex("#F07B22"), lessons: true);
        c.StreetParkingLevelsPanel = Strip(root, "StreetParkingLevelsPanel", "street", 0, Const.StreetParkingLastLevel, MenuIcons.ParkingP, Color.FromHex("#7B5CFA"), lessons: false);
        c.BikeSteerControlOptionPanel = SteerChoice(root, c);
        c.BtnTrialPractice = MenuKit.Button(root, "BtnTrialPractice", "trial_practice", ButtonStyle.Accent, new Vector2(300, 64));
        c.BtnTrialPractice.Place(UIAnchor.BottomRight, new Vector2(300, 64), new Vector2(-32, 24), UIAnchor.BottomRight);
        c.BtnTrialPractice.Entity.SetActive(false);
        c.PanelNotice = MenuScenes.NoticePanel(root, "PanelNotice", out c.NoticeTxt);
    }

    /// <summary>A panel whose first child is a horizontal scroll view holding one card per level.</summary>
    static Entity Strip(Transform root, string name, string row, int first, int last, Texture2D picture, Color color, bool lessons)
    {
        var panel = new Entity(name, root);
        panel.AddComponent<RectTransform>().Stretch(0, 70, 0, 150);
        var sv = UIFactory.CreateScrollView(panel.Transform, "Scroll", horizontal: true, vertical: false);
        sv.Stretch();
        var content = sv.Content;
        for (int k = first; k <= last; k++)
        {
            bool tutorial = lessons && k == 0, trial = lessons && k == last;
            var card = LevelCard(content.Transform, k, row, tutorial ? MenuIcons.SteeringWheel : trial ? MenuIcons.Star : picture, color, tutorial, trial, lessons);
            // The street-parking row starts at level 1; level 0 stays in the strip's numbering but hidden.
            if (!lessons && k == 0) card.Entity.SetActive(false);
        }
        UIFactory.ArrangeRow(content, 24, 40);
        panel.SetActive(false);
        return panel;
    }

    /// <summary>A level card: label (child 0), picture (child 1), six stars (child 2: three empty, three filled), title.</summary>
    static Button LevelCard(Transform parent, int level, string row, Texture2D picture, Color color, bool tutorial, bool trial, bool lessons)
    {
        var b = UIFactory.CreateButton(parent, "Level" + level, null, ButtonStyle.Secondary, CardSize);
        var img = b.GetComponent<Image>();
        img.Color = UIStyle.Panel; img.CornerRadius = UIStyle.PanelRadius;
        string labelKey = tutorial ? "Tutorial" : trial ? "Driving Trial" : "level_number";
        var label = MenuKit.Text(b.Transform, "Text", labelKey, 30, TextAnchor.MiddleCenter, color, UIStyle.MediumFont);
        label.Place(UIAnchor.Top, new Vector2(CardSize.X - 24, 48), new Vector2(0, -16));
        label.BestFit = true; label.BestFitMinSize = 16;
        if (labelKey == "level_number") MenuKit.Refresh(label, new Dictionary<string, string> { ["number"] = MenuKit.Number(level) });
        var pic = UIFactory.CreateImage(b.Transform, "Picture", picture, color);
        pic.RaycastTarget = false; pic.PreserveAspect = true;
        pic.Place(UIAnchor.Top, new Vector2(96, 96), new Vector2(0, -70));
        var stars = new Entity("Stars", b.Transform);
        stars.AddComponent<RectTransform>().Place(UIAnchor.Top, new Vector2(150, 44), new Vector2(0, -176));
        for (int i = 0; i < 6; i++)
        {
            bool filled = i >= 3;
            var s = UIFactory.CreateImage(stars.Transform, filled ? "StarFull" + (i - 2) : "StarEmpty" + (i + 1), MenuIcons.Star, filled ? MenuKit.StarGold : MenuKit.StarEmptyDark);
            s.RaycastTarget = false;
            s.Place(UIAnchor.Left, new Vector2(44, 44), new Vector2((i % 3) * 53, 0), new Vector2(0, 0.5f));
            if (filled) s.Entity.SetActive(false);
        }
        // Marks the level the player is up to (shown by the menu).
        var next = UIFactory.CreateImage(b.Transform, "NextBadge", null, UIStyle.Success);
        next.CornerRadius = 18; next.RaycastTarget = false;
        next.Place(UIAnchor.TopRight, new Vector2(48, 48), new Vector2(10, 10), new Vector2(1, 1));
        var play = UIFactory.CreateImage(next.Transform, "Icon", MenuIcons.Play, Color.White);
        play.RaycastTarget = false;
        play.Stretch(10, 10, 8, 10);
        next.Entity.SetActive(false);
        // The best time the player has on the level; shown by the menu once one is stored.
        if (!tutorial)
        {
            var best = MenuKit.Text(b.Transform, BestTimeName, BestTimeKey, 20, TextAnchor.MiddleCenter, UIStyle.TextMuted);
            best.Place(UIAnchor.Top, new Vector2(CardSize.X - 28, 26), new Vector2(0, -224));
            best.Entity.SetActive(false);
        }
        if (!lessons) return b;
        string titleKey = $"lesson_{row}_{level}_title";
        var title = MenuKit.Text(b.Transform, "Title", titleKey, 22, TextAnchor.MiddleCenter, UIStyle.TextMuted);
        title.Place(UIAnchor.Bottom, new Vector2(CardSize.X - 28, 64), new Vector2(0, 14));
        title.BestFit = true; title.BestFitMinSize = 14;
        return b;
    }

    /// <summary>The two-wheelers' steering choice: tilt the device or drag on the screen.</summary>
    static Entity SteerChoice(Transform root, LevelMenuController c)
    {
        var panel = MenuKit.Modal(root, "BikeSteerControlOptionPanel", "TiltDragTitleText", new Vector2(680, 360), out var card, closeButton: false);
        var tilt = MenuKit.Button(card, "BtnTilt", "Tilt your Mobile", ButtonStyle.Primary, new Vector2(280, 96));
        tilt.Place(UIAnchor.Center, new Vector2(280, 96), new Vector2(-150, -20));
        tilt.onClick.AddListener(() => c.ChooseBikeSteering(true));
        var drag = MenuKit.Button(card, "BtnDrag", "Drag on Screen", ButtonStyle.Primary, new Vector2(280, 96));
        drag.Place(UIAnchor.Center, new Vector2(280, 96), new Vector2(150, -20));
        drag.onClick.AddListener(() => c.ChooseBikeSteering(false));
        return panel;
    }
}

/// <summary>Builds the parking level menu ("Menu-ParkingLevels"): a grid of numbered levels per parking mode.</summary>
public static class ParkingLevelMenuScene
{
    public const string Name = "Menu-ParkingLevels";
    public const int BuildIndex = 4;

    public static void Register() => SceneManager.Register(Name, Build, BuildIndex);

    public static void Build(Scene scene)
    {
        var canvas = MenuScenes.MenuCanvas(fadeIn: true);
        var root = canvas.Transform;
        var c = canvas.Entity.AddComponent<ParkingLevelMenuController>();
        c.BtnBack = MenuScenes.BackButton(root);
        c.TitleText = MenuKit.Text(root, "TitleText", "Parking Lot", 44, TextAnchor.MiddleCenter, Color.White, UIStyle.MediumFont);
        c.TitleText.Place(UIAnchor.Top, new Vector2(760, 72), new Vector2(0, -28));
        var sub = MenuKit.Text(root, "SubtitleText", "choose_level", 26, TextAnchor.MiddleCenter, MenuKit.Muted);
        sub.Place(UIAnchor.Top, new Vector2(760, 40), new Vector2(0, -100));
        c.SubtitleText = sub;
        c.ParkingLevelBtn = LevelButton;
        c.NormalLevelPanel = Grid(root, "NormalLevelPanel", "ParkingLotLevelBtnParent", out c.ParkingLotLevelBtnParent);
        c.EasyLevelPanel = Grid(root, "EasyLevelPanel", "EasyLevelBtnParent", out c.EasyLevelBtnParent);
        c.AdvancedLevelPanel = Grid(root, "AdvancedLevelPanel", "AdvancedLevelBtnParent", out c.AdvancedLevelBtnParent);
        c.EmptyText = MenuKit.Text(root, "EmptyText", "no_parking_levels", 30, TextAnchor.MiddleCenter, Color.White);
        c.EmptyText.Place(UIAnchor.Center, new Vector2(900, 120), new Vector2(0, -20));
        c.EmptyText.Entity.SetActive(false);
        var loading = UIFactory.CreateOverlay(root, "PanelLoading");
        var lt = MenuKit.Text(loading.Transform, "LoadingText", "Loading", 40, TextAnchor.MiddleCenter, Color.White, UIStyle.MediumFont);
        lt.Place(UIAnchor.Center, new Vector2(600, 80));
        loading.Entity.SetActive(false);
        c.PanelLoading = loading.Entity;
        c.PanelNotice = MenuScenes.NoticePanel(root, "PanelNotice", out c.NoticeTxt);
    }

    static Entity Grid(Transform root, string name, string parentName, out Transform buttons)
    {
        var panel = new Entity(name, root);
        // Six columns of 148 with 20 between and around: 1028 wide, centred.
        panel.AddComponent<RectTransform>().Stretch(126, 40, 126, 150);
        var sv = UIFactory.CreateScrollView(panel.Transform, "Scroll", horizontal: false, vertical: true);
        sv.Stretch();
        sv.Content.Entity.Name = parentName;
        buttons = sv.Content.Transform;
        panel.SetActive(false);
        return panel;
    }

    /// <summary>One numbered level button with its stars and lock.</summary>
    public static ParkingLevelBtnComponents LevelButton(Transform parent)
    {
        var b = UIFactory.CreateButton(parent, "Level", null, ButtonStyle.Secondary, new Vector2(148, 148));
        var img = b.GetComponent<Image>();
        img.Color = UIStyle.Panel; img.CornerRadius = 22;
        var comp = b.Entity.AddComponent<ParkingLevelBtnComponents>();
        comp.Btn = b;
        comp.SpriteParking = MenuIcons.ParkingP;
        comp.BtnTxt = MenuKit.Text(b.Transform, "BtnTxt", "number", 52, TextAnchor.MiddleCenter, UIStyle.Text, UIStyle.MediumFont);
        comp.BtnTxt.Place(UIAnchor.Center, new Vector2(130, 70), new Vector2(0, 16));
        var stars = MenuKit.Stars(b.Transform, 34, onDark: false);
        stars.Place(UIAnchor.Bottom, new Vector2(110, 34), new Vector2(0, 14));
        stars.Entity.Name = "StarsContainer";
        comp.starComponents = stars;
        comp.StarsContainer = stars.Entity;
        var lockE = UIFactory.CreateImage(b.Transform, "LockedInfo", null, new Color(0.05f, 0.1f, 0.2f, 0.55f));
        lockE.CornerRadius = 22; lockE.RaycastTarget = false;
        lockE.Stretch();
        var li = UIFactory.CreateImage(lockE.Transform, "Lock", MenuIcons.Lock, Color.White);
        li.RaycastTarget = false;
        li.Place(UIAnchor.Bottom, new Vector2(44, 44), new Vector2(0, 14));
        lockE.Entity.SetActive(false);
        comp.LockedInfo = lockE.Entity;
        return comp;
    }
}
