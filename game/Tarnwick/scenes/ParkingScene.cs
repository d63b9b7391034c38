/*
 * Assembles the parking scene and connects its parts to the two level controllers. Build sets the
 * session to a parking mode, makes the ground, car, camera and canvas, and then the controls,
 * gauges, flow windows and level view. BuildHud and BuildLevelView run before the controllers
 * exist, so each returns a setup callback that Build calls once the matching controller has been
 * created. Car, controls and flow windows are guarded and may be null; an exception in any other
 * step leaves Build.
 */
#nullable enable
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Engine.UI;
using Tarnwick.Content;
using Tarnwick.Core;
using Tarnwick.Driving.Car;
using Tarnwick.Driving.Demo;
using Tarnwick.Driving.Flow;
using Tarnwick.Menus;
using Tarnwick.Menus.Scenes;
using Tarnwick.Parking;

namespace Tarnwick.Scenes;

/// <summary>
/// The "Parking" scene: a grass field where the chosen parking level is built from its file, the
/// learner's car (the same rig and dashboard as the city), the parking gauges and Park button, the
/// level view, the level flow's windows and the parking camera.
/// </summary>
public static class ParkingScene
{
    public const string SceneName = Const.SceneParking;
    public const int BuildIndex = 7;

    public static void Register()
    {
        SceneManager.Register(SceneName, Build, BuildIndex);
        LevelDownloader.Install();
    }

    /// <summary>
    /// Turns a failed step into a logged error and null, so the code after it has to allow for a
    /// missing part.
    /// </summary>
    static T? Guard<T>(string what, Func<T> step) where T : class
    {
        try { return step(); }
        catch (Exception e) { Log.Exception(e, $"parking scene: {what}"); return null; }
    }

    public static void Build(Scene s)
    {
        // Sets the session again so that the scene also works when it is opened without a prepared
        // level. A parking mode already chosen is kept; another mode becomes ParkingLot.
        Const.IsParkingLevel = true;
        Const.Vehicle = VehicleType.Car;
        if (Const.GameMod is not (GameMode.ParkingLot or GameMode.ExtremeParking or GameMode.AdvancedParking)) Const.GameMod = GameMode.ParkingLot;

        var sun = new Entity("Directional Light", null, s);
        sun.Transform.Rotation = MathUtil.FromEuler(55f, -35f, 0f);
        sun.AddComponent<Light>(l => { l.Color = new Color(1f, 0.96f, 0.88f); l.Intensity = 1.05f; });

        var field = new Entity("Field", null, s);
        // The collider is 1 high and centred at -0.5, so the ground surface lies at y = 0. The
        // visible slab spans 0.48 to 0.50 in local height, which puts its top at 0 as well; change
        // these numbers together.
        field.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
        field.AddComponent<BoxCollider>().Size = new Vector3(600, 1, 600);
        ParkingPrefabs.Render(field, ParkingPrefabs.Cached("ParkingField", b => b.AddBox(new Vector3(0, 0.49f, 0), new Vector3(600, 0.02f, 600), new Color(0.52f, 0.70f, 0.40f))));

        new Entity("CheckPoints", null, s).AddComponent<CheckPointUpdates>();

        var rig = Guard("car", () => CarRig.Build(s));
        // Null when the rig failed or has no such child; the scene is then built without a car.
        var car = rig?.FindChild("CarObject");
        // The level's pieces ignore what is not the learner's car.
        if (car != null) car.Tag = "Player";

        var camE = new Entity("Main Camera", null, s) { Tag = "MainCamera" };
        var cam = camE.AddComponent<Camera>();
        cam.FieldOfView = 45; cam.NearClipPlane = 0.3f; cam.FarClipPlane = 700;
        // The car's map marker is for a map view only.
        cam.CullingMask = ~(1 << VehicleFactory.LayerMinimap);
        var camRig = camE.AddComponent<ParkingCamera>();
        camRig.Cam = cam;

        var canvas = UIFactory.CreateCanvas("GameCanvas");
        var drag = new Entity("CameraDragPanel", canvas.Transform);
        // The image has zero alpha: it is there as a surface for dragging the camera, not to be
        // seen.
        var dragImg = drag.AddComponent<Image>();
        dragImg.Color = new Color(0, 0, 0, 0);
        dragImg.Stretch();
        drag.AddComponent<CameraMovementController>().Rig = camRig;

        var controls = Guard("car controls", () => CarControlsUi.Build(canvas.Transform));
        // The pattern covers both a failed controls step and controls without the component; the
        // clock changes below are then skipped.
        if (controls?.GetComponentInChildren<CarUiController>(true) is { } carUi)
        {
            s.Services.Register<IVehicleControlsPanel>(new ControlsPanel(carUi));
            // The level's own countdown replaces the lesson clock of the dashboard.
            carUi._timeLeft = float.PositiveInfinity;
            // Its chip too: the parking gauges show the level's own clock.
            (carUi.GameTimer?.Entity.Parent ?? carUi.GameTimer?.Entity)?.SetActive(false);
            // Cleared last, because the chip above is found through this reference.
            carUi.GameTimer = null;
        }
        // The gauges are needed as a parent and a field below, while their controller comes later;
        // plcSetup holds the widgets until then.
        var hud = BuildHud(canvas.Transform, out var plcSetup);
        var flow = Guard("level flow", () => LevelFlowUi.Build(canvas.Transform));
        // The camera button of the level flow has no other views to switch to here.
        flow?.FindChild("BtnCamera")?.SetActive(false);
        var view = BuildLevelView(canvas.Transform, out var viewSetup);
        // "Show me" in the pause window: the parking demonstration takes the wheel from where the car stands.
        if (flow?.FindChild("BtnShowMe")?.GetComponent<Button>() is { } showMe)
        {
            // The flow's own action is removed first; otherwise a click would run it in addition
            // to the parking demonstration.
            showMe.onClick.RemoveAllListeners();
            showMe.onClick.AddListener(() =>
            {
                // The button sits in the pause window, so the game has to resume before a driver
                // can move the car.
                GameStateController.GetInstance()?.OnClickResume();
                // A second click while a demonstration exists adds no second driver to compete for
                // the controls.
                if (SceneManager.ActiveScene?.FindObjectOfType<ParkingDemoDriver>() == null)
                    new Entity("ParkingDemoDriver", null, s).AddComponent<ParkingDemoDriver>(d => d.TakeOver = true);
            });
        }

        // Both controllers live on this one entity. Their fields are assigned straight after
        // creation, before Build returns.
        var ctl = new Entity("ParkingLevelController", null, s);
        var plc = ctl.AddComponent<ParkingLevelController>();
        plc.CarObject = car;
        plc.CarCanvas = controls;
        plc.GameStateCanvas = flow;
        plc.CarstatCanvas = hud;
        plc.LevelSelectionPanel = view;
        plc.CameraDragPanel = drag;
        // Must be called, or the controller's clock, health, collision, meter and Park button
        // fields stay unset; the same holds for viewSetup below.
        plcSetup(plc);
        var plcNew = ctl.AddComponent<ParkingLevelControllerNew>();
        plcNew._camRig = camRig;
        plcNew._cam = cam;
        viewSetup(plcNew);
        // BuildHud put this component on the root of the gauges, so it is fetched from hud and not
        // from a child.
        plcNew.LvlInfoComponents = hud.GetComponent<LevelInfoComponents>();
        BuildMap(canvas.Transform, hud, camRig);
        // The return button appears only when a test drive from the level editor is under way.
        if (ParkingLevelControllerNew.TestDrive != null) Tarnwick.Editor.TestDriveReturn.AddTo(canvas.Transform);

        // In demonstration mode the driver starts with the scene and, unlike the one behind "Show
        // me", without TakeOver being set.
        if (DemoDriver.Enabled)
        {
            new Entity("ParkingDemoDriver", null, s).AddComponent<ParkingDemoDriver>();
            // The lessons' deliberate faults have no parking counterpart: the demonstration parks cleanly.
            if (DemoDriver.Fault != null) AttemptEvents.Note("fault", "not-applicable");
        }
    }

    /// <summary>The map button under the gauges and the full-map panel with its close button.</summary>
    static void BuildMap(Transform root, Entity hud, ParkingCamera rig)
    {
        var btn = MenuKit.IconButton(hud.Transform, "BtnMap", MenuIcons.ParkingP, ButtonStyle.Secondary, 64);
        // The stats card starts at 16 and is 150 high, so it ends at 166; the button at 180 leaves
        // a gap of 14.
        btn.Place(UIAnchor.TopLeft, new Vector2(64, 64), new Vector2(16, -180), UIAnchor.TopLeft);
        // Attached to the canvas root and not to the gauges, so the map does not disappear when
        // the gauges are hidden.
        var panel = new Entity("MiniMap", root);
        panel.AddComponent<RectTransform>().Stretch();
        var close = MenuKit.IconButton(panel.Transform, "BtnClose", MenuIcons.Close, ButtonStyle.Secondary, 72);
        close.Place(UIAnchor.TopLeft, new Vector2(72, 72), new Vector2(28, -28), UIAnchor.TopLeft);
        // Sits on an entity of its own, so switching the map panel off does not switch off the
        // controller that has to open it again.
        var mm = new Entity("MiniMapController", null, hud.Scene).AddComponent<MiniMapController>();
        mm.BtnMap = btn; mm.BtnClose = close; mm.MiniMap = panel; mm.Rig = rig;
        mm.CornerParent = hud.Transform;
        // Found by name: "ParkingStats" has to match the card's name in BuildHud, or the field
        // becomes null.
        mm.CarStatPanel = hud.FindChild("ParkingStats");
    }

    sealed class ControlsPanel(CarUiController ui) : IVehicleControlsPanel
    {
        /// <summary>
        /// Calls that arrive after the dashboard has been destroyed are ignored.
        /// </summary>
        public void ShowUi(bool show) { if (!ui.IsDestroyed) ui.ShowUi(show); }
    }

    static readonly Color Card = new(0.06f, 0.1f, 0.18f, 0.72f);

    /// <summary>
    /// Returns the coloured fill, whose FillAmount sets the reading; the track behind it is its
    /// parent and comes back through the out parameter. At 14 high, a corner radius of 7 gives
    /// round ends.
    /// </summary>
    static Image Bar(Transform parent, string name, Vector2 at, float width, Color fill, out Image back)
    {
        back = UIFactory.CreateImage(parent, name + "Back", null, new Color(1, 1, 1, 0.18f));
        back.CornerRadius = 7; back.RaycastTarget = false;
        back.RectTransform.Place(UIAnchor.TopLeft, new Vector2(width, 14), at, UIAnchor.TopLeft);
        var f = UIFactory.CreateImage(back.Transform, name, null, fill);
        f.CornerRadius = 7; f.RaycastTarget = false;
        f.FillMethod = FillMethod.Horizontal;
        f.Stretch();
        return f;
    }

    /// <summary>The gauges shown while driving: time, health, collisions, the park meter and the Park button.</summary>
    public static Entity BuildHud(Transform root, out Action<ParkingLevelController> setup)
    {
        // Builds widgets only and reads no level data. Offsets count from the card's top left
        // corner, with y negative downwards.
        var hud = new Entity("CarstatCanvas", root);
        hud.AddComponent<RectTransform>().Stretch();
        var card = UIFactory.CreatePanel(hud.Transform, "ParkingStats", Card, 18);
        card.RaycastTarget = false;
        card.RectTransform.Place(UIAnchor.TopLeft, new Vector2(300, 150), new Vector2(16, -16), UIAnchor.TopLeft);
        var info = hud.AddComponent<LevelInfoComponents>();
        info.TxtLvlNumber = MenuKit.Text(card.Transform, "TxtLvlNumber", "level_number", 24, TextAnchor.MiddleLeft, Color.White, UIStyle.MediumFont);
        info.TxtLvlNumber.Place(UIAnchor.TopLeft, new Vector2(150, 30), new Vector2(16, -8), UIAnchor.TopLeft);
        var timerText = UIFactory.CreateText(card.Transform, "TimerText", "", 24, TextAnchor.MiddleRight, Color.White, UIStyle.MediumFont);
        timerText.Place(UIAnchor.TopRight, new Vector2(120, 30), new Vector2(-16, -8), UIAnchor.TopRight);
        // The width 268 is the card's 300 less a margin of 16 on both sides.
        var timer = Bar(card.Transform, "TimerImage", new Vector2(16, -44), 268, ParkingLevelController.Green, out _);
        var healthLabel = MenuKit.Text(card.Transform, "HealthLabel", "Damage", 18, TextAnchor.MiddleLeft, MenuKit.Muted);
        healthLabel.Place(UIAnchor.TopLeft, new Vector2(150, 24), new Vector2(16, -64), UIAnchor.TopLeft);
        var health = Bar(card.Transform, "HealthBar", new Vector2(16, -90), 180, new Color(0.3f, 0.8f, 1f), out _);
        var icons = new Image[3];
        for (int i = 0; i < 3; i++)
        {
            icons[i] = UIFactory.CreateImage(card.Transform, "CollisionIcon" + i, null, ParkingLevelController.Green);
            icons[i].CornerRadius = 9; icons[i].RaycastTarget = false;
            // The icons stand at 212, 238 and 264. The health bar ends at 16 + 180 = 196 and the
            // last icon at 282, so the row fits the 300-wide card.
            icons[i].RectTransform.Place(UIAnchor.TopLeft, new Vector2(18, 18), new Vector2(212 + i * 26, -88), UIAnchor.TopLeft);
        }
        var meterLabel = MenuKit.Text(card.Transform, "MeterLabel", "Park", 18, TextAnchor.MiddleLeft, MenuKit.Muted);
        meterLabel.Place(UIAnchor.TopLeft, new Vector2(150, 24), new Vector2(16, -110), UIAnchor.TopLeft);
        var meter = Bar(card.Transform, "ParkMeter", new Vector2(16, -134), 268, ParkingLevelController.Green, out _);
        // The meter starts empty, as nothing has been parked yet.
        meter.FillAmount = 0;

        var park = MenuKit.Button(hud.Transform, "ParkBtn", "Park", ButtonStyle.Primary, new Vector2(220, 84));
        park.GetComponent<Image>().Color = new Color(0.16f, 0.68f, 0.3f);
        park.Place(UIAnchor.Center, new Vector2(220, 84), new Vector2(0, 120));
        // Starts hidden; the controller receives the button through setup and can show it from
        // there.
        park.Entity.SetActive(false);

        // The callback keeps the local widgets alive until Build has a controller to give them to.
        setup = plc =>
        {
            plc.TimerImage = timer; plc.HealthBar = health; plc.ParkMeter = meter;
            plc.CollisionIcon = icons; plc.TimerText = timerText; plc.ParkBtn = park;
        };
        return hud;
    }

    /// <summary>The level view: mode title, "Level n of m", previous, next, Start and Back.</summary>
    static Entity BuildLevelView(Transform root, out Action<ParkingLevelControllerNew> setup)
    {
        // Like BuildHud, this makes the widgets first and leaves their behaviour to the controller
        // that receives them; the texts here are keys or first values.
        var panel = new Entity("LevelSelectionPanel", root);
        panel.AddComponent<RectTransform>().Stretch();
        var title = MenuKit.Text(panel.Transform, "TxtGameMode", "ParkingLot", 44, TextAnchor.MiddleCenter, Color.White, UIStyle.MediumFont);
        title.Place(UIAnchor.Top, new Vector2(760, 70), new Vector2(0, -24));
        var bar = UIFactory.CreatePanel(panel.Transform, "LevelBar", Card, 22);
        bar.RectTransform.Place(UIAnchor.Bottom, new Vector2(640, 100), new Vector2(0, 130));
        var prev = MenuKit.Button(bar.Transform, "BtnPrev", "Previous", ButtonStyle.Secondary, new Vector2(150, 72));
        prev.Place(UIAnchor.Left, new Vector2(150, 72), new Vector2(14, 0), UIAnchor.Left);
        var next = MenuKit.Button(bar.Transform, "BtnNext", "Next", ButtonStyle.Secondary, new Vector2(150, 72));
        next.Place(UIAnchor.Right, new Vector2(150, 72), new Vector2(-14, 0), UIAnchor.Right);
        var txt = MenuKit.Text(bar.Transform, "TxtLevel", "level_of_total", 32, TextAnchor.MiddleCenter, Color.White, UIStyle.MediumFont);
        // The side buttons take 14 + 150 = 164 each, leaving 640 - 328 = 312 between them, enough
        // for a text 300 wide.
        txt.Place(UIAnchor.Center, new Vector2(300, 60));
        var start = MenuKit.Button(panel.Transform, "BtnStart", "Start", ButtonStyle.Primary, new Vector2(300, 84));
        // Start reaches from 30 to 114 above the bottom edge, 16 below the level bar, which begins
        // at 130.
        start.Place(UIAnchor.Bottom, new Vector2(300, 84), new Vector2(0, 30));
        var back = MenuScenes.BackButton(panel.Transform);
        // The shared menu helper makes this button, so its name is set here to fit this panel.
        back.Entity.Name = "BtnBack";
        var statusCard = UIFactory.CreatePanel(panel.Transform, "StatusCard", Card, 18);
        statusCard.RaycastTarget = false;
        // The card spans 40 to 104 above the bottom edge, the same band as Start, so the two would
        // overlap if shown together.
        statusCard.RectTransform.Place(UIAnchor.Bottom, new Vector2(760, 64), new Vector2(0, 40));
        var status = MenuKit.Text(statusCard.Transform, "TxtStatus", "Loading", 28, TextAnchor.MiddleCenter, Color.White, UIStyle.MediumFont);
        status.Place(UIAnchor.Center, new Vector2(740, 56));
        // Text and card are both switched off, so a status appears only once both have been
        // activated.
        status.Entity.SetActive(false);
        statusCard.Entity.SetActive(false);
        setup = v => { v.BtnPrev = prev; v.BtnNext = next; v.BtnStart = start; v.BtnBack = back; v.TxtLevel = txt; v.TxtGameMode = title; v.TxtStatus = status; };
        return panel;
    }
}
