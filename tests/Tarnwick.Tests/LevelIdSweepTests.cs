#nullable enable
using Tarnwick.Engine;
using Tarnwick.Cli;
using Tarnwick.Core;
using Tarnwick.Driving.Car;
using Tarnwick.Driving.Flow;
using Tarnwick.Driving.Rules;
using Tarnwick.Scenes;

namespace Tarnwick.Tests;

/// <summary>
/// Every level id of every vehicle and mode in the real "Game" scene with nobody driving: a playable
/// level never completes by itself, and one that cannot be played is refused as an error and stores nothing.
/// </summary>
[Collection("Engine")]
public class LevelIdSweepTests
{
    public static IEnumerable<object[]> Ids()
    {
        foreach (var v in Enum.GetValues<VehicleType>())
            foreach (var m in new[] { GameMode.DrivingTest, GameMode.StreetParking })
            {
                int last = LevelCatalog.LastLevel(v, m);
                for (int n = 0; n <= Math.Max(last, 0) + 1; n++) yield return new object[] { Const.LevelId(v, m, n) };
            }
    }

    /// <summary>The stored keys apart from the camera view the chase camera keeps as a setting.</summary>
    static string[] Progress() => Prefs.Store.Keys.Where(k => k != "CamIndex").ToArray();

    [Theory]
    [MemberData(nameof(Ids))]
    public void A_level_id_either_waits_for_the_learner_or_is_refused(string id)
    {
        AppPaths.SetDataDir(Path.Combine(Path.GetTempPath(), "tarnwick-sweep-" + Guid.NewGuid().ToString("N")));
        Prefs.Reopen();
        GameHost.ResetWorld();
        SceneRegistry.RegisterAll();
        AttemptOutcome.Reset();
        GameTime.TimeScale = 1;
        AcceleratorBrakeController.TouchAcc = AcceleratorBrakeController.TouchBrake = false;
        var scene = BootHooks.PrepareLevel!(id);
        Assert.Equal("Game", scene);
        var stored = Progress();
        SceneManager.LoadSceneImmediate(scene);
        var host = new GameHost(true);
        host.RunHeadless(12f, GameTime.DefaultFixedDeltaTime, () => AttemptOutcome.Result != null);

        var gc = GameController.GetInstance();
        Assert.NotNull(gc);
        var kind = VehicleKinds.OfLevel(id);
        if (LevelCatalog.IsPlayable(id) && kind is { Controls: ControlsLayout.TwoWheeler })
        {
            // The two-wheeler's lesson is laid out from its own file set: markers on the file's start and goal,
            // its group switched on, nobody riding and nothing finished.
            Assert.False(gc!.Refused);
            Assert.Null(AttemptOutcome.Result);
            Assert.Same(kind, gc.Kind);
            Assert.True(gc.LevelLoaded);
            int n = int.Parse(id[(kind.Prefix + "DrivingTest").Length..]);
            var file = City.LessonFile.Load(City.LessonFile.SetOf(kind), n);
            Assert.True(file.Usable, file.Problem);
            var start = gc.BikeStartPoint!.Transform.Position;
            Assert.Equal((file.Start.X, file.Start.Y), (start.X, start.Z));
            Assert.Equal(n == 0, GameController.LearningMode);
            if (n >= 1)
            {
                var goal = gc.BikeEndPoint!.Transform.Position;
                Assert.Equal((file.Goal.X, file.Goal.Y), (goal.X, goal.Z));
                Assert.True(gc.BikeLevelCheckpoints[n]!.ActiveSelf);
                Assert.Equal(kind.Type == VehicleType.Bike && n == kind.LastLesson ? "EndOfTrial" : "LevelComplete", gc.BikeEndPoint.Tag);
            }
        }
        else if (LevelCatalog.IsPlayable(id))
        {
            Assert.False(gc!.Refused);
            Assert.Null(AttemptOutcome.Result);
            if (VehicleKinds.OfLevel(id)?.Controls == ControlsLayout.TwoWheeler)
            {
                // A motorcycle or scooter: its controller rides and the referee judges it.
                var bike = Tarnwick.Driving.TwoWheeler.BasicBikeScooterController.GetInstance();
                Assert.True(bike?.IsReady, $"{id}: the two-wheeler is not riding");
                Assert.Same(bike, bike!.Referee.Vehicle);
                Assert.True(bike.Movement!.Entity.ActiveInHierarchy);
            }
            else
            {
                Assert.True(BasicCarControls.GetInstance()?.IsReady, $"{id}: the car is not driving");
                // The scene's referee judges the car and holds the ramp's rod the lesson content gave it.
                var referee = LessonReferee.Of(SceneManager.ActiveScene);
                Assert.NotNull(referee);
                Assert.Same(BasicCarControls.GetInstance(), referee!.Vehicle);
                Assert.NotNull(referee.RodOnRamp);
            }
        }
        else
        {
            Assert.True(gc!.Refused);
            Assert.Equal("error", AttemptOutcome.Result);
            Assert.False(GameStateController.GameComplete);
            Assert.Null(BasicCarControls.GetInstance() is { IsActiveAndEnabled: true } c ? c : null);
            Assert.Equal(stored, Progress());
        }
        Assert.Equal(-1, Prefs.GetInt(id + "_s", -1));
        GameTime.TimeScale = 1;
    }
}
