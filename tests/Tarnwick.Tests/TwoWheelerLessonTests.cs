#nullable enable
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.City;
using Tarnwick.Core;
using Tarnwick.Driving.Car;
using Tarnwick.Driving.Demo;
using Xunit.Abstractions;

namespace Tarnwick.Tests;

/// <summary>
/// The motorcycle and scooter lesson files: each lesson has the volumes of its skill, the deliberate faults
/// of the two-wheeler have their chances, and every route can be ridden (turns a rider can make at its
/// speeds, riding speeds, never backwards).
/// </summary>
[Collection("Engine")]
public class TwoWheelerLessonTests(ITestOutputHelper output)
{
    public static IEnumerable<object[]> Sets() => new[] { new object[] { LessonFile.BikeSet }, new object[] { LessonFile.ScooterSet } };
    public static IEnumerable<object[]> Lessons() =>
        new[] { LessonFile.BikeSet, LessonFile.ScooterSet }.SelectMany(s => Enumerable.Range(1, 8).Select(n => new object[] { s, n }));

    /// <summary>Tightest circle a 150 cc motorcycle or a 110 cc scooter rides (its full lock).</summary>
    const float TurningRadius = 2.3f;
    /// <summary>Sideways acceleration a learner leans into a bend with (about 0.4 g).</summary>
    const float LateralLimit = 4f;

    static readonly string[] Faults =
        { "no-indicator", "run-red", "foot-down-in-no-stop", "stop-in-no-stop", "ramp-no-stop", "off-road", "wrong-way", "hit-cone", "reverse-in-no-reverse" };

    [Theory, MemberData(nameof(Lessons))]
    public void EachLessonHasTheVolumesOfItsSkill(string set, int n)
    {
        var f = LessonFile.Load(set, n);
        Assert.True(f.Usable, f.Problem);
        var tags = f.Triggers.Select(t => t.Tag).ToHashSet();
        var faults = f.Waypoints.SelectMany(w => w.Faults).ToHashSet();
        Assert.Equal(n == 2, f.Cones.Count > 0);
        Assert.Null(f.Rod); // the car's rod serves the hill; a rider's file brings none
        switch (n)
        {
            case 1: Assert.Contains("LeftIndicatorCheck", tags); Assert.Contains("no-indicator", faults); break;
            case 2:
                Assert.True(f.Cones.Count >= 6);
                Assert.Contains("hit-cone", faults);
                // the route weaves: it passes the cones on alternate sides
                var sides = f.Cones.Select(c => MathF.Sign(NearestRoutePoint(f, c).Y - c.Y)).ToList();
                for (int i = 1; i < sides.Count; i++) Assert.True(sides[i] == -sides[i - 1] && sides[i] != 0, $"{f.Name}: cone {i} is passed on the same side as the one before");
                break;
            case 3: Assert.True(f.AutoLanes); Assert.Contains("off-road", faults); Assert.Contains("wrong-way", faults); break;
            case 4:
                Assert.Contains("prevent_stop", tags); Assert.Contains("allow_stop", tags);
                Assert.Contains(LessonFile.FootDownInNoStop, faults); Assert.Contains("stop-in-no-stop", faults);
                Assert.Contains(f.Triggers, t => t.Name == "instr_foot_down_where_allowed");
                break;
            case 5: Assert.Contains("InsertRod", tags); Assert.Contains("RemoveRod", tags); Assert.Contains("ramp-no-stop", faults); break;
            case 6: Assert.True(f.Arrows.Count >= 4); Assert.Contains("RightIndicatorCheck", tags); break;
            case 7: Assert.Contains("stop_on_red_yellow", tags); Assert.Contains(f.Waypoints, w => w.StopForGreen); Assert.Contains("run-red", faults); break;
            case 8:
                // the trial ends in a trial volume on its goal, and asks for every skill of the road
                var end = f.Triggers.Single(t => t.Tag == "EndOfTrial");
                Assert.True(Vector2.Distance(end.Position, new Vector2(f.Goal.X, f.Goal.Y)) < 0.01f);
                foreach (var t in new[] { "InsertRod", "RemoveRod", "stop_on_red_yellow", "prevent_stop", "allow_stop", "LeftIndicatorCheck", "RightIndicatorCheck" })
                    Assert.Contains(t, tags);
                Assert.Equal(Faults.Where(x => x != "hit-cone").OrderBy(x => x), faults.OrderBy(x => x));
                break;
        }
        if (n != 8) Assert.DoesNotContain("EndOfTrial", tags);
    }

    static Vector2 NearestRoutePoint(LessonFile f, Vector2 p) => f.Route.Select(r => r.Position).MinBy(q => MathF.Abs(q.X - p.X));

    [Theory, MemberData(nameof(Sets))]
    public void EveryTwoWheelerFaultHasAChanceAndNoCarOnlyFaultDoes(string set)
    {
        var seen = Enumerable.Range(1, 8).SelectMany(n => LessonFile.Load(set, n).Waypoints.SelectMany(w => w.Faults)).ToHashSet();
        Assert.Equal(Faults.OrderBy(x => x), seen.OrderBy(x => x));
    }

    [Theory, MemberData(nameof(Lessons))]
    public void TheRouteCanBeRiddenAtItsSpeeds(string set, int n)
    {
        var f = LessonFile.Load(set, n);
        Assert.True(f.Usable, f.Problem);
        var w = f.Waypoints;
        // a rider never rides backwards, moves off from the start and comes to rest on the goal
        Assert.All(w, p => Assert.True(p.Speed >= 0, $"{f.Name}:{p.Line}: a two-wheeler does not ride backwards"));
        Assert.True(w[0].Speed > 0);
        Assert.Equal(0, w[^1].Speed);
        // riding speeds of a learner on a small motorcycle or scooter (the cone slalom at a walking-plus pace)
        foreach (var p in w.Where(p => p.Speed > 0))
            Assert.True(p.Speed is >= 3 and <= 11, $"{f.Name}:{p.Line}: {p.Speed} is not a lesson's riding speed");
        // every bend of the expanded route is wider than a full-lock turn, and taken at a speed a rider can lean into
        var r = f.Route;
        for (int i = 1; i + 1 < r.Count; i++)
        {
            var a = r[i].Position - r[i - 1].Position; var b = r[i + 1].Position - r[i].Position;
            if (a.Length() < 1e-3f || b.Length() < 1e-3f) continue;
            float turn = MathF.Abs(MathF.Atan2(a.X * b.Y - a.Y * b.X, Vector2.Dot(a, b)));
            if (turn < 0.02f) continue;
            float radius = MathF.Min(a.Length(), b.Length()) / (2 * MathF.Sin(turn / 2));
            Assert.True(radius >= TurningRadius, $"{f.Name}:{r[i].Line}: a bend of radius {radius:0.0} at {r[i].Position} is tighter than a rider can turn");
            float v = MathF.Max(r[i].Speed, r[i + 1].Speed);
            Assert.True(v * v / radius <= LateralLimit, $"{f.Name}:{r[i].Line}: {v} through a bend of radius {radius:0.0} at {r[i].Position} leans too far");
        }
    }

    [Theory, MemberData(nameof(Sets))]
    public void TheTutorialStartsInTheTwoWheelerYardWithRoomToRide(string set)
    {
        var f = LessonFile.Load(set, 0);
        Assert.True(f.Usable, f.Problem);
        Assert.False(f.HasGoal);
        Assert.Empty(f.Waypoints);
        var yard = CityLayout.Load().Yards.Single(y => y.Name == LessonContent.TwoWheelerYard);
        Assert.InRange(f.Start.X, yard.X0, yard.X1 - 50); // facing east with the yard ahead
        Assert.InRange(f.Start.Y, yard.Z0 + 10, yard.Z1 - 10);
        Assert.Equal(90, f.Start.Z);
    }

    [Fact]
    public void TheSceneHoldsTheRiddenTwoWheelersLessons()
    {
        foreach (var (level, set) in new[] { ("ScooterDrivingTest4", LessonFile.ScooterSet), ("BikeDrivingTest4", LessonFile.BikeSet) })
        {
            AppPaths.SetDataDir(Path.Combine(Path.GetTempPath(), "tarnwick-tw-" + Guid.NewGuid().ToString("N")));
            Prefs.Reopen();
            Prefs.SetString("current_level", level);
            Assert.Equal(level, Settings.GetCurrentLevel());
            CityLessonTests.BuildGameLikeScene(out var gc);
            for (int n = 0; n <= 8; n++)
            {
                var f = LessonFile.Load(set, n);
                var at = gc.BikeLevelStartPoint[n]!.Transform.Position;
                Assert.Equal((f.Start.X, f.Start.Y), (at.X, at.Z));
                if (n == 0) continue;
                var goal = gc.BikeLevelEndPoint[n]!.Transform.Position;
                Assert.Equal((f.Goal.X, f.Goal.Y), (goal.X, goal.Z));
                var group = gc.BikeLevelCheckpoints[n]!;
                Assert.False(group.ActiveSelf);
                var volumes = group.GetComponentsInChildren<BoxCollider>(true);
                Assert.True(volumes.Count(c => c.IsTrigger) >= f.Triggers.Count);
                // the only solid things in a group are its cones, one per cone of the file
                var solids = volumes.Where(c => !c.IsTrigger).ToList();
                Assert.Equal(f.Cones.Count, solids.Count);
                Assert.All(solids, c => Assert.Equal("Cone", c.Entity.Tag));
            }
            // the finish zone: a trigger on the goal marker the controller finds by its tag
            Assert.Equal("LevelComplete", gc.BikeEndPoint!.Tag);
            Assert.True(gc.BikeEndPoint.GetComponent<BoxCollider>()!.IsTrigger);
            Assert.Equal(4, LessonContent.GroupArrows(gc.BikeLevelCheckpoints[6]).Length);
            Assert.Empty(LessonContent.GroupArrows(gc.BikeLevelCheckpoints[3]));
            GameHost.ResetWorld();
        }
    }

    [Theory]
    [InlineData("BikeDrivingTest3", "bike3.txt")]
    [InlineData("ScooterDrivingTest8", "scooter8.txt")]
    [InlineData("ScooterDrivingTest0", "scooter0.txt")]
    [InlineData("BusDrivingTest4", "car4.txt")]
    [InlineData("CarDrivingTest10", "car10.txt")]
    [InlineData("BikeDrivingTest9", null)]
    [InlineData("ScooterDrivingTest03", null)]
    [InlineData("CarStreetParking3", null)]
    [InlineData("TruckDrivingTest1", null)]
    public void A_lesson_id_names_its_file(string id, string? file)
    {
        Assert.Equal(file, LessonFile.ForLevel(id)?.Name);
    }

    [Fact]
    public void ADamagedTwoWheelerFileRefusesOnlyItsOwnLesson()
    {
        var root = Resources.Root;
        var dir = Path.Combine(Path.GetTempPath(), "tarnwick-tw-assets-" + Guid.NewGuid().ToString("N"));
        try
        {
            foreach (var d in Directory.GetDirectories(root, "*", SearchOption.AllDirectories)) Directory.CreateDirectory(d.Replace(root, dir));
            foreach (var file in Directory.GetFiles(root, "*", SearchOption.AllDirectories)) File.Copy(file, file.Replace(root, dir), true);
            File.WriteAllText(Path.Combine(dir, "lessons", "bike3.txt"), "lesson 3\nstart 160 -2.25 270\nroute\nwp 160 -2.25 9\n");
            Resources.Root = dir;
            Assert.NotNull(GameController.LessonFileProblem("BikeDrivingTest3", GameMode.DrivingTest));
            Assert.Null(GameController.LessonFileProblem("BikeDrivingTest4", GameMode.DrivingTest));
            Assert.Null(GameController.LessonFileProblem("ScooterDrivingTest3", GameMode.DrivingTest));
            Assert.Null(GameController.LessonFileProblem("CarDrivingTest3", GameMode.DrivingTest));
        }
        finally
        {
            Resources.Root = root;
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// The car's demonstration driver as a stand-in rider: the car is wider and turns wider than a motorcycle
    /// or a scooter, so a route it follows closely to the goal a rider can. The car lesson's own volumes and
    /// goal are switched off; the car is put on the two-wheeler's start and driven along its route.
    /// </summary>
    [Theory, MemberData(nameof(Lessons))]
    public void TheCarsDemonstrationDriverFollowsTheRouteToTheGoal(string set, int n)
    {
        var f = LessonFile.Load(set, n);
        Assert.True(f.Usable, f.Problem);
        var route = f.Route;
        DemoPilot? pilot = null;
        float worst = 0, worstAt = 0, start = 0, doneAt = 0;
        Vector3 last = default;
        bool done = false;
        var r = DemoEndToEndTests.Run("CarDrivingTest3", demo: false, seconds: 240, probe: t =>
        {
            var gc = GameController.GetInstance();
            var car = gc?.ActiveVehicle;
            var controls = BasicCarControls.GetInstance();
            if (gc == null || car == null || controls == null || !controls.IsReady || t < 0.5f) return;
            if (pilot == null)
            {
                foreach (var g in gc.carLevelCheckPoint) g?.SetActive(false);
                gc.HideGoalMarkers();
                var ct = car.Transform;
                ct.Position = new Vector3(f.Start.X, CityBuilder.Layout!.GroundHeight(f.Start.X, f.Start.Y) + 0.6f, f.Start.Y);
                ct.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, f.Start.Z * MathUtil.Deg2Rad);
                var rb = car.GetComponent<RigidBody>();
                if (rb != null) { rb.Velocity = Vector3.Zero; rb.AngularVelocity = Vector3.Zero; }
                var scene = new SceneCar(controls);
                pilot = new DemoPilot(DemoRoutes.Build(f, scene.HalfLength)!, scene) { Decel = scene.BrakingDecel };
                start = t;
                return;
            }
            if (done) return;
            pilot.Tick(GameTime.Time);
            last = car.Transform.Position;
            float off = route.Skip(1).Select((p, i) => Distance(new Vector2(last.X, last.Z), route[i].Position, p.Position)).Min();
            if (t > 2f && off > worst) { worst = off; worstAt = t; }
            done = pilot.Done;
            if (done) doneAt = t;
        });
        output.WriteLine($"{f.Name}: {string.Join(", ", r.Select(kv => $"{kv.Key}={kv.Value}"))}; at the goal after {doneAt - start:0.0} s, worst {worst:0.00} off the route at {worstAt:0.0} s, ended at {last}");
        Assert.NotNull(pilot);
        Assert.True(done, $"{f.Name}: the driver did not finish the route ({pilot!.State}, leg {pilot.LegIndex} at {pilot.Along:0.0})");
        Assert.True(Vector2.Distance(new Vector2(last.X, last.Z), new Vector2(f.Goal.X, f.Goal.Y)) < 2.5f, $"{f.Name}: ended at {last}, not on the goal");
        Assert.True(worst < 1.2f, $"{f.Name}: the car ran {worst:0.00} off the route at {worstAt:0.0} s");
        Assert.Equal(0, pilot.PutBacks);
    }

    static float Distance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a; float l2 = ab.LengthSquared();
        float t = l2 < 1e-9f ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / l2, 0, 1);
        return Vector2.Distance(p, a + ab * t);
    }
}
