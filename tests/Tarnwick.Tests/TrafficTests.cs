#nullable enable
using System.Numerics;
using Tarnwick.City;
using Tarnwick.City.Traffic;
using Tarnwick.Core;
using Tarnwick.Driving.Flow;
using Tarnwick.Driving.Rules;
using Tarnwick.Engine;
using TrafficLights;

namespace Tarnwick.Tests;

/// <summary>The city's traffic: its way points, the lanes a lesson keeps clear, long runs of the traffic scene, the density setting
/// and a collision with a traffic car in a lesson.</summary>
[Collection("Engine")]
public class TrafficTests : IDisposable
{
    readonly List<string> _errors = new();
    readonly string _dir = Path.Combine(Path.GetTempPath(), "tarnwick-traffic-" + Guid.NewGuid().ToString("N"));

    public TrafficTests()
    {
        AppPaths.SetDataDir(_dir);
        Prefs.Reopen();
        GameHost.ResetWorld();
        TrafficDensity.Override = null;
        Log.Written += OnLog;
    }

    void OnLog(string level, string msg) { if (level == "error") lock (_errors) _errors.Add(msg); }

    public void Dispose()
    {
        Log.Written -= OnLog;
        TrafficDensity.Override = null;
        GameHost.ResetWorld();
        GameTime.TimeScale = 1;
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    static NewWayPointScript CityGraph() => NewWayPointScript.Build(CityLayout.Load());

    [Fact]
    public void EveryLaneOfTheCityLeadsSomewhere_AndStreetLanesKeepLeft()
    {
        var g = CityGraph();
        var c = CityLayout.Load();
        Assert.NotEmpty(g.Lanes);
        foreach (var l in g.Lanes)
        {
            Assert.True(l.Next.Length > 0, $"lane {l.Id} ends nowhere");
            Assert.True(l.Length > 1, $"lane {l.Id} is {l.Length} long");
            if (l.IsMovement) Assert.All(l.Next, n => Assert.False(g.Lanes[n].IsMovement));
        }
        // Both lanes of every street are there, and each lies left of its road's centre line.
        foreach (var r in c.Roads)
        {
            var dir = Vector2.Normalize(r.B - r.A);
            var lanes = g.Lanes.Where(l => !l.IsMovement && l.Turn != 2 && OnRoad(l, r)).ToList();
            Assert.Contains(lanes, l => Vector2.Dot(l.StartHeading, dir) > 0.99f);
            Assert.Contains(lanes, l => Vector2.Dot(l.StartHeading, dir) < -0.99f);
            foreach (var l in lanes)
            {
                var h = Vector2.Dot(l.StartHeading, dir) > 0 ? dir : -dir;
                var left = new Vector2(-h.Y, h.X);
                float side = Vector2.Dot(l.Points[0] - r.A, left);
                Assert.True(MathF.Abs(side - NewWayPointScript.LaneOffset) < 0.01f, $"road {r.Name}: lane {l.Id} from {l.Points[0]} to {l.Points[^1]} lies {side} left of the centre line");
            }
        }
        // The yards are off the network.
        foreach (var y in c.Yards)
            Assert.DoesNotContain(g.Lanes, l => l.Points.Any(p => p.X > y.X0 && p.X < y.X1 && p.Y > y.Z0 && p.Y < y.Z1));
    }

    static bool OnRoad(TrafficLane l, CityLayout.Road r)
    {
        var a = l.Points[0]; var b = l.Points[^1];
        return r.AlongX ? MathF.Abs(a.Y - r.A.Y) < 3 && MathF.Abs(b.Y - r.A.Y) < 3 : MathF.Abs(a.X - r.A.X) < 3 && MathF.Abs(b.X - r.A.X) < 3;
    }

    /// <summary>At the crossroads J(0, 0): movements by the heading they come in with and leave with.</summary>
    [Theory]
    [InlineData(0, 1, -1, 0, -1)]   // north, then west: a left turn
    [InlineData(0, 1, 1, 0, 1)]     // north, then east: a right turn
    [InlineData(0, 1, 0, 1, 0)]     // straight on
    [InlineData(1, 0, 0, 1, -1)]    // east, then north: left
    public void JunctionMovementsTurnTheWayTheyHead(float inX, float inZ, float outX, float outZ, int turn)
    {
        var g = CityGraph();
        var m = Movement(g, new Vector2(0, 0), new Vector2(inX, inZ), new Vector2(outX, outZ));
        Assert.Equal(turn, m.Turn);
    }

    static TrafficLane Movement(NewWayPointScript g, Vector2 junction, Vector2 inHeading, Vector2 outHeading)
    {
        int j = g.Junctions.FindIndex(x => Vector2.Distance(x.At, junction) < 0.5f);
        Assert.True(j >= 0, $"no junction at {junction}");
        return Assert.Single(g.Lanes, l => l.Junction == j && Vector2.Dot(l.StartHeading, inHeading) > 0.99f && Vector2.Dot(l.EndHeading, outHeading) > 0.99f);
    }

    [Fact]
    public void CrossingMovementsConflict_TwoLeftTurnsFromOppositeArmsDoNot()
    {
        var g = CityGraph();
        var c = new Vector2(0, 0);
        var northStraight = Movement(g, c, Vector2.UnitY, Vector2.UnitY);
        var eastStraight = Movement(g, c, Vector2.UnitX, Vector2.UnitX);
        var northRight = Movement(g, c, Vector2.UnitY, Vector2.UnitX);
        var southStraight = Movement(g, c, -Vector2.UnitY, -Vector2.UnitY);
        var northLeft = Movement(g, c, Vector2.UnitY, -Vector2.UnitX);
        var southLeft = Movement(g, c, -Vector2.UnitY, Vector2.UnitX);
        Assert.Contains(eastStraight.Id, northStraight.Conflicts);
        Assert.Contains(northStraight.Id, eastStraight.Conflicts);
        // A right turn crosses the oncoming lane.
        Assert.Contains(southStraight.Id, northRight.Conflicts);
        Assert.DoesNotContain(southLeft.Id, northLeft.Conflicts);
        Assert.DoesNotContain(southStraight.Id, northStraight.Conflicts);
    }

    /// <summary>A lesson's route keeps its own streets clear, and no open lane is left whose only way on is a kept-clear one.</summary>
    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(9)]
    [InlineData(10)]
    public void ALessonsRouteIsKeptClearWithoutTrappingTraffic(int lesson)
    {
        var g = CityGraph();
        var f = LessonFile.Load(lesson);
        Assert.Empty(f.Errors);
        var path = new List<Vector2> { new(f.Start.X, f.Start.Y) };
        path.AddRange(f.Waypoints.Select(w => w.Position));
        g.Reserve(path);
        // Every route point on a street lies on a kept-clear lane.
        foreach (var p in path)
        {
            var on = g.Lanes.Where(l => !l.IsMovement && l.Turn != 2 && Near(l, p)).ToList();
            Assert.All(on, l => Assert.True(l.Reserved, $"lesson {lesson}: lane {l.Id} at {p} is open"));
        }
        if (lesson == 7)
        {
            // The ramp: both lanes of S1 over the hill.
            var hill = g.Lanes.Where(l => !l.IsMovement && l.Points.All(q => MathF.Abs(q.Y + 120) < 3) && l.Points.Min(q => q.X) < -80 && l.Points.Max(q => q.X) > -60).ToList();
            Assert.Equal(2, hill.Count);
            Assert.All(hill, l => Assert.True(l.Reserved));
        }
        foreach (var l in g.Lanes.Where(l => !l.IsMovement && l.Turn != 2 && !l.Reserved))
            Assert.True(g.PickNext(l, new Random(1)) >= 0, $"lesson {lesson}: open lane {l.Id} has no open way on");
        Assert.Contains(g.Lanes, l => !l.IsMovement && !l.Reserved);
    }

    static bool Near(TrafficLane l, Vector2 p)
    {
        var a = l.Points[0]; var b = l.Points[^1];
        var d = b - a; float len = d.Length(); d /= len;
        float t = Vector2.Dot(p - a, d);
        var off = p - (a + d * t);
        return t > 1 && t < len - 1 && off.Length() < 2.5f;
    }

    sealed class Watch
    {
        public int Ticks, RedEntries, Overlaps, MaxCars;
        public float LongestStand;
        public readonly List<string> Seen = new();
    }

    /// <summary>Runs the traffic scene headless, watching every tick for a car entering the signal's junction on red
    /// or two cars on crossing movements at once.</summary>
    static (TrafficManager traffic, Watch watch) RunTrafficScene(int seed, float seconds, int density = TrafficDensity.Normal)
    {
        GameHost.ResetWorld();
        Rng.Seed(seed);
        TrafficDensity.Override = density;
        TrafficScene.Register();
        var scene = SceneManager.LoadSceneImmediate(TrafficScene.SceneName);
        var traffic = TrafficManager.Of(scene);
        Assert.NotNull(traffic);
        var w = new Watch();
        var host = new GameHost(true);
        var lastFront = new Dictionary<OpponentController, (int lane, float front)>();
        host.RunHeadless(seconds, 0.02f, () =>
        {
            w.Ticks++;
            var g = traffic!.Graph;
            w.MaxCars = Math.Max(w.MaxCars, traffic.Active.Count);
            foreach (var c in traffic.Active)
            {
                w.LongestStand = MathF.Max(w.LongestStand, c.StuckSeconds);
                var lane = g.Lanes[c.Lane];
                // Crossing the stop line of the light's own traffic on red.
                float front = c.S + c.HalfLength;
                if (lane.SignalRole == 1 && lastFront.TryGetValue(c, out var was) && was.lane == c.Lane && was.front < lane.StopAt && front >= lane.StopAt
                    && TrafficLightController.CurrentLight == TrafficLightController.Red)
                {
                    w.RedEntries++;
                    w.Seen.Add(FormattableString.Invariant($"car {c.Serial} crossed the line on red at {GameTime.Time:0.00} s, {c.Speed:0.0} m/s, cleared for {c.GrantedMovement}, red for {traffic.LightAge:0.00} s, spawned as {c.Serial}"));
                }
                lastFront[c] = (c.Lane, front);
                foreach (var o in traffic.Active)
                    if (o != c && lane.IsMovement && Array.IndexOf(lane.Conflicts, o.Lane) >= 0) w.Overlaps++;
            }
            return false;
        });
        return (traffic!, w);
    }

    [Fact]
    public void TenMinutesOfTraffic_NoCarStandsAMinute_NoneRunsTheRedOrCrossesAnother()
    {
        var (traffic, w) = RunTrafficScene(1, 600);
        Assert.True(w.MaxCars >= TrafficDensity.CarsFor(TrafficDensity.Normal) - 2, $"only {w.MaxCars} cars");
        Assert.True(traffic.Spawned > w.MaxCars, "cars should come and go as the camera tours the city");
        Assert.True(w.LongestStand < 60f, $"a car stood {w.LongestStand:0} s");
        Assert.True(w.RedEntries == 0, string.Join("\n", w.Seen));
        Assert.Equal(0, w.Overlaps);
        Assert.Empty(_errors);
    }

    [Fact]
    public void TheSameSeedGivesTheSameTraffic_AnotherSeedOther()
    {
        string Picture(int seed)
        {
            var (traffic, _) = RunTrafficScene(seed, 40);
            return string.Join(";", traffic.Active.Select(c => FormattableString.Invariant($"{c.Serial}:{c.Lane}:{c.S:0.000}")));
        }
        string a = Picture(3), b = Picture(3), c = Picture(4);
        Assert.Equal(a, b);
        Assert.NotEqual(a, c);
    }

    [Fact]
    public void DensityIsAStoredPreference_OffEmptiesTheStreets()
    {
        Assert.Equal(TrafficDensity.Normal, TrafficDensity.Get());
        Assert.Equal(TrafficDensity.Off, TrafficDensity.Cycle());
        Assert.Equal(TrafficDensity.Light, TrafficDensity.Cycle());
        Prefs.Reopen();
        Assert.Equal(TrafficDensity.Light, TrafficDensity.Get());
        Prefs.SetInt(TrafficDensity.Key, 7); // a damaged value
        Assert.Equal(TrafficDensity.Default, TrafficDensity.Get());
        // A run's own choice is not stored.
        TrafficDensity.Override = TrafficDensity.Off;
        Assert.Equal(TrafficDensity.Off, TrafficDensity.Get());
        Assert.Equal(7, Prefs.GetInt(TrafficDensity.Key, 0));
        TrafficDensity.Override = null;

        var (traffic, w) = RunTrafficScene(2, 5, TrafficDensity.Light);
        Assert.InRange(w.MaxCars, 1, TrafficDensity.CarsFor(TrafficDensity.Light));
        traffic.SetDensity(TrafficDensity.Off);
        Assert.Empty(traffic.Active);
    }

    [Theory]
    [InlineData(GameMode.DrivingTest, true)]
    [InlineData(GameMode.StreetParking, false)]
    public void DrivingIntoATrafficCarEndsALesson(GameMode mode, bool fails)
    {
        GameHost.ResetWorld();
        Const.GameMod = mode;
        Const.IsParkingLevel = false;
        GameStateController.Mistake = 0;
        GameStateController.GameComplete = false;
        LevelFailedController.WaitingForUserAction = false;
        LessonReferee? referee = null;
        Collider? hit = null;
        SceneManager.Register("TrafficHitGround", s =>
        {
            referee = new Entity("Judge", null, s).AddComponent<LessonReferee>();
            var car = TrafficManager.BuildCar(new Entity("Cars", null, s).Transform, TrafficBody.Sedan, 2, 1);
            hit = car.GetComponent<BoxCollider>();
        });
        SceneManager.LoadSceneImmediate("TrafficHitGround");
        try
        {
            referee!.HandleCollision(new Collision { Collider = hit });
            Assert.Equal(fails ? LessonReferee.MistakeTrafficHit : null, referee.LastMistakeKey);
            Assert.Equal(fails ? 1 : 0, GameStateController.Mistake);
        }
        finally
        {
            Const.GameMod = GameMode.DrivingTest;
            GameStateController.Mistake = 0;
        }
    }

    sealed class Counter : Component
    {
        public int Entered;
        protected internal override void OnTriggerEnter(Collider other) => Entered++;
    }

    /// <summary>Lesson volumes are for the learner: a traffic car driving through one sets nothing off.</summary>
    [Fact]
    public void ATrafficCarDrivingThroughAVolumeSetsNothingOff()
    {
        GameHost.ResetWorld();
        Counter? volume = null;
        OpponentController? car = null;
        SceneManager.Register("TrafficVolumeGround", s =>
        {
            var v = new Entity("OutOfTrack", null, s) { Tag = "OutOfTrack" };
            v.AddComponent<BoxCollider>(b => { b.Size = new Vector3(10, 4, 10); b.IsTrigger = true; });
            volume = v.AddComponent<Counter>();
            car = TrafficManager.BuildCar(new Entity("Cars", null, s).Transform, TrafficBody.Hatchback, 0, 1);
            car.Transform.Position = new Vector3(0, 0, -20);
        });
        SceneManager.LoadSceneImmediate("TrafficVolumeGround");
        var host = new GameHost(true);
        float z = -20;
        host.RunHeadless(4f, 0.02f, () =>
        {
            z += 0.2f;
            car!.Body!.MovePosition(new Vector3(0, 0, z));
            return false;
        });
        Assert.True(z > 15, "the car went through the volume");
        Assert.True(car!.Transform.Position.Z > 15);
        Assert.Equal(0, volume!.Entered);
    }

    [Fact]
    public void TheCollisionMessageIsThereInEveryLanguage()
    {
        var text = File.ReadAllText(Path.Combine(RepoRoot(), "tools", "lang", "strings.tsv"));
        foreach (var key in TrafficDensity.LabelKeys.Append(TrafficDensity.LabelKey).Append(LessonReferee.MistakeTrafficHit))
        {
            var row = text.Split('\n').FirstOrDefault(l => l.StartsWith(key + "\t", StringComparison.Ordinal));
            Assert.NotNull(row);
            var cols = row!.TrimEnd('\r').Split('\t');
            Assert.Equal(4, cols.Length);
            Assert.All(cols, c => Assert.False(string.IsNullOrWhiteSpace(c)));
            Assert.NotEqual(cols[1], cols[2]);
            Assert.NotEqual(cols[1], cols[3]);
        }
    }

    static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Tarnwick.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("repository root not found");
    }
}
