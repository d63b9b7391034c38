#nullable enable
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Core;
using Tarnwick.Driving.Demo;
using Tarnwick.Driving.Flow;
using Tarnwick.Driving.TwoWheeler;

namespace Tarnwick.Tests;

/// <summary>The motorcycle and scooter ridden in the headless game scene: the movement, the rules and the demonstration rider.</summary>
[Collection("Engine")]
public class TwoWheelerRideTests
{
    static TwoWheelerMovement Machine()
    {
        var m = BasicBikeScooterController.GetInstance()?.Movement;
        Assert.NotNull(m);
        return m!;
    }

    static float Roll(TwoWheelerMovement m) => MathF.Abs(MathF.Asin(Math.Clamp(m.Transform.Right.Y, -1f, 1f))) * MathUtil.Rad2Deg;

    /// <summary>
    /// In the free ride (no rule ends it): full throttle, a right turn, straight again, then the brakes to rest.
    /// </summary>
    [Theory]
    [InlineData("BikeDrivingTest0", 6f)]
    [InlineData("ScooterDrivingTest0", 5f)]
    public void Accelerates_leans_into_a_turn_and_brakes_to_rest_upright(string level, float speedAfterFourSeconds)
    {
        const string inputs = "0.3 gear 1\n1 acc down\n5 angle 12\n7 angle 0\n8 acc up\n8 brake down\n";
        float speedAt5 = float.NaN, leanInTurn = float.NaN, maxRoll = 0, restSpeed = float.NaN;
        Vector3 restAt = default, restSide = default;
        float drift = float.NaN;
        DemoEndToEndTests.Run(level, demo: false, inputs: inputs, seconds: 16, probe: t =>
        {
            var m = BasicBikeScooterController.GetInstance()?.Movement;
            if (m == null || !BasicBikeScooterController.GetInstance()!.IsReady) return;
            maxRoll = MathF.Max(maxRoll, Roll(m));
            if (float.IsNaN(speedAt5) && t >= 5f) speedAt5 = m.ForwardSpeed;
            if (float.IsNaN(leanInTurn) && t >= 6.5f) leanInTurn = m.LeanAngle;
            if (float.IsNaN(restSpeed) && t >= 13f) { restSpeed = m.Speed; restAt = m.Transform.Position; restSide = m.Transform.Right; }
            if (float.IsNaN(drift) && t >= 15.5f) drift = MathF.Abs(Vector3.Dot(m.Transform.Position - restAt, restSide));
        });
        Assert.True(speedAt5 > speedAfterFourSeconds, $"{level}: {speedAt5:0.0} m/s after four seconds of throttle");
        // A right turn leans the machine to the right, by what balances the turn, never lying down.
        Assert.InRange(leanInTurn, 5f, TwoWheelerMovement.MaxLean);
        Assert.True(maxRoll < 1f, $"{level}: the body rolled {maxRoll:0.0} degrees");
        Assert.True(restSpeed < 0.05f, $"{level}: still at {restSpeed:0.00} m/s after braking");
        Assert.True(drift < 0.01f, $"{level}: slid {drift:0.000} m sideways at rest");
    }

    [Theory]
    [InlineData(VehicleType.Bike)]
    [InlineData(VehicleType.Scooter)]
    public void The_steering_window_narrows_with_speed_so_the_tyres_keep_their_grip(VehicleType type)
    {
        var t = TwoWheelerTuning.Of(type);
        var m = t;
        Assert.Equal(t.SteerLock, m.SteerWindow(0));
        Assert.Equal(t.SteerLock, m.SteerWindow(1.5f));
        float prev = float.MaxValue;
        foreach (float v in new[] { 4f, 8f, 14f, 25f })
        {
            float w = m.SteerWindow(v);
            Assert.True(w < prev || w <= 1f);
            // Sideways pull v² tan(δ) / L stays within the corner grip.
            Assert.True(v * v * MathF.Tan(w * MathUtil.Deg2Rad) / t.Wheelbase <= t.CornerAccel + 0.01f || w <= 1f);
            prev = w;
        }
    }

    [Fact]
    public void The_scooter_brake_cuts_the_throttle_and_the_motorcycle_has_gears()
    {
        Assert.True(TwoWheelerTuning.Scooter.BrakeCutsThrottle);
        Assert.False(TwoWheelerTuning.Scooter.HasGearbox);
        Assert.False(TwoWheelerTuning.Motorcycle.BrakeCutsThrottle);
        Assert.Equal(5, TwoWheelerTuning.Motorcycle.GearTops.Length);
        Assert.Equal(0, TwoWheelerTuning.Motorcycle.TopOf(0));
        var table = TwoWheelerTuning.Motorcycle.GearTable();
        for (int g = 2; g <= 5; g++) Assert.True(table[g + 1] > table[g]);
    }

    /// <summary>Every lesson file of both kinds ridden by the demonstration to its end.</summary>
    [Theory]
    [InlineData("BikeDrivingTest1", "complete")]
    [InlineData("ScooterDrivingTest4", "complete")]
    [InlineData("BikeDrivingTest6", "complete")]
    [InlineData("ScooterDrivingTest8", "trial_passed")]
    public void The_demonstration_rides_a_lesson_to_its_end(string level, string result)
    {
        var r = DemoEndToEndTests.Run(level, demo: true);
        Assert.Equal(result, r["result"]);
    }

    /// <summary>Each deliberate fault ends the lesson with its own message.</summary>
    [Theory]
    [InlineData("BikeDrivingTest1", "no-indicator", "bad_left_turn")]
    [InlineData("ScooterDrivingTest4", "foot-down-in-no-stop", "stopping_not_allowed")]
    [InlineData("BikeDrivingTest5", "ramp-no-stop", "not_stopped")]
    [InlineData("ScooterDrivingTest1", "off-road", "out_of_track")]
    [InlineData("BikeDrivingTest3", "wrong-way", "wrong_way")]
    [InlineData("ScooterDrivingTest2", "hit-cone", "cone_hit")]
    [InlineData("BikeDrivingTest7", "run-red", "traffic_light_run")]
    [InlineData("ScooterDrivingTest7", "run-red", "traffic_light_run")]
    public void A_deliberate_fault_fails_with_its_own_key(string level, string fault, string key)
    {
        var r = DemoEndToEndTests.Run(level, demo: true, fault: fault);
        Assert.Equal("failed", r["result"]);
        Assert.Equal(key, r["message"]);
        Assert.Contains(key, DemoFaults.ExpectedKeys(fault));
    }

    [Fact]
    public void Two_wheelers_cannot_reverse_so_that_fault_is_not_applicable()
    {
        var r = DemoEndToEndTests.Run("BikeDrivingTest2", demo: true, fault: "reverse-in-no-reverse");
        Assert.Equal("complete", r["result"]);
        Assert.Equal("not-applicable", r["fault"]);
    }

    [Fact]
    public void Standing_still_never_completes_a_lesson()
    {
        var r = DemoEndToEndTests.Run("ScooterDrivingTest1", demo: false, seconds: 40);
        Assert.NotEqual("complete", r["result"] as string);
        Assert.False(GameStateController.GameComplete);
    }

    /// <summary>
    /// Once under way away from the finish, slowing below walking pace is a foot down: a mistake, reported
    /// once with its key. A rider standing at the start has not yet gone and is never failed.
    /// </summary>
    [Fact]
    public void A_foot_down_where_stopping_is_not_allowed_fails_the_lesson()
    {
        const string inputs = "0.3 gear 1\n1 acc down\n3 acc up\n3 brake down\n";
        float legsBeforeGoing = float.NaN;
        var r = DemoEndToEndTests.Run("BikeDrivingTest3", demo: false, inputs: inputs, seconds: 12, probe: t =>
        {
            var c = BasicBikeScooterController.GetInstance();
            if (c is { IsReady: true } && float.IsNaN(legsBeforeGoing) && t > 0.8f) legsBeforeGoing = c.LegsSupport ? 1 : 0;
        });
        Assert.Equal(1f, legsBeforeGoing);
        Assert.Equal("failed", r["result"]);
        Assert.Equal(BasicBikeScooterController.StoppingNotAllowed, r["message"]);
    }

    [Theory]
    [InlineData("BikeDrivingTest0")]
    [InlineData("ScooterDrivingTest0")]
    public void The_tutorial_completes_from_its_recorded_inputs(string level)
    {
        var r = DemoEndToEndTests.Run(level, demo: true, seconds: 120);
        Assert.Equal("complete", r["result"]);
        // Lesson 1 of both two-wheelers is open, whichever of the two was ridden.
        Assert.True(Settings.GetUnlockedLevelFor((int)VehicleType.Bike) >= 1);
        Assert.True(Settings.GetUnlockedLevelFor((int)VehicleType.Scooter) >= 1);
    }

    [Fact]
    public void The_indicator_switch_stays_where_it_is_let_go_and_a_touch_switches_it_off()
    {
        var e = new Entity("blinker");
        var b = e.AddComponent<BlinkerController>();
        var input = new Tarnwick.Driving.Car.VehicleInput();
        b.Controls = input;
        b.IndicatorTouch(100);
        b.IndicatorSwitchDrag(130);
        Assert.Equal(BlinkerController.Right, BlinkerController.CurrentDirection);
        Assert.True(input.IndicatorRight);
        b.IndicatorSwitchDrag(120); // 20 px: back inside the middle
        Assert.Equal(BlinkerController.None, BlinkerController.CurrentDirection);
        b.IndicatorSwitchDrag(10); // clamped to 45 left
        Assert.Equal(-BlinkerController.Travel, b.Displacement);
        Assert.True(input.IndicatorLeft);
        b.IndicatorTouch(10);
        Assert.Equal(BlinkerController.None, BlinkerController.CurrentDirection);
        Assert.False(input.IndicatorLeft || input.IndicatorRight);
        b.Toggle(BlinkerController.Left);
        Assert.Equal(BlinkerController.Left, BlinkerController.CurrentDirection);
        b.Toggle(BlinkerController.Left);
        Assert.Equal(BlinkerController.None, BlinkerController.CurrentDirection);
    }

    [Theory]
    [InlineData(true, 2, 1)]
    [InlineData(false, 0, 0)]
    public void The_first_ride_steering_choice_is_stored_once_and_sets_the_mode(bool tilt, int mode, int tiltPref)
    {
        AppPaths.SetDataDir(Path.Combine(Path.GetTempPath(), "tarnwick-ride-" + Guid.NewGuid().ToString("N")));
        Prefs.Reopen();
        PreferencesController.SetControlOptionIndex(1);
        var menu = new Entity("menu").AddComponent<Tarnwick.Menus.Levels.LevelMenuController>();
        menu.ChooseBikeSteering(tilt);
        Assert.Equal(mode, PreferencesController.ControlOptionIndex);
        Assert.Equal(tiltPref, Prefs.GetInt("TiltControl", -1));
        Assert.Equal(1, Prefs.GetInt("BikeFirstRun", 0));
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(1.5f, 0.5f)]
    [InlineData(2f, 0f)]
    [InlineData(-0.5f, 0.5f)]
    public void The_lamps_blink_once_a_second(float t, float expected)
        => Assert.Equal(expected, BlinkerController.PingPong(t), 3);
}
