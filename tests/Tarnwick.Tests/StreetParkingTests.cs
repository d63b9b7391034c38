#nullable enable
using System.Numerics;
using System.Text;
using Tarnwick.Cli;
using Tarnwick.Core;
using Tarnwick.Driving.Flow;
using Tarnwick.Engine;
using Tarnwick.Scenes;
using Tarnwick.StreetParking;

namespace Tarnwick.Tests;

/// <summary>The junction signal rule, the street-parking level files and their checks.</summary>
public class StreetParkingRuleTests
{
    // Arms clockwise from above: north −1, east 0, south 1, west 2.
    [Theory]
    [InlineData(0, -1, 1, false)]   // in at 0 with the left signal, out at the next arm: right
    [InlineData(0, -1, -1, true)]   // ... out at the previous arm: wrong
    [InlineData(0, -1, 2, true)]    // ... straight on with a signal: wrong
    [InlineData(0, 0, 2, false)]    // straight on with none
    [InlineData(-1, 1, 2, false)]   // the wrap from −1 to 2 with the right signal
    [InlineData(-1, 1, 0, true)]
    [InlineData(2, -1, -1, false)]  // the wrap from 2 to −1 with the left signal
    [InlineData(2, -1, 1, true)]
    [InlineData(-1, -1, 2, false)]  // (−1 − 2) rem 2 = −1
    [InlineData(1, -1, 2, false)]   // from the south, left into the west arm
    [InlineData(1, 1, 0, false)]    // from the south, right into the east arm
    [InlineData(1, 0, -1, false)]   // from the south, straight to the north
    [InlineData(1, 1, 2, true)]
    public void A_signal_is_judged_by_the_arm_the_junction_is_left_by(int entry, int signal, int exit, bool wrong)
        => Assert.Equal(wrong, JunctionIndicatorCheck.IsWrong(entry, signal, exit));

    [Fact]
    public void Each_wrong_junction_counts_once_and_the_next_arm_closes_an_open_junction()
    {
        Const.IndicationWarnings = 0;
        CityIndicatorInfo.EnteredJunction = false;
        Assert.False(JunctionIndicatorCheck.Pass(1, 0));      // in from the south, no signal
        Assert.True(CityIndicatorInfo.EnteredJunction);
        Assert.True(JunctionIndicatorCheck.Pass(2, 0));       // out to the west without the left signal
        Assert.False(CityIndicatorInfo.EnteredJunction);
        Assert.Equal(1, Const.IndicationWarnings);
        Assert.False(JunctionIndicatorCheck.Pass(0, 1));
        Assert.False(JunctionIndicatorCheck.Pass(-1, 1));     // in from the east, right to the north
        Assert.Equal(1, Const.IndicationWarnings);
        Const.IndicationWarnings = 0;
    }

    [Theory]
    [InlineData(0.79f, 7.4f, true)]
    [InlineData(0.79f, 7.5f, false)]
    [InlineData(0.8f, 0f, false)]
    [InlineData(0f, 0f, true)]
    public void The_park_button_needs_the_car_close_and_square(float distance, float angle, bool parked)
        => Assert.Equal(parked, distance < CollisionTriggerDetection.ParkDistance && angle < CollisionTriggerDetection.ParkAngle);

    [Theory]
    [InlineData(0.5f, 0f, 1f)]
    [InlineData(0.55f, 0f, 1f)]
    [InlineData(1.55f, 0f, 0f)]
    [InlineData(0.55f, 4f, 0.5f)]
    public void The_park_meter_fills_as_the_car_settles_in(float distance, float angle, float meter)
        => Assert.Equal(meter, CollisionTriggerDetection.Meter(distance, angle), 3);

    [Theory]
    [InlineData(0, 10, 0, 0)]      // heading north, target ahead
    [InlineData(10, 0, 0, -90)]    // to the east: right of the heading
    [InlineData(-10, 0, 0, 90)]    // to the west: left
    [InlineData(0, -10, 0, 180)]   // behind
    [InlineData(10, 0, 90, 0)]     // heading east, target east: ahead
    [InlineData(0, 10, 90, 90)]    // heading east, target north: left
    public void The_map_arrow_points_at_the_target_on_a_heading_up_map(float tx, float tz, float yaw, float angle)
    {
        float a = MiniMapCameraController.PointerAngle(Vector2.Zero, new Vector2(tx, tz), yaw);
        Assert.Equal(angle, MathF.Abs(a) > 179.9f ? 180 : a, 2);
    }

    [Fact]
    public void Fourteen_levels_ship_sound_and_every_kind_is_played()
    {
        var kinds = new HashSet<string>();
        for (int n = 1; n <= Const.StreetParkingLastLevel; n++)
        {
            var f = StreetParkingLevelFile.Load(n);
            Assert.True(f.Usable, $"level {n}: {f.Problem}");
            Assert.Equal(n, f.Level);
            Assert.InRange(f.TimeLimit, 30, 300);
            Assert.True(f.Lesson.Waypoints.Count >= 2);
            // The space is never more than a car's length off the last point of the route.
            var last = f.Lesson.Waypoints[^1].Position;
            var space = f.NextTarget ?? f.Target;
            Assert.True(Vector2.Distance(last, new Vector2(space.X, space.Y)) < 1f, $"level {n}: the route does not end in the space");
            kinds.Add(f.Kind);
        }
        Assert.Equal(StreetParkingLevelFile.Kinds.OrderBy(k => k), kinds.OrderBy(k => k));
    }

    [Theory]
    [InlineData("level 2\nkind parallel\ntime 60\nstart 0 0 0\ntarget 0 20 0\nroute\nwp 0 0 3\nwp 0 20 0\nend\n", "says 'level 2'")]
    [InlineData("level 1\nkind diagonal\ntime 60\nstart 0 0 0\ntarget 0 20 0\nroute\nwp 0 0 3\nwp 0 20 0\nend\n", "t.txt:2: kind must be")]
    [InlineData("level 1\nkind bay\ntime 5\nstart 0 0 0\ntarget 0 20 0\nroute\nwp 0 0 3\nwp 0 20 0\nend\n", "t.txt:3: time needs")]
    [InlineData("level 1\nkind bay\ntime 60\nstart 0 0 0\ntarget 0 20 0\nwall 1 1 0 0 4 2\nroute\nwp 0 0 3\nwp 0 20 0\nend\n", "t.txt:6: wall size")]
    [InlineData("level 1\nkind bay\ntime 60\nstart 0 0 0\ntarget 0 20 0\nparked 9000 1 0\nroute\nwp 0 0 3\nwp 0 20 0\nend\n", "t.txt:6:")]
    [InlineData("level 1\nkind bay\ntime 60\nstart 0 0 0\ntarget 0 20 0\nroute\nwp 0 0 3\nwp 0 20 fast\nend\n", "t.txt:8:")]
    [InlineData("level 1\nkind bay\ntime 60\nstart 0 0 0\nroute\nwp 0 0 3\nwp 0 20 0\nend\n", "no target")]
    [InlineData("level 1\nkind bay\ntime 60\nstart 0 0 0\ntarget 0 20 0\nroute\nwp 0 0 3\nwp 0 20 0\n", "no 'end'")]
    [InlineData("", "is empty")]
    public void A_damaged_level_file_is_refused_naming_its_line(string text, string fault)
    {
        var f = StreetParkingLevelFile.FromBytes(Encoding.UTF8.GetBytes(text), "t.txt", 1);
        Assert.False(f.Usable);
        Assert.Contains(f.Errors, e => e.Contains(fault));
    }

    [Fact]
    public void A_binary_or_huge_level_file_is_refused()
    {
        Assert.False(StreetParkingLevelFile.FromBytes(new byte[] { 0, 1, 2, 3 }, "b.txt", 1).Usable);
        Assert.False(StreetParkingLevelFile.FromBytes(new byte[StreetParkingLevelFile.MaxFileBytes + 1], "h.txt", 1).Usable);
        Assert.False(StreetParkingLevelFile.FromBytes(null, "m.txt", 1).Usable);
    }
}

/// <summary>Street parking in the real city scene, headless.</summary>
[Collection("Engine")]
public class StreetParkingSceneTests
{
    public static IEnumerable<object[]> Levels() => Enumerable.Range(1, Const.StreetParkingLastLevel).Select(n => new object[] { n });

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_demonstration_parks_every_street(int n)
    {
        var r = DemoEndToEndTests.Run("CarStreetParking" + n, demo: true);
        Assert.True((string?)r["result"] == "complete", $"level {n}: {r["result"]} {r["message"]}");
        Assert.True(Prefs.HasKey("CarStreetParking" + n + "_b"), "no best time stored");
        Assert.InRange(Prefs.GetInt("KeyStreetParkingStars4Level" + n, 0), 1, 3);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(9)]
    public void With_nobody_driving_a_street_ends_in_time_over(int n)
    {
        var r = DemoEndToEndTests.Run("CarStreetParking" + n, demo: false, seconds: 400);
        Assert.Equal("failed", r["result"]);
        Assert.Equal(Const.TimeOver, r["message"]);
        Assert.Equal(0, Prefs.GetInt("KeyStreetParkingStars4Level" + n, 0));
    }

    [Theory]
    [InlineData(8, "hit-car", "Car Hit")]
    [InlineData(14, "no-indicator-junction", "bad_turn")]
    public void A_deliberate_fault_ends_the_street_with_its_message(int n, string fault, string key)
    {
        var r = DemoEndToEndTests.Run("CarStreetParking" + n, demo: true, fault: fault);
        Assert.Equal("failed", r["result"]);
        Assert.Equal(key, r["message"]);
    }

    [Fact]
    public void One_missed_signal_is_a_warning_and_the_street_goes_on()
    {
        var r = DemoEndToEndTests.Run("CarStreetParking7", demo: true, fault: "no-indicator-junction");
        Assert.Equal("complete", r["result"]);
        Assert.Equal(1, Convert.ToInt32(r["indicatorWarnings"]));
    }

    static (CityGameController city, CollisionTriggerDetection check) Open(int n)
    {
        AppPaths.SetDataDir(Path.Combine(Path.GetTempPath(), "tarnwick-street-" + Guid.NewGuid().ToString("N")));
        Prefs.Reopen();
        GameHost.ResetWorld();
        SceneRegistry.RegisterAll();
        AttemptOutcome.Reset();
        GameTime.TimeScale = 1;
        Assert.Equal("Game", BootHooks.PrepareLevel!("CarStreetParking" + n));
        SceneManager.LoadSceneImmediate("Game");
        var host = new GameHost(true);
        host.RunHeadless(1.5f, GameTime.DefaultFixedDeltaTime, () => false);
        var city = CityGameController.GetInstance();
        Assert.NotNull(city);
        var check = CollisionTriggerDetection.GetInstance();
        Assert.NotNull(check);
        return (city!, check!);
    }

    [Fact]
    public void A_street_is_set_up_on_its_own_root_with_the_car_on_its_start()
    {
        var (city, check) = Open(4);
        Assert.Equal(4, city.CurrentLevel);
        for (int i = 0; i < city.ParkingLevels.Length; i++)
            Assert.Equal(i == 3, city.ParkingLevels[i]?.ActiveSelf == true);
        var f = StreetParkingLevelFile.Load(4);
        var p = city.CarObject!.Transform.Position;
        Assert.True(Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(f.Start.X, f.Start.Y)) < 1.5f, $"the car stands at {p}");
        Assert.Equal(f.TimeLimit, check.TotalTime);
        Assert.True(city.CarstatCanvas!.ActiveSelf);
        Assert.True(city.MinimapCamera!.Entity.ActiveSelf);
        Assert.NotNull(MiniMapCameraController.GetInstance()?.Target);
        Assert.False(check.ParkBtn!.Entity.ActiveSelf);
        // The junction volumes answer to the learner's car alone, not to another car of the street.
        Assert.True(CityGameController.IsLearnersCar(city.CarObject));
        Assert.False(CityGameController.IsLearnersCar(new Entity("CarTraffic1", null, SceneManager.ActiveScene)));
    }

    [Fact]
    public void Three_knocks_damage_the_car_and_a_hard_one_at_once()
    {
        var (_, check) = Open(1);
        var wall = new Entity("Wall", null, SceneManager.ActiveScene);
        check.HandleCollision(wall, 2);
        Assert.Equal(1, check._collisionCount);
        Assert.Equal(90, check._carHealth, 3);
        Assert.False(LevelFailedController.WaitingForUserAction);
        GameHost.Current!.RunHeadless(1f, GameTime.DefaultFixedDeltaTime, () => false);
        check.HandleCollision(wall, 2);
        GameHost.Current!.RunHeadless(1f, GameTime.DefaultFixedDeltaTime, () => false);
        Assert.False(LevelFailedController.WaitingForUserAction);
        check.HandleCollision(wall, 2);
        Assert.True(LevelFailedController.WaitingForUserAction);
        Assert.Equal(Const.CarDamage, Driving.Car.BasicCarControls.GetInstance()!.LastMistakeKey);

        (_, check) = Open(1);
        check.HandleCollision(new Entity("Wall", null, SceneManager.ActiveScene), 20);
        Assert.Equal(Const.CarDamage, Driving.Car.BasicCarControls.GetInstance()!.LastMistakeKey);
    }

    [Fact]
    public void Continuing_after_a_failure_gives_a_whole_car_the_full_time_and_a_clean_junction_count()
    {
        var (city, check) = Open(5);
        GameHost.Current!.RunHeadless(4f, GameTime.DefaultFixedDeltaTime, () => false);
        Assert.True(check.TimeLimit < check.TotalTime);
        Const.IndicationWarnings = 2;
        check.HandleCollision(new Entity("Wall", null, SceneManager.ActiveScene), 25);
        Assert.True(LevelFailedController.WaitingForUserAction);
        var failed = SceneManager.ActiveScene!.FindObjectOfType<LevelFailedController>();
        Assert.NotNull(failed);
        failed!.ContinueGame();
        GameHost.Current!.RunHeadless(0.2f, GameTime.DefaultFixedDeltaTime, () => false);
        Assert.False(LevelFailedController.WaitingForUserAction);
        Assert.Equal(100, check._carHealth, 3);
        Assert.Equal(0, check._collisionCount);
        Assert.Equal(check.TotalTime, check.TimeLimit);
        Assert.Equal(0, Const.IndicationWarnings);
        var f = StreetParkingLevelFile.Load(5);
        var p = city.CarObject!.Transform.Position;
        Assert.True(Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(f.Start.X, f.Start.Y)) < 1.5f, $"the car went on from {p}");
        Assert.False(city.CarObject.GetComponent<RigidBody>()!.IsKinematic);
    }

    [Fact]
    public void Touching_another_car_fails_at_once()
    {
        var (_, check) = Open(2);
        var parked = SceneManager.ActiveScene!.FindIncludingInactive("StreetParkingRoot2")!.GetComponentsInChildren<BoxCollider>(true)
            .Select(c => c.Entity).First(e => e.Name == "ParkedCar");
        check.HandleCollision(parked, 0.5f);
        Assert.True(LevelFailedController.WaitingForUserAction);
        Assert.Equal(Const.MistakeCarHit, Driving.Car.BasicCarControls.GetInstance()!.LastMistakeKey);
    }
}
