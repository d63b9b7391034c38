using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Engine.UI;

namespace Tarnwick.Tests;

/// <summary>The real "Game" scene with every part the build has.</summary>
[Collection("Engine")]
public class FlowGameSceneTests
{
    static (GameHost host, Scene scene, List<string> errors) Load(string level)
    {
        var errors = new List<string>();
        GameHost.ResetWorld();
        AppPaths.SetDataDir(Path.Combine(Path.GetTempPath(), "tarnwick-flowgame-" + Guid.NewGuid().ToString("N")));
        Prefs.Reopen();
        AttemptOutcome.Reset();
        GameTime.TimeScale = 1;
        Boot.RegisterScenes();
        Assert.Equal("Game", GameScene.PrepareLevel(level));
        Action<string, string> onLog = (l, m) => { if (l == "error") errors.Add(m.Split('\n')[0]); };
        Log.Written += onLog;
        try
        {
            var scene = SceneManager.LoadSceneImmediate("Game");
            var host = new GameHost(true);
            host.RunHeadless(1f);
            return (host, scene, errors);
        }
        finally { Log.Written -= onLog; }
    }

    [Fact]
    public void The_game_scene_registers_at_its_build_index_and_prepares_levels()
    {
        GameHost.ResetWorld();
        Boot.RegisterScenes();
        Assert.Equal(6, SceneManager.IndexOf("Game"));
        Assert.NotNull(BootHooks.PrepareLevel);
    }

    [Fact]
    public void A_lesson_loads_with_the_car_on_its_start_and_every_window_ready()
    {
        var (_, scene, errors) = Load("CarDrivingTest1");
        var gc = GameController.GetInstance();
        Assert.Equal("CarDrivingTest1", gc.currentLevel);
        Assert.True(gc.IsVehicleReady);
        Assert.False(GameController.LearningMode);
        Assert.NotNull(scene.FindIncludingInactive("Directional Light")?.GetComponent<Light>());
        var gs = GameStateController.GetInstance();
        Assert.NotNull(gs.PanelFailed);
        Assert.NotNull(gs.PanelCompleted);
        Assert.NotNull(gs.PanelPaused);
        Assert.False(gs.PanelFailed.ActiveSelf);
        if (gc.carLevelStartPoint[1] != null && gc.ActiveVehicle != null)
        {
            var start = gc.carLevelStartPoint[1].Transform.Position;
            var car = gc.ActiveVehicle.Transform.Position;
            Assert.True(Vector2.Distance(new Vector2(start.X, start.Z), new Vector2(car.X, car.Z)) < 3f, $"car at {car}, start at {start}");
        }
        Assert.DoesNotContain(errors, e => e.Contains("game scene") || e.Contains("Flow") || e.Contains("GameController"));
    }

    [Fact]
    public void The_learning_level_opens_paused_unlocks_lesson_one_and_waits_for_a_gear()
    {
        var (host, _, _) = Load("CarDrivingTest0");
        Assert.True(GameController.LearningMode);
        Assert.True(GameStateController.pausePanelDisplay);
        Assert.Equal(0f, GameTime.TimeScale);
        Assert.Equal(1, Prefs.GetInt("Car_u"));
        var tutorial = SceneManager.FindObjectOfType<CarInstructionScript>();
        Assert.NotNull(tutorial);
        Assert.Equal(0, tutorial.Step);

        GameStateController.GetInstance().OnClickResume();
        host.RunHeadless(2.5f);
        Assert.Equal(0, tutorial.Step); // three seconds after resuming
        host.RunHeadless(1.5f);
        Assert.Equal(1, tutorial.Step);
        Assert.Equal(Const.InstructionCarGear, InstructionController.GetInstance().TextToShow);
        var gears = Peers.Instance("GearController");
        if (gears != null)
        {
            Peers.CallOn(gears, "SetGear", 1);
            host.RunHeadless(1f);
            Assert.Equal(2, tutorial.Step);
            Assert.True(InstructionController.GetInstance().ShowingHintTap);
        }
    }
}

[Collection("Engine")]
public class FlowShowMeTests
{
    [Fact]
    public void Show_me_lets_the_demonstration_drive_and_pausing_takes_the_car_back()
    {
        GameHost.ResetWorld();
        AppPaths.SetDataDir(Path.Combine(Path.GetTempPath(), "tarnwick-flowshow-" + Guid.NewGuid().ToString("N")));
        Prefs.Reopen();
        PreferencesController.LoadControlPreferences();
        AttemptOutcome.Reset();
        Boot.RegisterScenes();
        GameScene.PrepareLevel("CarDrivingTest1");
        SceneManager.LoadSceneImmediate("Game");
        var host = new GameHost(true);
        host.RunHeadless(1f);
        var gs = GameStateController.GetInstance();
        var car = GameController.GetInstance().ActiveVehicle;
        if (Peers.Type("DemoDriver") == null || car == null) return; // a build without the driver
        var start = car.Transform.Position;

        gs.OnClickPause();
        gs.OnClickShowMe();
        Assert.Equal(1f, GameTime.TimeScale);
        Assert.False(gs.PanelPaused.ActiveSelf);
        Assert.NotNull(Peers.GetStatic("DemoDriver", "Current"));
        host.RunHeadless(6f);
        Assert.True(Vector3.Distance(start, car.Transform.Position) > 3f, "the demonstration did not move the car");

        gs.OnClickPause();
        Assert.Null(Peers.GetStatic("DemoDriver", "Current"));
        gs.OnClickResume();
    }
}
