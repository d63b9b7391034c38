#nullable enable
using System.Globalization;
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Engine.UI;
using Xunit;
using Tarnwick.Cli;
using Tarnwick.Core;
using Tarnwick.Driving.Demo;
using Tarnwick.Driving.Flow;
using Tarnwick.Parking;

namespace Tarnwick.Tests;

/// <summary>The "Parking" scene: the park check, damage, the countdown, stars from the level, and every shipped level driven.</summary>
[Collection("Engine")]
public class ParkingSceneTests
{
    [Theory]
    [InlineData(0.5f, 2f, true, 0.8f)]
    [InlineData(1.0f, 10f, true, 0f)]
    [InlineData(1.3f, 0f, false, 0.25f)]
    [InlineData(0f, 15f, false, 0f)]
    public void The_park_check_wants_the_car_close_and_lined_up(float dist, float angle, bool parked, float meter)
    {
        Assert.Equal(parked, ParkingLevelController.IsParked(dist, angle));
        Assert.Equal(meter, ParkingLevelController.Meter(dist, angle), 3);
    }

    [Theory]
    [InlineData(30, 0f, 1f)]
    [InlineData(29, 1f, 0.92156863f)]
    [InlineData(11, 1f, 0.92156863f)]
    [InlineData(10, 1f, 0f)]
    public void The_timer_turns_yellow_then_red(int remaining, float r, float g)
    {
        var c = ParkingLevelController.TimerColour(remaining);
        Assert.Equal(r, c.R, 4);
        Assert.Equal(g, c.G, 4);
    }

    /// <summary>A simulate run as the command line does it, with level files of our own in the data folder.</summary>
    static Dictionary<string, object?> Simulate(string level, bool demo, float seconds = 400, Action<string>? data = null, Action<float>? probe = null)
    {
        var dir = Path.Combine(Path.GetTempPath(), "tarnwick-parking-sim-" + Guid.NewGuid().ToString("N"));
        data?.Invoke(dir);
        var o = Options.Parse(new[] { "simulate", "--level", level, "--seconds", seconds.ToString(CultureInfo.InvariantCulture), "--data-dir", dir });
        AppPaths.SetDataDir(dir);
        Prefs.Reopen();
        DemoDriver.Uninstall();
        InputPlayer.Uninstall();
        Action? tick = null;
        void Hook(Scene s) { var h = GameHost.Current; if (h != null && tick != null) { h.FixedStepDone -= tick; h.FixedStepDone += tick; } }
        try
        {
            if (demo) DemoDriver.Install(true, null);
            if (probe != null) { tick = () => probe(GameTime.TimeSinceSceneLoad); SceneManager.SceneLoaded += Hook; }
            return Simulation.Run(o)!;
        }
        finally
        {
            if (probe != null) SceneManager.SceneLoaded -= Hook;
            DemoDriver.Uninstall();
            GameTime.TimeScale = 1;
            // A parked run leaves the attempt complete; the next test starts from a fresh one.
            GameStateController.GameComplete = false;
        }
    }

    public static IEnumerable<object[]> ShippedLevels()
    {
        foreach (var (mode, folder) in new[] { (GameMode.ParkingLot, "parkinglotlevels"), (GameMode.ExtremeParking, "easylevels"), (GameMode.AdvancedParking, "advancedlevels") })
        {
            var dir = Path.Combine(ParkingLevelFileTests.RepoRoot(), "assets", "ParkingLevel", folder);
            foreach (var f in Directory.EnumerateFiles(dir, "*.txt"))
                yield return new object[] { Const.LevelId(VehicleType.Car, mode, int.Parse(Path.GetFileNameWithoutExtension(f), CultureInfo.InvariantCulture)) };
        }
    }

    /// <summary>The levels only the static file server has, with their mode and file.</summary>
    public static IEnumerable<object[]> ServedLevels()
    {
        var root = Path.Combine(ParkingLevelFileTests.RepoRoot(), "server", "www", "static", "iap-test", "public", "Tarnwick", "parkinglevel");
        foreach (var (mode, folder) in new[] { (GameMode.ParkingLot, "parkinglotlevels"), (GameMode.ExtremeParking, "easylevels"), (GameMode.AdvancedParking, "advancedlevels") })
            foreach (var f in Directory.EnumerateFiles(Path.Combine(root, folder), "*.txt"))
                yield return new object[] { Const.LevelId(VehicleType.Car, mode, int.Parse(Path.GetFileNameWithoutExtension(f), CultureInfo.InvariantCulture)), folder, f };
    }

    [Theory]
    [MemberData(nameof(ServedLevels))]
    public void The_demonstration_parks_every_served_level_within_its_gold_time_and_with_nobody_driving_its_time_runs_out(string id, string folder, string file)
    {
        Assert.Empty(Cli.LevelsCommands.CheckFile(file));
        var values = LevelLoader.Parse(File.ReadAllText(file), file).Values;
        // The server's levels of the mode, as a bulk download stores them.
        void Data(string dir)
        {
            var d = Path.Combine(dir, "parkinglevel", folder);
            Directory.CreateDirectory(d);
            foreach (var f in Directory.EnumerateFiles(Path.GetDirectoryName(file)!, "*.txt")) File.Copy(f, Path.Combine(d, Path.GetFileName(f)));
        }
        // Not shipped: the level is the server's only.
        Assert.Null(Resources.FindFile("ParkingLevel/" + folder + "/" + Path.GetFileNameWithoutExtension(file), ".txt"));
        var r = Simulate(id, demo: true, data: Data);
        Assert.True(AttemptOutcome.Complete.Equals(r["result"]), $"{id}: {r["result"]} {r["message"]}");
        Assert.Equal(0, Convert.ToInt32(r["collisions"], CultureInfo.InvariantCulture));
        Assert.True(Convert.ToDouble(r["levelTime"], CultureInfo.InvariantCulture) <= values.GoldTimeLimit, $"{id}: {r["levelTime"]} s, gold {values.GoldTimeLimit}");
        r = Simulate(id, demo: false, seconds: values.MaxTimeLimit + 30, data: Data);
        Assert.Equal(Const.TimeOver, r["message"]);
    }

    static LevelValues ValuesOf(string id)
    {
        Assert.True(LevelCatalog.TryParse(id, out _, out var mode, out int n));
        var path = LevelLoader.LevelPath(n, mode)!;
        return LevelLoader.Parse(File.ReadAllText(path), path).Values;
    }

    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void The_demonstration_parks_every_level_within_its_gold_time_without_a_touch(string id)
    {
        var r = Simulate(id, demo: true);
        Assert.True(AttemptOutcome.Complete.Equals(r["result"]), $"{id}: {r["result"]} {r["message"]}");
        Assert.Equal(0, Convert.ToInt32(r["collisions"], CultureInfo.InvariantCulture));
        var v = ValuesOf(id);
        Assert.True(Convert.ToDouble(r["levelTime"], CultureInfo.InvariantCulture) <= v.GoldTimeLimit, $"{id}: {r["levelTime"]} s, gold {v.GoldTimeLimit}");
        Assert.True(v.GoldTimeLimit < v.SilverTimeLimit && v.SilverTimeLimit < v.BronzeTimeLimit && v.BronzeTimeLimit <= v.MaxTimeLimit, id);
        // Three stars are stored for the mode and the next level is open.
        Assert.Equal(3, Prefs.GetInt(id.Contains("Extreme") ? "KeyExtremeParkingStar4Level" + Const.CurrentParkingLevel
            : id.Contains("Advanced") ? "KeyAdvancedParkingStar4Level" + Const.CurrentParkingLevel : "ParkingLotStar4Level" + Const.CurrentParkingLevel, 0));
    }

    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void With_nobody_driving_every_level_ends_when_its_time_is_up(string id)
    {
        var v = ValuesOf(id);
        var r = Simulate(id, demo: false, seconds: v.MaxTimeLimit + 30);
        Assert.Equal(AttemptOutcome.Failed, r["result"]);
        Assert.Equal(Const.TimeOver, r["message"]);
        Assert.InRange(Convert.ToDouble(r["levelTime"], CultureInfo.InvariantCulture), v.MaxTimeLimit - 1, v.MaxTimeLimit + 2);
    }

    const string Short = "3>Level1\t0,0,0\t0,0,0\t1,1,1\n0>0Boundary\t0,0,0\t0,0,0\t10,1,16\n0>CarStartPoint\t0,0,-11\t0,0,0\t1,1,1\n0>1End(ParkingBox)\t0,0,9\t0,0,0\t1,1,1\n{\"MaxTimeLimit\":3,\"BronzeTimeLimit\":3,\"SilverTimeLimit\":2,\"GoldTimeLimit\":1}\n";

    static void ShortLevel(string dir)
    {
        var d = Path.Combine(dir, "parkinglevel", "parkinglotlevels");
        Directory.CreateDirectory(d);
        File.WriteAllText(Path.Combine(d, "1.txt"), Short);
    }

    [Fact]
    public void A_three_second_level_shows_two_thirds_at_once_and_fails_three_seconds_after_start()
    {
        var fills = new List<(float t, float fill)>();
        var r = Simulate("CarParkingLot1", demo: false, seconds: 10, data: ShortLevel, probe: t =>
        {
            var img = ParkingLevelController.GetInstance()?.TimerImage;
            if (img != null && (fills.Count == 0 || MathF.Abs(fills[^1].fill - img.FillAmount) > 1e-4f)) fills.Add((t, img.FillAmount));
        });
        Assert.Equal(AttemptOutcome.Failed, r["result"]);
        Assert.Equal(Const.TimeOver, r["message"]);
        var steps = fills.Select(f => f.fill).SkipWhile(f => f > 0.9f).ToArray();
        Assert.Equal(new[] { 2f / 3, 1f / 3, 0f }, steps.Take(3).ToArray(), new FloatEq());
        Assert.InRange(Convert.ToDouble(r["simSeconds"], CultureInfo.InvariantCulture) - fills.First(f => f.fill < 0.9f).t, 2.9, 3.2);
    }

    sealed class FloatEq : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) < 1e-3f;
        public int GetHashCode(float f) => 0;
    }

    /// <summary>The scene with a level shown and started, for poking at its parts.</summary>
    internal static (ParkingLevelController plc, ParkingLevelControllerNew view, GameHost host) Open(string level, Action<string>? data = null)
    {
        var dir = Path.Combine(Path.GetTempPath(), "tarnwick-parking-open-" + Guid.NewGuid().ToString("N"));
        data?.Invoke(dir);
        var o = Options.Parse(new[] { "simulate", "--level", level, "--data-dir", dir });
        DemoDriver.Uninstall();
        Boot.Init(o, headless: true);
        AttemptOutcome.Reset();
        var host = new GameHost(true);
        SceneManager.LoadSceneImmediate(Boot.FirstScene(o));
        foreach (var step in Simulation.BeforeRun) step(o);
        host.RunHeadless(1f);
        var plc = ParkingLevelController.GetInstance()!;
        var view = ParkingLevelControllerNew.GetInstance()!;
        Assert.True(view.LevelStarted);
        return (plc, view, host);
    }

    static Collision Hit(float speed) => new() { RelativeVelocity = new Vector3(speed, 0, 0) };

    [Fact]
    public void The_third_collision_or_one_hard_hit_damages_the_car_beyond_driving()
    {
        var (plc, _, _) = Open("CarParkingLot1");
        plc.HandleCollision(Hit(1));
        plc.HandleCollision(Hit(1));
        Assert.Null(AttemptOutcome.Result);
        Assert.Equal(90, plc._carHealth, 3);
        plc.HandleCollision(Hit(1));
        Assert.Equal(AttemptOutcome.Failed, AttemptOutcome.Result);
        Assert.Equal(Const.CarDamage, AttemptOutcome.Message);

        (plc, _, _) = Open("CarParkingLot1");
        plc.HandleCollision(Hit(20));
        Assert.Equal(Const.CarDamage, AttemptOutcome.Message);
    }

    [Fact]
    public void Driving_into_a_parked_car_blinks_it_and_costs_health()
    {
        var (plc, view, host) = Open("CarParkingLot3");
        var parked = view._levelObj!.FindChild("ParkedCar")!;
        var car = plc.CarObject!;
        // Put the learner's car just behind a parked car and roll it in.
        car.Transform.Position = parked.Transform.Position + new Vector3(0, 0.05f, -4.6f);
        car.Transform.Rotation = Quaternion.Identity;
        car.GetComponent<RigidBody>()!.Velocity = new Vector3(0, 0, 3);
        host.RunHeadless(1.5f);
        Assert.True(plc._collisionCount >= 1);
        Assert.True(plc._carHealth < 100);
        Assert.True(parked.GetComponent<BlinkOnCollision>()!._blinking);
    }

    [Fact]
    public void A_test_drive_from_the_editor_records_no_time_stars_or_unlock()
    {
        var text = File.ReadAllText(Path.Combine(ParkingLevelFileTests.RepoRoot(), "assets", "ParkingLevel", "parkinglotlevels", "2.txt"));
        ParkingLevelControllerNew.TestDrive = LevelLoader.Parse(text, "2.txt");
        try
        {
            var (plc, view, host) = Open("CarParkingLot2");
            var box = view.SetEndPoint()!;
            plc.CarObject!.Transform.Position = box.Transform.Position + new Vector3(0, 0.05f, 0);
            plc.CarObject.Transform.Rotation = box.Transform.Rotation;
            host.RunHeadless(1.5f);
            plc.ParkBtn!.onClick.Invoke();
            Assert.Equal(AttemptOutcome.Complete, AttemptOutcome.Result);
            Assert.Equal(0, Prefs.GetInt("ParkingLotStar4Level2", 0));
            Assert.False(Settings.HasBestTimeForThisLevel());
        }
        finally { ParkingLevelControllerNew.TestDrive = null; }
    }

    [Fact]
    public void Stars_come_from_the_level_file_and_Next_Level_opens_the_next_number()
    {
        var (plc, view, host) = Open("CarParkingLot2");
        Assert.Equal(ValuesOf("CarParkingLot2").GoldTimeLimit, plc.GetStarTimes()[0]);
        // Stand the car on the box and let the check see it.
        var box = view.SetEndPoint()!;
        plc.CarObject!.Transform.Position = box.Transform.Position + new Vector3(0, 0.05f, 0);
        plc.CarObject.Transform.Rotation = box.Transform.Rotation;
        host.RunHeadless(1.5f);
        Assert.True(plc.Parked);
        Assert.True(plc.ParkBtn!.Entity.ActiveSelf);
        plc.ParkBtn.onClick.Invoke();
        Assert.Equal(AttemptOutcome.Complete, AttemptOutcome.Result);
        var lc = LevelCompletedController.GetInstance()!;
        Assert.True(lc.LastLevelTime <= plc.GetStarTimes()[0], $"time {lc.LastLevelTime}, limits {string.Join(",", plc.GetStarTimes())}");
        Assert.Equal(3, lc.LevelStars);
        Assert.Equal(3, Prefs.GetInt("ParkingLotStar4Level2", 0));
        GameStateController.GetInstance()!.OnClickNextLevel();
        host.RunHeadless(1f);
        Assert.Equal(Const.SceneParking, SceneManager.ActiveScene!.Name);
        Assert.Equal(3, Const.CurrentParkingLevel);
        // The reloaded scene opens on the level view of the next level.
        var next = ParkingLevelControllerNew.GetInstance()!;
        Assert.False(next.LevelStarted);
        Assert.NotNull(next._levelObj);
        Assert.Equal("Level3", next._levelObj!.Name);
    }

    [Fact]
    public void The_level_view_browses_round_the_mode()
    {
        var (_, view, host) = Open("CarExtremeParking1");
        GameStateController.GetInstance()!.OnClickQuit();
        host.RunHeadless(0.5f);
        view = ParkingLevelControllerNew.GetInstance()!;
        Assert.False(view.LevelStarted);
        view.DecrementLevel();
        Assert.Equal(view._totalLevels, view._level);
        Assert.False(view.BtnPrev!.Interactable);
        host.RunHeadless(0.7f);
        Assert.True(view.BtnPrev.Interactable);
        view.IncrementLevel();
        Assert.Equal(1, view._level);
        // The level shown before is gone at once (its destruction finishes at the end of the frame).
        Assert.Single(SceneManager.ActiveScene!.Entities, e => e.Name.StartsWith("Level", StringComparison.Ordinal) && e.Transform.Parent == null && e.ActiveInHierarchy);
    }

    [Fact]
    public void Show_me_in_the_pause_window_parks_the_car_and_pausing_hands_it_back()
    {
        var (plc, _, host) = Open("CarParkingLot5");
        var gs = GameStateController.GetInstance()!;
        gs.OnClickPause();
        var showMe = SceneManager.ActiveScene!.FindIncludingInactive("BtnShowMe")!.GetComponent<Button>()!;
        showMe.onClick.Invoke();
        Assert.Equal(1f, GameTime.TimeScale);
        host.RunHeadless(3f);
        Assert.True(plc.CarObject!.GetComponent<RigidBody>()!.Velocity.Length() > 0.5f);
        gs.OnClickPause();
        host.RunHeadless(0.2f);
        Assert.Null(SceneManager.ActiveScene.FindObjectOfType<ParkingDemoDriver>());
        gs.OnClickResume();
        showMe.onClick.Invoke();
        host.RunHeadless(40f, 0.02f, () => AttemptOutcome.Result != null);
        Assert.Equal(AttemptOutcome.Complete, AttemptOutcome.Result);
    }

    [Fact]
    public void The_full_map_freezes_the_clock_until_it_is_closed()
    {
        var (plc, _, host) = Open("CarParkingLot1");
        var map = SceneManager.ActiveScene!.FindObjectOfType<MiniMapController>()!;
        int before = plc.RemainingTime;
        map.BtnMap!.onClick.Invoke();
        Assert.True(map.MapDisplayed);
        Assert.Equal(0f, GameTime.TimeScale);
        var cam = SceneManager.ActiveScene.FindIncludingInactive("Main Camera")!.GetComponent<Camera>()!;
        Assert.True(cam.Orthographic);
        host.RunHeadless(3f);
        Assert.Equal(before, plc.RemainingTime);
        map.BtnClose!.onClick.Invoke();
        Assert.Equal(1f, GameTime.TimeScale);
        Assert.False(cam.Orthographic);
        host.RunHeadless(2.1f);
        Assert.True(plc.RemainingTime <= before - 2);
    }

    [Fact]
    public void A_level_written_by_hand_as_the_next_number_is_listed_and_plays()
    {
        int n = LevelLoader.GetLevelCount(GameMode.ParkingLot) + 1;
        var r = Simulate(Const.LevelId(VehicleType.Car, GameMode.ParkingLot, n), demo: true, data: dir =>
        {
            var d = Path.Combine(dir, "parkinglevel", "parkinglotlevels");
            Directory.CreateDirectory(d);
            File.WriteAllText(Path.Combine(d, n + ".txt"), ParkingDownloadTests.Level(n));
        });
        Assert.True(AttemptOutcome.Complete.Equals(r["result"]), $"{r["result"]} {r["message"]}");
        Assert.Equal(n, Const.CurrentParkingLevel);
        Assert.Equal(n.ToString(CultureInfo.InvariantCulture), LevelLoader.GetLevelList(GameMode.ParkingLot).Last());
        Assert.Equal(Const.ParkingBox, SceneManager.ActiveScene!.FindIncludingInactive("Level" + n)!.FindChild(Const.ParkingBox, true)!.Name);
    }

    [Fact]
    public void A_damaged_level_is_refused_and_nothing_is_built()
    {
        var r = Simulate("CarParkingLot1", demo: false, seconds: 5, data: dir =>
        {
            var d = Path.Combine(dir, "parkinglevel", "parkinglotlevels");
            Directory.CreateDirectory(d);
            File.WriteAllText(Path.Combine(d, "1.txt"), Short.Replace("0,0,9", "0,0,nine"));
        });
        Assert.Equal(AttemptOutcome.Error, r["result"]);
        Assert.Contains("1.txt:4", (string)r["message"]!);
        Assert.Null(SceneManager.ActiveScene!.FindIncludingInactive("Level1"));
    }
}
