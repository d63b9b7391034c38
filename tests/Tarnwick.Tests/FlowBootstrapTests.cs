using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Engine.UI;
using Tarnwick.Cli;
using Tarnwick.Core;
using Tarnwick.Driving.Flow;
using Tarnwick.Localization;
using Tarnwick.Scenes;

namespace Tarnwick.Tests;

/// <summary>A small "Game"-like scene: markers at known places, a plain vehicle and the level flow's windows.</summary>
sealed class FlowScene
{
    public GameHost Host;
    public Scene Scene;
    public GameController Gc;
    public Entity Car, Bus, Bike, Scooter;
    public GameStateController Gs => GameStateController.GetInstance();

    public const string Name = "FlowTest";

    /// <summary>Lesson n's start marker sits at (100 n, 0, 10 n), its goal 50 further along z.</summary>
    public static Vector3 StartOf(int n) => new(100 * n, 0, 10 * n);
    public static Vector3 GoalOf(int n) => new(100 * n, 0, 10 * n + 50);

    public static FlowScene Load(string level, GameMode mode = GameMode.DrivingTest, bool withUi = true, Action prefs = null)
    {
        GameHost.ResetWorld();
        AppPaths.SetDataDir(Path.Combine(Path.GetTempPath(), "tarnwick-flow-" + Guid.NewGuid().ToString("N")));
        Prefs.Reopen();
        PreferencesController.LoadControlPreferences();
        AttemptOutcome.Reset();
        GameTime.TimeScale = 1;
        GameStateController.Mistake = 0;
        GameStateController.GameComplete = false;
        GameStateController.pausePanelDisplay = false;
        LevelFailedController.WaitingForUserAction = false;
        Const.GameMod = mode;
        Const.IsParkingLevel = false;
        Const.IndicationWarnings = 2;
        Prefs.SetString("current_level", level);
        prefs?.Invoke();

        var f = new FlowScene();
        SceneManager.Register(Name, s => f.Build(s, withUi), 90);
        f.Scene = SceneManager.LoadSceneImmediate(Name);
        f.Host = new GameHost(true);
        f.Host.Frame(0.02f);
        return f;
    }

    static Entity Marker(Transform parent, string name, Vector3 pos, float yaw = 0)
    {
        var e = new Entity(name, parent);
        e.Transform.Position = pos;
        e.Transform.Rotation = MathUtil.FromEuler(0, yaw, 0);
        return e;
    }

    void Build(Scene s, bool withUi)
    {
        var ge = new Entity("GameController", null, s);
        Gc = ge.AddComponent<GameController>();
        ge.AddComponent<CheckPointUpdates>();
        var content = new Entity("Content", null, s).Transform;
        Gc.CarElements = new Entity("CarElements", content);
        Gc.BikeScooterElements = new Entity("BikeScooterElements", content);
        Gc.CarCanvas = new Entity("CarCanvas", content);
        Gc.BikeScooterCanvas = new Entity("BikeScooterCanvas", content);

        // Vehicles stand 0.6 above the ground; markers carry their own heights so that a copy of y shows.
        Car = Marker(Gc.CarElements.Transform, "CarObject", new Vector3(0, 0.6f, 0));
        Bus = Marker(Gc.CarElements.Transform, "BusObject", new Vector3(0, 0.6f, 0));
        Bike = Marker(Gc.BikeScooterElements.Transform, "BikeObject", new Vector3(0, 0.6f, 0));
        Scooter = Marker(Gc.BikeScooterElements.Transform, "ScooterObject", new Vector3(0, 0.6f, 0));
        Gc.CarObject = Car; Gc.BusObject = Bus; Gc.BikeObject = Bike; Gc.ScooterObject = Scooter;
        Gc.MaleBike = new Entity("MaleBike", Bike.Transform);
        Gc.FemaleBike = new Entity("FemaleBike", Bike.Transform);

        Gc.CarStartPoint = Marker(content, "CarStartPoint", new Vector3(-5, 0.2f, -5));
        Gc.CarEndPoint = Marker(content, "CarEndPoint", new Vector3(-6, 0.1f, -6));
        Gc.BusEndPoint = Marker(content, "BusEndPoint", new Vector3(-7, 0.1f, -7));
        Gc.BikeStartPoint = Marker(content, "BikeStartPoint", new Vector3(-8, 0.2f, -8));
        Gc.BikeEndPoint = Marker(content, "BikeEndPoint", new Vector3(-9, 0.1f, -9));
        Gc.CarEndPoint.Tag = Gc.BusEndPoint.Tag = Gc.BikeEndPoint.Tag = "LevelComplete";
        for (int n = 0; n <= 10; n++)
        {
            Gc.carLevelStartPoint[n] = Marker(content, $"carLevel{n}StartPoint", StartOf(n) + new Vector3(0, 3, 0), 30 * n);
            Gc.carLevelEndPoint[n] = Marker(content, $"carLevel{n}EndPoint", GoalOf(n) + new Vector3(0, 3, 0), 15 * n);
            if (n > 0) Gc.carLevelCheckPoint[n] = new Entity($"carLevel{n}CheckPoint", content);
        }
        for (int n = 0; n <= 8; n++)
        {
            Gc.BikeLevelStartPoint[n] = Marker(content, $"BikeLevel{n}StartPoint", StartOf(n) + new Vector3(1, 3, 0), 20 * n);
            Gc.BikeLevelEndPoint[n] = Marker(content, $"BikeLevel{n}EndPoint", GoalOf(n) + new Vector3(1, 3, 0));
            if (n > 0) Gc.BikeLevelCheckpoints[n] = new Entity($"BikeLevel{n}Checkpoints", content);
        }
        Gc.CarLevel2Cones = new Entity("CarLevel2Cones", content);
        Gc.arrowsLevel6 = new[] { new Entity("Arrow6a", content), new Entity("Arrow6b", content) };
        Gc.arrowsLevel9 = new[] { new Entity("Arrow9a", content) };
        Gc.arrowsLevel10 = new[] { new Entity("Arrow10a", content) };
        Gc.CarZebraCrossing = new Entity("CarZebraCrossing", content);
        Gc.speedBreaker = new Entity("speedBreaker", content);
        Gc.TrafficLight = Marker(content, "TrafficLight", new Vector3(1, 2, 1));
        Gc.CarTrafficLightPosition = Marker(content, "CarTrafficLightPosition", new Vector3(40, 0, 40), 90);
        Gc.BikeTrafficLightPosition = Marker(content, "BikeTrafficLightPosition", new Vector3(-40, 0, -40), 180);

        if (withUi)
        {
            var canvas = UIFactory.CreateCanvas("GameCanvas");
            LevelFlowUi.Build(canvas.Transform);
        }
    }

    public void Frames(int n) { for (int i = 0; i < n; i++) Host.Frame(0.02f); }
    public float Run(float seconds) => Host.RunHeadless(seconds, 0.02f);
}

[Collection("Engine")]
public class FlowBootstrapTests
{
    static void AssertXZ(Vector3 expected, Vector3 actual)
    {
        Assert.Equal(expected.X, actual.X, 3);
        Assert.Equal(expected.Z, actual.Z, 3);
    }

    static float Yaw(Entity e) => MathUtil.ToEuler(e.Transform.Rotation).Y;

    [Theory]
    [InlineData("CarDrivingTest1", 1)]
    [InlineData("CarDrivingTest5", 5)]
    [InlineData("CarDrivingTest10", 10)]
    [InlineData("BusDrivingTest7", 7)]
    public void A_lesson_moves_its_markers_switches_on_its_check_points_and_places_the_vehicle(string level, int n)
    {
        var f = FlowScene.Load(level);
        bool bus = level.StartsWith("Bus");
        var vehicle = bus ? f.Bus : f.Car;
        var goal = bus ? f.Gc.BusEndPoint : f.Gc.CarEndPoint;

        Assert.False(GameController.LearningMode);
        Assert.True(f.Gc.IsVehicleReady);
        Assert.True(f.Gc.LevelLoaded);
        // Markers take the lesson's x and z but keep their own height.
        AssertXZ(FlowScene.StartOf(n), f.Gc.CarStartPoint.Transform.Position);
        Assert.Equal(0.2f, f.Gc.CarStartPoint.Transform.Position.Y, 3);
        AssertXZ(FlowScene.GoalOf(n), goal.Transform.Position);
        Assert.Equal(0.1f, goal.Transform.Position.Y, 3);
        Assert.Equal(15f * n % 360, Yaw(goal), 1);
        for (int i = 1; i <= 10; i++) Assert.Equal(i == n, f.Gc.carLevelCheckPoint[i].ActiveSelf);
        // The vehicle stands on the start marker, at its own height, facing the marker's way.
        AssertXZ(FlowScene.StartOf(n), vehicle.Transform.Position);
        Assert.Equal(0.6f, vehicle.Transform.Position.Y, 3);
        Assert.Equal(30f * n % 360, Yaw(vehicle), 1);
        Assert.Equal(vehicle, f.Gc.ActiveVehicle);
        // That pose is the respawn point, and the attempt is clean.
        var cp = CheckPointUpdates.GetInstance();
        Assert.Equal(vehicle.Transform.Position, cp.LastCheckpointPosition);
        Assert.Equal(0, Const.IndicationWarnings);
        Assert.Equal(0, GameStateController.Mistake);
        Assert.False(GameStateController.GameComplete);
        // Lights move to the four-wheelers' place; the two-wheelers are off.
        AssertXZ(new Vector3(40, 0, 40), f.Gc.TrafficLight.Transform.Position);
        Assert.False(f.Gc.BikeScooterElements.ActiveSelf);
        Assert.True(f.Gc.CarElements.ActiveSelf);
        Assert.True(f.Gc.CarCanvas.ActiveSelf);
        Assert.False(f.Gc.BikeScooterCanvas.ActiveSelf);
    }

    [Theory]
    [InlineData("CarDrivingTest0")]
    [InlineData("BusDrivingTest0")]
    public void Level_zero_is_the_learning_run(string level)
    {
        var f = FlowScene.Load(level);
        Assert.True(GameController.LearningMode);
        Assert.False(f.Gc.CarStartPoint.ActiveSelf);
        AssertXZ(FlowScene.StartOf(0), f.Gc.CarStartPoint.Transform.Position);
        for (int i = 1; i <= 10; i++) Assert.False(f.Gc.carLevelCheckPoint[i].ActiveSelf);
        Assert.True(f.Gc.LevelLoaded);
    }

    /// <summary>Levels of modes not built yet and ids no level has: nothing that could complete is switched on.</summary>
    [Theory]
    [InlineData("BusTrialYard1", GameMode.TrialYard, "coming_soon_title", "coming_soon_body")]
    [InlineData("BikeDrivingTest9", GameMode.DrivingTest, "Not Ready!", "loading_failed")]
    [InlineData("CarDrivingTest11", GameMode.DrivingTest, "Not Ready!", "loading_failed")]
    [InlineData("CarDrivingTest01", GameMode.DrivingTest, "Not Ready!", "loading_failed")]
    [InlineData("CarDrivingTest99", GameMode.DrivingTest, "Not Ready!", "loading_failed")]
    [InlineData("TruckDrivingTest3", GameMode.DrivingTest, "Not Ready!", "loading_failed")]
    public void A_level_that_cannot_be_played_is_refused(string level, GameMode mode, string titleKey, string bodyKey)
    {
        GameController.LearningMode = true; // as left by an earlier level 0
        var f = FlowScene.Load(level, mode);
        var before = Prefs.Store.Keys.OrderBy(k => k).ToArray();
        f.Run(30);
        Assert.True(f.Gc.Refused);
        Assert.False(GameController.LearningMode);
        Assert.False(f.Gc.IsVehicleReady);
        Assert.Equal("error", AttemptOutcome.Result);
        Assert.False(GameStateController.GameComplete);
        foreach (var e in new[] { f.Car, f.Bus, f.Bike, f.Scooter, f.Gc.CarEndPoint, f.Gc.BusEndPoint, f.Gc.BikeEndPoint })
            Assert.False(e.ActiveInHierarchy, $"{e.Name} is on");
        // Markers stay where the scene put them.
        AssertXZ(new Vector3(-5, 0, -5), f.Gc.CarStartPoint.Transform.Position);
        AssertXZ(new Vector3(1, 0, 1), f.Gc.TrafficLight.Transform.Position);
        // The level flow (pause, results) is out of the way; the message says why.
        Assert.False(f.Gs.Entity.ActiveSelf);
        var panel = f.Scene.FindIncludingInactive(LevelRefusal.PanelName);
        Assert.NotNull(panel);
        Assert.True(panel.ActiveInHierarchy);
        var card = panel.FindChild("Card");
        Assert.Equal(titleKey, card.FindChild("TxtTitle").GetComponent<LocText>().key);
        Assert.Equal(bodyKey, card.FindChild("TxtMessage").GetComponent<LocText>().key);
        Assert.Equal(Settings.GetCurrentLevel(), card.FindChild("TxtLevel").GetComponent<TextView>().Text);
        Assert.Equal(0f, GameTime.TimeScale);
        // Nothing is stored for the refused level.
        Assert.Equal(before, Prefs.Store.Keys.OrderBy(k => k).ToArray());
        GameTime.TimeScale = 1;
    }

    [Fact]
    public void A_lesson_after_the_learning_run_clears_learning_mode()
    {
        FlowScene.Load("CarDrivingTest0");
        Assert.True(GameController.LearningMode);
        FlowScene.Load("CarDrivingTest3");
        Assert.False(GameController.LearningMode);
    }

    [Theory]
    [InlineData("CarDrivingTest2")]
    [InlineData("BusDrivingTest2")]
    public void Lesson_two_starts_facing_backwards_with_its_cones(string level)
    {
        var f = FlowScene.Load(level);
        var vehicle = level.StartsWith("Bus") ? f.Bus : f.Car;
        float markerYaw = Yaw(f.Gc.carLevelStartPoint[2]);
        Assert.Equal((markerYaw + 180) % 360, Yaw(vehicle), 1);
        AssertXZ(FlowScene.StartOf(2), vehicle.Transform.Position);
        Assert.True(f.Gc.CarLevel2Cones.ActiveSelf);
        Assert.True(f.Gc.carLevelCheckPoint[2].ActiveSelf);
        // The respawn point is the turned pose, so continuing also faces backwards.
        Assert.Equal(vehicle.Transform.Rotation, CheckPointUpdates.GetInstance().LastCheckpointRotation);
    }

    [Theory]
    [InlineData("CarDrivingTest9")]
    [InlineData("BusDrivingTest9")]
    public void Lesson_nine_removes_the_zebra_crossing_and_the_speed_bump(string level)
    {
        var f = FlowScene.Load(level);
        Assert.False(f.Gc.CarZebraCrossing.ActiveSelf);
        Assert.False(f.Gc.speedBreaker.ActiveSelf);
        Assert.All(f.Gc.arrowsLevel9, a => Assert.True(a.ActiveSelf));
        Assert.All(f.Gc.arrowsLevel6, a => Assert.False(a.ActiveSelf));
    }

    [Theory]
    [InlineData("CarDrivingTest6", 6)]
    [InlineData("CarDrivingTest10", 10)]
    [InlineData("CarDrivingTest3", 0)]
    public void Only_the_lessons_with_arrows_show_them(string level, int withArrows)
    {
        var f = FlowScene.Load(level);
        Assert.All(f.Gc.arrowsLevel6, a => Assert.Equal(withArrows == 6, a.ActiveSelf));
        Assert.All(f.Gc.arrowsLevel10, a => Assert.Equal(withArrows == 10, a.ActiveSelf));
        Assert.True(f.Gc.CarZebraCrossing.ActiveSelf);
        Assert.False(f.Gc.CarLevel2Cones.ActiveSelf);
    }

    [Theory]
    [InlineData("CarDrivingTest10")]
    [InlineData("BusDrivingTest10")]
    public void Four_wheeler_trials_keep_their_goal_tags(string level)
    {
        var f = FlowScene.Load(level);
        Assert.Equal("LevelComplete", f.Gc.CarEndPoint.Tag);
        Assert.Equal("LevelComplete", f.Gc.BusEndPoint.Tag);
    }

    [Theory]
    [InlineData(5.0f, true)]
    [InlineData(5.01f, false)]
    public void The_start_marker_hides_itself_beyond_five_units(float distance, bool visible)
    {
        var f = FlowScene.Load("CarDrivingTest1", withUi: false);
        var marker = f.Gc.CarStartPoint;
        var spm = marker.AddComponent<StartPointManager>();
        spm.target = f.Car;
        f.Car.Transform.Position = marker.Transform.Position + new Vector3(distance, 0, 0);
        f.Frames(3);
        Assert.Equal(visible, marker.ActiveSelf);
        // Once off it stays off even when the vehicle comes back.
        f.Car.Transform.Position = marker.Transform.Position;
        f.Frames(3);
        Assert.Equal(visible, marker.ActiveSelf);
    }

    [Theory]
    [InlineData("BusDrivingTest3", "Bus")]
    [InlineData("CarDrivingTest3", "Car")]
    [InlineData("BikeDrivingTest3", "Car")]
    public void The_vehicle_list_switches_on_only_the_level_s_model(string level, string expected)
    {
        GameHost.ResetWorld();
        AppPaths.SetDataDir(Path.Combine(Path.GetTempPath(), "tarnwick-flow-" + Guid.NewGuid().ToString("N")));
        Prefs.Reopen();
        Prefs.SetString("current_level", level);
        SceneManager.Register("FlowList", s =>
        {
            var rig = new Entity("Rig", null, s);
            var list = rig.AddComponent<VehicleList>();
            var car = new Entity("Car", rig.Transform); car.AddComponent<VehicleComponents>();
            var bus = new Entity("Bus", rig.Transform); bus.AddComponent<VehicleComponents>();
            list.CarList.Add(car); list.BusList.Add(bus);
        }, 91);
        SceneManager.LoadSceneImmediate("FlowList");
        var vl = VehicleList.GetInstance();
        var vc = vl.GetActiveVehicle();
        Assert.Equal(expected, vc.Entity.Name);
        Assert.True(vl.VehilcleReady);
        Assert.True(vc.Entity.ActiveSelf);
        Assert.False((expected == "Car" ? vl.BusList[0] : vl.CarList[0]).ActiveSelf);
    }

    [Theory]
    [InlineData("BusDrivingTest10", VehicleType.Bus, GameMode.DrivingTest, "Game")]
    [InlineData("BusDrivingTest1", VehicleType.Bus, GameMode.DrivingTest, "Game")]
    [InlineData("BikeDrivingTest0", VehicleType.Bike, GameMode.DrivingTest, "Game")]
    [InlineData("CarStreetParking12", VehicleType.Car, GameMode.StreetParking, "Game")]
    [InlineData("CarParkingLot7", VehicleType.Car, GameMode.ParkingLot, "Parking")]
    public void Preparing_a_level_stores_it_and_sets_the_session(string id, VehicleType v, GameMode m, string scene)
    {
        GameHost.ResetWorld();
        AppPaths.SetDataDir(Path.Combine(Path.GetTempPath(), "tarnwick-flow-" + Guid.NewGuid().ToString("N")));
        Prefs.Reopen();
        Const.IsParkingLevel = false;
        Assert.Equal(scene, GameScene.PrepareLevel(id));
        Assert.Equal(v, Const.Vehicle);
        Assert.Equal(m, Const.GameMod);
        Assert.Equal(id, Settings.GetCurrentLevel());
        Const.GameMod = GameMode.DrivingTest;
        Const.IsParkingLevel = false;
    }

    [Theory]
    [InlineData("")]
    [InlineData("TruckDrivingTest3")]
    [InlineData("CarDrivingTest")]
    [InlineData("CarDrivingTest../../x")]
    public void A_level_that_does_not_parse_falls_back_to_the_first_car_lesson(string id)
    {
        GameHost.ResetWorld();
        AppPaths.SetDataDir(Path.Combine(Path.GetTempPath(), "tarnwick-flow-" + Guid.NewGuid().ToString("N")));
        Prefs.Reopen();
        Assert.Equal("Game", GameScene.PrepareLevel(id));
        Assert.Equal("CarDrivingTest1", Settings.GetCurrentLevel());
        Assert.Equal(VehicleType.Car, Const.Vehicle);
    }
}

[Collection("Engine")]
public class FlowIntroTests
{
    [Theory]
    [InlineData("CarDrivingTest3", GameMode.DrivingTest, false, "lesson_car_3_desc")]
    [InlineData("BusDrivingTest10", GameMode.DrivingTest, false, "lesson_bus_10_desc")]
    [InlineData("ScooterDrivingTest8", GameMode.DrivingTest, false, "lesson_scooter_8_desc")]
    [InlineData("CarDrivingTest0", GameMode.DrivingTest, true, null)]
    [InlineData("CarStreetParking3", GameMode.StreetParking, false, null)]
    [InlineData("BikeDrivingTest9", GameMode.DrivingTest, false, null)]
    public void A_lesson_opens_with_its_description(string level, GameMode mode, bool learning, string key)
    {
        Assert.Equal(key, GameController.LessonIntroKey(level, mode, learning));
    }

    [Fact]
    public void Every_lesson_description_is_in_the_language_file()
    {
        string file = null;
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null && file == null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "assets/Languages.txt"))) file = Path.Combine(d.FullName, "assets/Languages.txt");
        var keys = new HashSet<string>(File.ReadAllLines(file).Select(l => l.Split('\t')[0]));
        foreach (var (v, last) in new[] { ("Car", 10), ("Bus", 10), ("Bike", 8), ("Scooter", 8) })
            for (int n = 1; n <= last; n++)
                Assert.Contains(GameController.LessonIntroKey(v + "DrivingTest" + n, GameMode.DrivingTest, false), keys);
    }

    [Fact]
    public void The_banner_shows_the_lesson_description_soon_after_the_start()
    {
        var f = FlowScene.Load("CarDrivingTest4");
        f.Run(0.6f);
        Assert.Equal("lesson_car_4_desc", InstructionController.GetInstance().TextToShow);
    }
}
