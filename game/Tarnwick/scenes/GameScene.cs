/*
 * Turns a level identifier into session settings and assembles the city driving scene. Register
 * hands Build to the scene manager and PrepareLevel to the boot hooks; PrepareLevel stores mode,
 * vehicle and level and returns the name of the scene to load. Build then creates the parts in
 * order, passing them along through the GameController and local variables. Most steps run inside
 * Guard, so a failed one leaves null or a gap that later steps check for. The wiring of goals,
 * markers and tutorial comes last because it looks up what the earlier steps made.
 */
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Engine.UI;
using Tarnwick.City;
using Tarnwick.Core;
using Tarnwick.Driving.Cameras;
using Tarnwick.Driving.Car;
using Tarnwick.Driving.Flow;
using Tarnwick.Driving.TwoWheeler;
using Tarnwick.Localization;

namespace Tarnwick.Scenes;

/// <summary>
/// The "Game" scene: the city with every lesson's content, the four-wheeler rig, the dashboard,
/// the level flow's windows and the chase camera. A part that is missing or fails is logged and
/// the scene still loads.
/// </summary>
public static class GameScene
{
    public const string SceneName = "Game";
    public const int BuildIndex = 6;

    /// <summary>
    /// Has to run before the scene is requested by name or a level is prepared, since both go
    /// through what is registered here.
    /// </summary>
    public static void Register()
    {
        SceneManager.Register(SceneName, Build, BuildIndex);
        BootHooks.PrepareLevel = PrepareLevel;
        LocKeys.Register(Tarnwick.City.Traffic.TrafficDensity.LabelKeys);
        LocKeys.Register(Tarnwick.City.Traffic.TrafficDensity.LabelKey);
        LocKeys.Register(Tarnwick.Driving.Rules.LessonReferee.MistakeTrafficHit);
        // Registers the intro text key of each numbered driving test, 10 + 10 + 8 + 8 = 36 in all.
        // A test added beyond these numbers needs its limit raised here.
        foreach (var (v, last) in new[] { (VehicleType.Car, 10), (VehicleType.Bus, 10), (VehicleType.Bike, 8), (VehicleType.Scooter, 8) })
            for (int n = 1; n <= last; n++)
                LocKeys.Register(GameController.LessonIntroKey(Const.LevelId(v, GameMode.DrivingTest, n), GameMode.DrivingTest, false));
    }

    /// <summary>Stores a level identifier as the current level and sets the session's mode and vehicle from it.</summary>
    public static string PrepareLevel(string id)
    {
        // An unreadable id does not stop the launch: the three values are replaced together and
        // then stored by the same switch as a valid level.
        if (!TryParseLevel(id, out var vehicle, out var mode, out int number))
        {
            Log.Error($"unknown level \"{id}\"; playing {Const.CarLevel1} instead");
            vehicle = VehicleType.Car; mode = GameMode.DrivingTest; number = 1;
        }
        Const.Vehicle = vehicle;
        Const.GameMod = mode;
        switch (mode)
        {
            // These modes play in the other scene and leave the stored vehicle and level alone.
            // Level numbers start at 1, so "CarParkingLot0", which parses to 0, becomes level 1.
            case GameMode.ParkingLot or GameMode.ExtremeParking or GameMode.AdvancedParking:
                Const.IsParkingLevel = true;
                Const.CurrentParkingLevel = Math.Max(1, number);
                return Const.SceneParking;
            // Stores the vehicle but not the number, so the previously stored level stays as it
            // was.
            case GameMode.TrialYard:
                Const.IsParkingLevel = false;
                Settings.SetCurrentVehicle((int)vehicle);
                return SceneName;
            // The guarded case has to stand before the plain StreetParking case, which would
            // otherwise take every vehicle.
            case GameMode.StreetParking when vehicle != VehicleType.Car:
                // Only the car parks in the street: another vehicle's id is stored as it is, and refused.
                Const.IsParkingLevel = false;
                Const.GameMod = GameMode.DrivingTest;
                Settings.SetCurrentVehicle((int)vehicle);
                // Written as raw text because SetCurrentLevelFor takes just a vehicle and a number
                // and could not carry the parking mode of this id.
                Prefs.SetString(Settings.KeyCurrentLevel, id);
                return SceneName;
            // Street parking is played in the city, so IsParkingLevel stays false even though the
            // number goes into CurrentParkingLevel.
            case GameMode.StreetParking:
                Const.IsParkingLevel = false;
                Const.CurrentParkingLevel = number;
                Settings.SetCurrentVehicle((int)VehicleType.Car);
                return SceneName;
            default:
                Const.IsParkingLevel = false;
                Settings.SetCurrentVehicle((int)vehicle);
                Settings.SetCurrentLevelFor((int)vehicle, number);
                return SceneName;
        }
    }

    /// <summary>Splits "BusDrivingTest10" into vehicle, mode and number (whole-string match, no leading zeros).</summary>
    public static bool TryParseLevel(string id, out VehicleType vehicle, out GameMode mode, out int number)
    {
        // On failure the out values stay at car, driving test and 0, so callers must check the
        // result and not the number.
        vehicle = VehicleType.Car; mode = GameMode.DrivingTest; number = 0;
        if (string.IsNullOrEmpty(id)) return false;
        foreach (VehicleType v in Enum.GetValues<VehicleType>())
            foreach (GameMode m in Enum.GetValues<GameMode>())
            {
                // For "BusDrivingTest10" the pair Bus and DrivingTest gives the prefix
                // "BusDrivingTest" and leaves "10".
                string prefix = v.ToString() + m;
                if (!id.StartsWith(prefix, StringComparison.Ordinal)) continue;
                string rest = id.Substring(prefix.Length);
                // Accepts "0" and "10" but not "", "01", "1a" or "1000". Three digits at most keep
                // int.Parse from overflowing. A mismatch moves on to the next pair, as a longer
                // mode name may share this prefix.
                if (rest.Length == 0 || rest.Length > 3 || !rest.All(char.IsAsciiDigit) || (rest.Length > 1 && rest[0] == '0')) continue;
                vehicle = v; mode = m; number = int.Parse(rest);
                return true;
            }
        return false;
    }

    /// <summary>
    /// Runs a step that yields an object. An exception is logged and becomes null, so the result
    /// has to be checked before use.
    /// </summary>
    static T Guard<T>(string what, Func<T> step) where T : class
    {
        try { return step(); }
        catch (Exception e) { Log.Exception(e, $"game scene: {what}"); return null; }
    }

    /// <summary>
    /// The same for a step without a result. What the step made before it threw stays in the scene;
    /// nothing is rolled back.
    /// </summary>
    static void Guard(string what, Action step)
    {
        try { step(); }
        catch (Exception e) { Log.Exception(e, $"game scene: {what}"); }
    }

    /// <summary>
    /// The order matters: the controller exists before the steps that fill or read it, the canvas
    /// before the controls, and the markers and controls before the wiring at the end.
    /// </summary>
    public static void Build(Scene s)
    {
        Guard("light", () =>
        {
            var sun = new Entity("Directional Light", null, s);
            sun.Transform.Rotation = MathUtil.FromEuler(50f, -30f, 0f);
            sun.AddComponent<Light>(l => { l.Color = new Color(1f, 0.96f, 0.88f); l.Intensity = 1.05f; });
        });

        Guard("city", () => CityBuilder.Build(s));

        // Created outside Guard because nearly everything below takes gc; without it there would
        // be no scene worth continuing.
        var gcEntity = new Entity("GameController", null, s);
        var gc = gcEntity.AddComponent<GameController>();
        gcEntity.AddComponent<CheckPointUpdates>();

        var rig = Guard("vehicles", () => CarRig.Build(s));
        if (rig != null)
        {
            // If the named child is missing, the whole rig stands in, so the controller still has
            // a vehicle to refer to.
            gc.CarObject = rig.FindChild("CarObject") ?? rig;
            gc.BusObject = rig.FindChild("BusObject") ?? rig;
        }

        Guard("lesson content", () => LessonContent.Build(s, gc));
        // Uses the layout left by the city step and loads one itself if that step left none.
        Guard("traffic", () => Tarnwick.City.Traffic.TrafficManager.Build(s, CityBuilder.Layout ?? CityLayout.Load()));

        Guard("four-wheeler elements", () =>
        {
            // The rig belongs to the four-wheeler elements so that two-wheeler levels switch it off.
            if (rig == null) return;
            // Makes the group only when no earlier step has set one.
            if (gc.CarElements == null) gc.CarElements = new Entity("CarElements", null, s);
            // Skips the move when the rig is already in the group, and also when the group lies
            // under the rig, where reparenting would close a loop in the hierarchy.
            if (!IsBelow(rig, gc.CarElements) && !IsBelow(gc.CarElements, rig)) rig.Transform.SetParent(gc.CarElements.Transform, true);
        });

        var canvas = UIFactory.CreateCanvas("GameCanvas");
        var controls = Guard("car controls", () => CarControlsUi.Build(canvas.Transform));
        Guard("controls panel", () =>
        {
            // The failure and result windows hide the learner's controls through this.
            if (controls?.GetComponentInChildren<CarUiController>(true) is { } carUi) s.Services.Register<IVehicleControlsPanel>(new ControlsPanel(carUi));
        });
        // Keeps a car canvas that an earlier step has already set.
        if (controls != null) gc.CarCanvas ??= controls;
        // The motorcycle and scooter, their controls and lessons (their panel replaces the car's on their levels).
        Guard("two-wheelers", () => TwoWheelerScene.Build(s, gc, canvas.Transform));
        Guard("street parking", () => StreetParking.StreetParkingContent.Build(s, canvas.Transform, gc.CarObject));
        var flow = Guard("level flow", () => LevelFlowUi.Build(canvas.Transform));
        Guard("camera button", () =>
        {
            // The dashboard brings its own camera button; the level flow's stays for panels without one.
            var own = flow?.FindChild("BtnCamera");
            // Renamed as well as hidden, so that a lookup of "BtnCamera" by name cannot land on
            // the spare. If either button is missing, the flow's button stays.
            if (own != null && controls?.FindChild("BtnCamera") != null) { own.Name = "BtnCameraSpare"; own.SetActive(false); }
        });

        // The signal on screen (shown where a lesson's route says), under the clock, clear of the top-right buttons.
        Guard("signal on screen", () => TrafficLightUi.Build(canvas.Transform, new Vector2(72, -84), topLeft: true));

        var chase = Guard("camera", () => ChaseCamera.Build(s));
        // Only when the chase camera could not be built: a second camera would draw over it.
        if (chase == null && s.FindIncludingInactive("Main Camera") == null)
            Guard("fallback camera", () => FallbackCamera(s));

        // From here on the steps connect existing parts. They come after the content, controls and
        // flow windows because they find them by field or by name.
        Guard("trial yard", () => Tarnwick.Trialyard.TrialYardSetup.Install(s, canvas.Transform));
        Guard("goal checks", () => WireGoals(gc));
        Guard("start markers", () => WireStartMarkers(gc));
        Guard("car tutorial", () => WireTutorial(s, gc, controls));
    }

    /// <summary>The car and bus controls as the scene's controls panel.</summary>
    sealed class ControlsPanel(CarUiController ui) : IVehicleControlsPanel
    {
        /// <summary>
        /// The service may be called after the dashboard is gone, for example while a scene closes;
        /// such a call does nothing.
        /// </summary>
        public void ShowUi(bool show) { if (!ui.IsDestroyed) ui.ShowUi(show); }
    }

    /// <summary>
    /// Walks up the parents, so an entity does not count as below itself.
    /// </summary>
    static bool IsBelow(Entity e, Entity ancestor)
    {
        for (var t = e.Transform.Parent; t != null; t = t.Parent) if (t.Entity == ancestor) return true;
        return false;
    }

    static void FallbackCamera(Scene s)
    {
        var e = new Entity("Main Camera", null, s);
        // Equal height and distance, 30 each, make the camera look down at the origin at 45
        // degrees.
        e.Transform.Position = new Vector3(0, 30, -30);
        e.Transform.LookAt(Vector3.Zero);
        e.AddComponent<Camera>();
    }

    /// <summary>
    /// Both materials are shared by the car's and the bus's goals, so changing one at run time
    /// would recolour both markers.
    /// </summary>
    static readonly Material GoalAhead = Material.Glass(new Color(1f, 0.85f, 0.1f, 0.45f), "YellowP");
    static readonly Material GoalReached = Material.Glass(new Color(0.2f, 0.9f, 0.3f, 0.55f), "GreenP");

    /// <summary>The car's and the bus's goal markers decide completion.</summary>
    static void WireGoals(GameController gc)
    {
        foreach (var goal in new[] { gc.CarEndPoint, gc.BusEndPoint })
        {
            // Skips a goal the lessons did not provide and one that already has the script, which
            // also covers car and bus sharing a marker.
            if (goal == null || goal.GetComponent<DestinationScript>() != null) continue;
            goal.AddComponent<DestinationScript>(d =>
            {
                d.ParkingBox = goal.GetComponentInChildren<MeshRenderer>(true);
                d.YellowP = GoalAhead;
                d.GreenP = GoalReached;
            });
        }
    }

    /// <summary>The start markers hide themselves once the vehicle has driven off.</summary>
    static void WireStartMarkers(GameController gc)
    {
        // Takes the vehicle as a function so that it is looked up only when the marker has no
        // target yet; a target already set is kept.
        void Watch(Entity marker, Func<Entity> vehicle)
        {
            if (marker == null) return;
            var spm = marker.GetComponent<StartPointManager>() ?? marker.AddComponent<StartPointManager>();
            spm.target ??= vehicle();
        }
        // Car and bus share one start marker, and so do bike and scooter. The level's prefix picks
        // the bus or the scooter; any other level gives the car and the bike.
        string level = Settings.GetCurrentLevel() ?? "";
        Watch(gc.CarStartPoint, () => level.StartsWith(GameController.BusPrefix, StringComparison.Ordinal) ? gc.BusObject : gc.CarObject);
        Watch(gc.BikeStartPoint, () => level.StartsWith(GameController.ScooterPrefix, StringComparison.Ordinal) ? gc.ScooterObject : gc.BikeObject);
    }

    /// <summary>The learning level's guide, pointed at the dashboard's controls by their names.</summary>
    static void WireTutorial(Scene s, GameController gc, Entity controls)
    {
        // A two-wheeler level has its own guide on its own controls.
        if (TwoWheelerScene.IsTwoWheelerLevel(Settings.GetCurrentLevel())) return;
        // The controls just built come first, then the controller's car canvas. If both are null,
        // Find still searches the scene.
        var root = controls ?? gc.CarCanvas;
        // Names are tried in order of preference, each under the dashboard and then in the whole
        // scene, inactive objects included, before the next name. Renaming a dashboard control
        // without adding its name here leaves the field null.
        Entity Find(params string[] names)
        {
            foreach (var n in names)
            {
                var e = root?.FindChild(n) ?? s.FindIncludingInactive(n);
                if (e != null) return e;
            }
            return null;
        }
        var tutorial = new Entity("CarInstructionScript", null, s).AddComponent<CarInstructionScript>();
        tutorial.AccPedalImg = Find("AccPedal", "AccPedalImg");
        tutorial.BrakePedalImg = Find("BrakePedal", "BrakePedalImg");
        tutorial.SteeringWheelImg = Find("SteeringWheelImage", "SteerWheel", "SteeringWheelImg");
        tutorial.IndicatorLeverImg = Find("IndicatorLever", "IndicatorLeverImg");
        tutorial.CameraToggleImage = Find("BtnCamera", "CameraToggleImage");
        tutorial.PauseImage = Find("BtnPause", "PauseImage");
        tutorial.LeftSteerBtn = Find("LeftSteerBtn", "BtnSteerLeft", "SteerLeft");
        tutorial.RightSteerBtn = Find("RightSteerBtn", "BtnSteerRight", "SteerRight");
        tutorial.LeftIndicatorBtn = Find("BtnLeftIndicator", "LeftIndicatorBtn");
        tutorial.RightIndicatorBtn = Find("BtnRightIndicator", "RightIndicatorBtn");
        tutorial.LeftMirrorActivator = Find("LeftMirrorActivator", "BtnMirrorLeft");
        tutorial.RightMirrorActivator = Find("RightMirrorActivator", "BtnMirrorRight");
        tutorial.LFrame = Find("LeftMirrorFrame", "LFrame");
        tutorial.RFrame = Find("RightMirrorFrame", "RFrame");

        // The overlay is optional: without one the tutorial fields above stay set and just the
        // highlights are left out.
        var ov = InstructionOverlayController.GetInstance();
        if (ov == null) return;
        // Reuses the tutorial's results so that guide and overlay point at the same controls.
        // Gear, steering buttons and indicator buttons are looked up here because no tutorial
        // field holds them.
        ov.SteeringCtrl = tutorial.SteeringWheelImg;
        ov.IndicatorCtrl = tutorial.IndicatorLeverImg;
        ov.AccCtrl = tutorial.AccPedalImg;
        ov.BrakeCtrl = tutorial.BrakePedalImg;
        ov.GearCtrl = Find("GearBoxBg", "GearKnob", "GearCtrl");
        ov.CamCtrl = tutorial.CameraToggleImage;
        ov.MirrorLCtrl = tutorial.LeftMirrorActivator;
        ov.MirrorRCtrl = tutorial.RightMirrorActivator;
        ov.SteerBtnCtrl = Find("SteerBtn", "SteerBtnCtrl");
        ov.IndicatorBtnCtrl = Find("IndicatorBtn", "IndicatorBtnCtrl");
        // A highlight that is missing or has no follower is skipped; a missing control sets the
        // follower's target to null.
        void Follow(Entity highlight, Entity control)
        {
            var f = highlight?.GetComponent<HighlightFollower>();
            if (f != null) f.Target = control?.GetComponent<RectTransform>();
        }
        // These calls read the control fields, so they have to come after the assignments above.
        Follow(ov.SteeringOverlay, ov.SteeringCtrl);
        Follow(ov.IndicatorOverlay, ov.IndicatorCtrl);
        Follow(ov.AccOverlay, ov.AccCtrl);
        Follow(ov.BrakeOverlay, ov.BrakeCtrl);
        Follow(ov.GearOverlay, ov.GearCtrl);
        Follow(ov.CamOVerlay, ov.CamCtrl);
        // The pause control has no field of its own filled on the overlay, so it comes straight
        // from the tutorial.
        Follow(ov.PauseOverlay, tutorial.PauseImage);
        Follow(ov.MirrorLOverlay, ov.MirrorLCtrl);
        Follow(ov.MirrorROverlay, ov.MirrorRCtrl);
        Follow(ov.SteerBtnOverlay, ov.SteerBtnCtrl);
        Follow(ov.IndicatorBtnOverlay, ov.IndicatorBtnCtrl);
    }
}
