/*
 * Tests the lesson files first as parsed data and then as part of a built scene. The data tests
 * load a file with LessonFile and measure its route with Footprint, Along and DistanceToBox. The
 * scene tests call BuildGameLikeScene, which builds the city and lesson content afresh, and then
 * inspect entities or cast rays at them. Most theories take a set name and lesson number from
 * Sets, and lesson 0 is the tutorial, which has no route. Plan positions are Vector2 values whose
 * Y is the world's Z. The constructor redirects the data directory and collects logged errors;
 * Dispose undoes the changes to the log, world and resource root.
 */
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.City;
using Tarnwick.Core;
using Tarnwick.Localization;

namespace Tarnwick.Tests;

/// <summary>The lesson files: parsing, their content, and that every route is drivable by car and bus.</summary>
[Collection("Engine")]
public class CityLessonTests : IDisposable
{
    /// <summary>
    /// Read before the constructor body runs, so it holds the root as it was before a test changes
    /// it. Dispose puts it back, and the damaged-assets test copies from it.
    /// </summary>
    readonly string _oldRoot = Resources.Root;
    /// <summary>
    /// Filled by OnLog. xUnit makes a new instance for each test case, so a test sees only errors
    /// logged since its own constructor ran.
    /// </summary>
    readonly List<string> _errors = new();

    public CityLessonTests()
    {
        // The random name gives each test case its own data directory, so nothing saved by one
        // case can change another.
        AppPaths.SetDataDir(Path.Combine(Path.GetTempPath(), "tarnwick-city-" + Guid.NewGuid().ToString("N")));
        Log.Written += OnLog;
    }

    void OnLog(string level, string msg) { if (level == "error") lock (_errors) _errors.Add(msg); }

    public void Dispose()
    {
        // Log.Written outlives the instance, so without this the event would keep finished
        // instances reachable and go on adding to their lists.
        Log.Written -= OnLog;
        GameHost.ResetWorld();
        Resources.Root = _oldRoot;
    }

    public static IEnumerable<object[]> Lessons() => Enumerable.Range(0, 11).Select(n => new object[] { n });
    /// <summary>
    /// The second argument of Range is a count, so this gives 1 to 10 and leaves out the tutorial.
    /// </summary>
    public static IEnumerable<object[]> RealLessons() => Enumerable.Range(1, 10).Select(n => new object[] { n });

    /// <summary>Every file set with its lessons: the car's (played by car and bus) and each two-wheeler's.</summary>
    static readonly (string set, int last)[] Sets = { (LessonFile.CarSet, 10), (LessonFile.BikeSet, 8), (LessonFile.ScooterSet, 8) };
    /// <summary>
    /// Lesson 0 is included, hence last + 1: the car set gives 11 rows and each two-wheeler set 9,
    /// which makes 29 cases.
    /// </summary>
    public static IEnumerable<object[]> AllLessons() => Sets.SelectMany(x => Enumerable.Range(0, x.last + 1).Select(n => new object[] { x.set, n }));
    public static IEnumerable<object[]> AllRealLessons() => Sets.SelectMany(x => Enumerable.Range(1, x.last).Select(n => new object[] { x.set, n }));

    /// <summary>
    /// Anything but the car set counts as a two-wheeler, so a newly added set gets the rider's
    /// width and length unless this changes.
    /// </summary>
    internal static bool TwoWheeler(string set) => set != LessonFile.CarSet;
    /// <summary>Half the width the route must leave clear: the bus's for the car files, a rider's for the two-wheelers.</summary>
    internal static float HalfWidth(string set) => TwoWheeler(set) ? 0.4f : 1.3f;
    /// <summary>Half lengths of the vehicles that play a set: car and bus, or a motorcycle or scooter.</summary>
    static float[] HalfLengths(string set) => TwoWheeler(set) ? new[] { 1.05f } : new[] { 2.3f, 5.5f };

    /// <summary>
    /// Loaded on first use and then shared by the test cases, because the field is static while the
    /// test instances are not.
    /// </summary>
    static CityLayout _layout;
    static CityLayout Layout => _layout ??= CityLayout.Load();

    [Theory, MemberData(nameof(AllLessons))]
    public void LessonFileParsesCleanly(string set, int n)
    {
        var f = LessonFile.Load(set, n);
        Assert.Empty(f.Errors);
        Assert.Equal(n, f.Lesson);
        Assert.True(f.HasStart);
        // The tutorial ends through its own steps: no goal, no route.
        Assert.Equal(n != 0, f.HasGoal);
        // The tutorial must leave here, because indexing the first and last waypoint below would
        // throw on an empty list.
        if (n == 0) { Assert.Empty(f.Waypoints); return; }
        Assert.True(f.Waypoints.Count >= 2);
        // the route begins at the start and ends at rest on the goal
        Assert.True(Vector2.Distance(f.Waypoints[0].Position, new Vector2(f.Start.X, f.Start.Y)) < 0.01f);
        Assert.True(Vector2.Distance(f.Waypoints[^1].Position, new Vector2(f.Goal.X, f.Goal.Y)) < 0.01f);
        // A route must finish with speed 0, so the vehicle is told to stop on the goal and not to
        // drive through it.
        Assert.Equal(0, f.Waypoints[^1].Speed);
    }

    [Theory, MemberData(nameof(RealLessons))]
    public void EveryLessonHasItsChecks(int n)
    {
        var f = LessonFile.Load(n);
        // A set keeps only which tags occur, so the cases below prove presence and not how often a
        // trigger appears.
        var tags = f.Triggers.Select(t => t.Tag).ToHashSet();
        Assert.NotEmpty(f.Triggers);
        Assert.All(tags, t => Assert.Contains(t, LessonFile.LessonTags));
        // Lessons 4 and 5 have no case of their own; only the two general checks above apply to
        // them.
        switch (n)
        {
            case 1: Assert.Contains("LeftIndicatorCheck", tags); Assert.Contains("PointLeftIndicator", tags); break;
            // The rows run along X, so the cones may have just two different Y values. Distinct
            // compares floats exactly, so a cone written even slightly out of line counts as a
            // third row and fails.
            case 2:
                // a row of cones on each side of the reversing lane
                Assert.Equal(2, f.Cones.Select(c => c.Y).Distinct().Count());
                Assert.True(f.Cones.Count >= 10);
                // The first waypoint is left out of the speed rule. Each later one must be
                // negative, which is reversing, or zero, which is standing.
                Assert.Contains("allow_reverse", tags); Assert.True(f.Waypoints.Skip(1).All(w => w.Speed <= 0));
                break;
            case 3: Assert.Contains("prevent_stop", tags); Assert.Contains("prevent_reverse", tags); Assert.Contains("allow_stop", tags); break;
            case 6: Assert.True(f.Arrows.Count >= 5); break;
            case 7:
                foreach (var t in new[] { "InsertRod", "RampUpTimerChecker", "StopCheck", "RampDownTimerStart", "RampDownTimerChecker", "RemoveRod" }) Assert.Contains(t, tags);
                Assert.NotNull(f.Rod);
                break;
            case 8: Assert.Contains("stop_on_red_yellow", tags); Assert.Contains(f.Waypoints, w => w.StopForGreen); break;
            case 9:
                Assert.Contains("FromLeft", tags); Assert.Contains("FromRight", tags); Assert.True(f.Arrows.Count >= 10);
                Assert.Contains("LeftIndicatorCheck", tags); Assert.Contains("RightIndicatorCheck", tags);
                break;
            case 10: Assert.Contains("EndOfTrial", tags); Assert.Contains("InsertRod", tags); Assert.Contains("stop_on_red_yellow", tags); Assert.True(f.Arrows.Count >= 5); break;
        }
    }

    [Fact]
    public void EveryDeliberateFaultHasAChanceSomewhere()
    {
        // Pools the faults of all ten car lessons. Both sides are sorted before comparing because
        // Assert.Equal on sequences depends on order; a fault missing from the lessons and a fault
        // missing from the list both fail.
        var seen = Enumerable.Range(1, 10).SelectMany(n => LessonFile.Load(n).Waypoints.SelectMany(w => w.Faults)).ToHashSet();
        Assert.Equal(LessonFile.FaultNames.Except(LessonFile.TwoWheelerOnlyFaults).OrderBy(x => x), seen.OrderBy(x => x));
    }

    /// <summary>Faults only a two-wheeler makes: a foot put down.</summary>
    static readonly string[] TwoWheelerOnly = { "foot-down-in-no-stop" };

    /// <summary>
    /// Lesson 10 alone must offer every car fault except hit-cone. The comparison is exact, so
    /// adding a hit-cone waypoint to the trial fails as surely as dropping another fault.
    /// </summary>
    [Fact]
    public void TheTrialCombinesTheLessonsFaults()
    {
        var faults = LessonFile.Load(10).Waypoints.SelectMany(w => w.Faults).ToHashSet();
        Assert.Equal(LessonFile.FaultNames.Except(LessonFile.TwoWheelerOnlyFaults).Where(f => f != "hit-cone").OrderBy(x => x), faults.OrderBy(x => x));
    }

    [Fact]
    public void EveryInstructionPointNamesAKeyOfTheLanguageTable()
    {
        var table = LanguageFileReader.Read(Resources.LoadText("Languages", ".txt"));
        // For these triggers the Name is the key of the text to show. The rows come from
        // AllLessons as object arrays, hence the casts, and so the two-wheeler files are covered
        // too.
        var keys = AllLessons().SelectMany(x => LessonFile.Load((string)x[0], (int)x[1]).Triggers).Where(t => t.Tag == "DynamicCheckPoint").Select(t => t.Name).ToList();
        // Assert.All passes on an empty list, so this keeps the test from succeeding when no
        // instruction points are found.
        Assert.NotEmpty(keys);
        Assert.All(keys, k => Assert.True(table.KeyLines.ContainsKey(k), $"'{k}' is not in the language table"));
    }

    /// <summary>
    /// Each case pairs a damaged text with part of the expected message. One matching error is
    /// enough and others may stand beside it: the first case gives start two values where three are
    /// needed and also has no goal.
    /// </summary>
    [Theory]
    [InlineData("lesson 3\nstart 1 2\n", "needs 3 values")]
    [InlineData("lesson 3\nstart a b c\ngoal 0 0 0\n", "is not a number")]
    [InlineData("start 0 0 0\ngoal 0 0 0\ntrigger Bogus 0 0 0 1 1\n", "unknown tag 'Bogus'")]
    [InlineData("start 0 0 0\ngoal 0 0 0\nroute\nwp 0 0 5 ind=up\nwp 1 1 0\nend\n", "ind='up'")]
    [InlineData("start 0 0 0\ngoal 0 0 0\nroute\nwp 0 0 5 fault=crash\nwp 1 1 0\nend\n", "unknown fault 'crash'")]
    [InlineData("start 0 0 0\ngoal 0 0 0\nroute\nwp 0 0 5\n", "no 'end'")]
    [InlineData("start 0 0 0\ngoal 0 0 0\nteleport 1 2\n", "unknown statement 'teleport'")]
    [InlineData("start 0 0 0\n", "no goal")]
    [InlineData("start 0 0 0\ngoal 0 0 0\ntrigger OutOfTrack 0 0 0 -1 1\n", "must be positive")]
    public void DamagedLinesAreReportedWithTheirLine(string text, string expected)
    {
        // Parse gets the name only to label its errors; no file called bad.txt is read.
        var f = LessonFile.Parse(text, "bad.txt");
        Assert.Contains(f.Errors, e => e.Contains(expected) && e.StartsWith("bad.txt"));
    }

    [Fact]
    public void CornersBecomeArcsTangentToBothLegs()
    {
        // The legs meet at (0, 30) at a right angle, so the arc begins and ends 10 · tan(45°) = 10
        // from that corner. That gives the ends (0, 20) and (10, 30) checked below.
        var f = LessonFile.Parse("lesson 1\nstart 0 0 0\ngoal 30 30 90\nroute\nwp 0 0 8\nwp 0 30 5 r=10\nwp 30 30 0\nend\n", "arc.txt");
        Assert.Empty(f.Errors);
        var r = f.Route;
        // Three waypoints without rounding would give about three route points, so more than six
        // shows that the corner was really split up.
        Assert.True(r.Count > 6);
        // the arc runs from (0, 20) to (10, 30) round the centre (10, 20)
        var arc = r.Where(p => p.Source == 1).ToList();
        Assert.True(Vector2.Distance(arc[0].Position, new Vector2(0, 20)) < 0.01f);
        Assert.True(Vector2.Distance(arc[^1].Position, new Vector2(10, 30)) < 0.01f);
        Assert.All(arc, p => Assert.InRange(Vector2.Distance(p.Position, new Vector2(10, 20)), 9.99f, 10.01f));
        // consecutive points stay close together so a pursuit driver can follow them
        for (int i = 1; i < r.Count; i++) Assert.True(Vector2.Distance(r[i - 1].Position, r[i].Position) <= 30.01f);
    }

    /// <summary>The vehicle's footprint along the route, sampled as circles along its length.</summary>
    static IEnumerable<(Vector2 p, float radius)> Footprint(LessonFile f, float halfWidth, float halfLength)
    {
        var route = f.Route;
        for (int i = 1; i < route.Count; i++)
        {
            var a = route[i - 1].Position; var b = route[i].Position;
            var d = b - a; float len = d.Length();
            // Two route points on the same spot have no direction, and dividing by their zero
            // length would turn every later position into NaN.
            if (len < 1e-3f) continue;
            d /= len;
            // Moves the vehicle's centre along the segment in half-unit steps, with the body
            // always in line with the segment under its centre.
            for (float t = 0; t <= len; t += 0.5f)
            {
                var c = a + d * t;
                // The circles start half a width in from the tail, so the first one touches the
                // tail without reaching past it, and follow at half-width steps. For the bus with
                // slack, halfWidth is 1.55 and halfLength 5.5, giving six circles centred from
                // -3.95 to 3.8. The 0.01 absorbs rounding in the repeated addition.
                for (float s = -halfLength + halfWidth; s <= halfLength - halfWidth + 0.01f; s += halfWidth)
                    yield return (c + d * s, halfWidth);
            }
        }
    }

    /// <summary>
    /// Turns the point into the box's own axes and measures how far it lies beyond each half side.
    /// Negative excess is clamped to 0, so a point inside gives 0. For a box 4 wide and 2 deep, a
    /// point 5 to the right and 5 ahead exceeds by 3 and 4, so the distance is 5.
    /// </summary>
    static float DistanceToBox(Vector2 p, LessonTrigger t)
    {
        var local = p - t.Position;
        var right = CityLayout.RightOf(t.Yaw); var fwd = CityLayout.Heading(t.Yaw);
        float x = MathF.Abs(Vector2.Dot(local, right)) - t.Width / 2, z = MathF.Abs(Vector2.Dot(local, fwd)) - t.Depth / 2;
        return new Vector2(MathF.Max(x, 0), MathF.Max(z, 0)).Length();
    }

    [Theory, MemberData(nameof(AllRealLessons))]
    public void TheBusFollowingTheRouteTouchesNoStripOrCone(string set, int n)
    {
        var f = LessonFile.Load(set, n);
        // Files with AutoLanes get strips generated from the city layout besides those written in
        // the file, and both kinds must stay clear of the route.
        var strips = f.Triggers.Concat(f.AutoLanes ? LessonContent.LaneStrips(f, Layout) : Enumerable.Empty<LessonTrigger>())
            .Where(t => t.Tag is "OutOfTrack" or "WrongWay").ToList();
        // the bus is 2.6 wide and 11 long, a rider 0.8 and 2.1; the route is followed with a little slack
        foreach (var (p, r) in Footprint(f, HalfWidth(set) + 0.25f, HalfLengths(set).Max()))
        {
            foreach (var s in strips)
                Assert.True(DistanceToBox(p, s) > r, $"{set}{n}: footprint at {p} touches {s.Tag} of line {s.Line}");
            // A cone is stored as a point, so a further 0.25 stands for its own size. For the bus
            // the centre of a circle must stay more than 1.55 + 0.25 = 1.8 away.
            foreach (var c in f.Cones)
                Assert.True(Vector2.Distance(p, c) > r + 0.25f, $"{set}{n}: footprint at {p} touches the cone at {c}");
        }
    }

    /// <summary>Distance along the expanded route of the point nearest to a position.</summary>
    static float Along(IReadOnlyList<RoutePoint> route, Vector2 p, out float off)
    {
        // Tries each segment and keeps the nearest. On the route (0,0), (10,0), (10,10) the point
        // (11,4) is nearest to the second leg at t = 0.4, so the result is 14 and off is 1. The
        // comparison is strict, so where a route passes one place twice the earlier pass wins.
        // With fewer than two points it returns 0 and leaves off at float.MaxValue.
        float best = float.MaxValue, at = 0, cum = 0; off = float.MaxValue;
        for (int i = 1; i < route.Count; i++)
        {
            var a = route[i - 1].Position; var b = route[i].Position;
            float d = DemoDistance(p, a, b, out float t);
            if (d < best) { best = d; at = cum + t * Vector2.Distance(a, b); }
            cum += Vector2.Distance(a, b);
        }
        off = best;
        return at;
    }

    static float DemoDistance(Vector2 p, Vector2 a, Vector2 b, out float t)
    {
        var ab = b - a; float l2 = ab.LengthSquared();
        // The clamp keeps the nearest point between a and b and not on the line beyond them. A
        // segment of almost no length uses t = 0, which avoids dividing by zero and measures to a.
        t = l2 < 1e-12f ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / l2, 0, 1);
        return Vector2.Distance(p, a + ab * t);
    }

    [Theory, MemberData(nameof(AllRealLessons))]
    public void RuleVolumesLieOnTheRouteAndIndicatorsComeFirst(string set, int n)
    {
        var f = LessonFile.Load(set, n);
        var route = f.Route;
        // Tags that act on a vehicle driving the route correctly. OutOfTrack and WrongWay are
        // absent because the route has to miss those.
        var onRoute = new[] { "LeftIndicatorCheck", "RightIndicatorCheck", "NoIndicator", "InsertRod", "RampUpTimerChecker", "StopCheck",
            "RampDownTimerStart", "RampDownTimerChecker", "RemoveRod", "stop_on_red_yellow", "EndOfTrial", "prevent_stop", "prevent_reverse",
            "allow_stop", "allow_reverse", "DynamicCheckPoint", "CheckPoint", "FromLeft", "FromRight" };
        foreach (var t in f.Triggers.Where(t => onRoute.Contains(t.Tag)).Concat(f.Arrows))
        {
            Along(route, t.Position, out float off);
            Assert.True(off < 1.0f, $"{set}{n}: {t.Tag} of line {t.Line} is {off:0.0} off the route");
        }
        // each turn check comes after the waypoint that switches that indicator on, and before the corner
        foreach (var t in f.Triggers.Where(t => t.Tag is "LeftIndicatorCheck" or "RightIndicatorCheck"))
        {
            string side = t.Tag == "LeftIndicatorCheck" ? "left" : "right";
            float at = Along(route, t.Position, out _);
            // Distances of the points that switch this side on ahead of the check. The latest of
            // them is the one that counts, since the same side may be signalled for several
            // corners.
            var on = route.Select((p, i) => (p, i)).Where(x => x.p.Indicate == side).Select(x => Along(route, x.p.Position, out _)).Where(a => a < at).ToList();
            // The count is tested first because Max throws on an empty list. With the signal on at
            // 40, a check at 50 passes and one at 45 fails.
            Assert.True(on.Count > 0 && at - on.Max() >= 6, $"{set}{n}: {t.Tag} of line {t.Line} comes less than 6 after its indicator");
            // Only switch-offs after that latest switch-on matter; earlier ones belong to previous
            // corners. A route that never switches off again is accepted.
            var offs = route.Where(p => p.Indicate == "off").Select(p => Along(route, p.Position, out _)).Where(a => a > on.Max());
            Assert.True(!offs.Any() || offs.Min() > at, $"{set}{n}: the indicator goes off before {t.Tag} of line {t.Line}");
        }
    }

    /// <summary>
    /// "No turn here" volumes sit on straights: the vehicle is out of the last corner when its front reaches one,
    /// the route's signal is off by then (car and bus alike), and a learner signalling 30 before the next corner has
    /// passed it already.
    /// </summary>
    [Theory, MemberData(nameof(AllRealLessons))]
    public void NoIndicatorVolumesLieOnStraightsWithTheSignalOff(string set, int n)
    {
        var f = LessonFile.Load(set, n);
        var route = f.Route;
        // Running distance to each route point by index. Unlike Along it needs no search for the
        // nearest place, so a route that crosses itself cannot mix up two passes.
        var cum = new float[route.Count];
        for (int i = 1; i < route.Count; i++) cum[i] = cum[i - 1] + Vector2.Distance(route[i - 1].Position, route[i].Position);
        // Keeps route order, so distances rise through the list and the last match further down is
        // the signal in force.
        var signals = route.Select((p, i) => (side: p.Indicate, at: cum[i])).Where(s => s.side != null).ToList();
        // each rounded corner: where its arc starts, where the written corner point lies and where the arc ends
        var corners = route.Select((p, i) => (p, i)).Where(x => f.Waypoints[x.p.Source].CornerRadius > 0).GroupBy(x => x.p.Source)
            .Select(g => (start: cum[g.First().i], point: cum[g.First().i] + Vector2.Distance(g.First().p.Position, f.Waypoints[g.Key].Position), end: cum[g.Last().i]))
            .ToList();
        foreach (var t in f.Triggers.Where(t => t.Tag == "NoIndicator"))
        {
            // The volume's depth is laid along the route, so near and far are the distances where
            // it begins and ends.
            float at = Along(route, t.Position, out _), near = at - t.Depth / 2, far = at + t.Depth / 2;
            foreach (float half in HalfLengths(set))
            {
                float entry = near - half; // the vehicle's centre as its front reaches the volume
                // Takes corners whose arc begins before the volume, even if the arc would run on
                // into it. With near at 100 the bus enters at 94.5, so the arcs before it must
                // have ended by then.
                var before = corners.Where(c => c.start < near).ToList();
                Assert.True(before.Count == 0 || before.Max(c => c.end) <= entry,
                    $"{set}{n}: a vehicle of half length {half} is still in the corner when it reaches NoIndicator of line {t.Line}");
                // Looks half a unit past the entry so that a switch lying almost on it is judged
                // too. For an entry at 94.5, an "off" at 94 passes and one at 94.3 or 94.8 fails.
                // If nothing was signalled yet, the default has a null side and distance 0, which
                // passes when the entry is at least 0.5.
                var last = signals.LastOrDefault(s => s.at <= entry + 0.5f);
                Assert.True(last.side is null or "off" && last.at <= entry - 0.5f,
                    $"{set}{n}: the route signals {last.side} when a vehicle of half length {half} reaches NoIndicator of line {t.Line}");
            }
            // Room is measured to the written corner point and not to the start of the arc. For a
            // right-angle corner of radius 10 the arc starts 10 earlier, so the required 30 leaves
            // 20 of straight road.
            var next = corners.Where(c => c.start > far).ToList();
            // The message is built even when the check passes, so DefaultIfEmpty is needed: Min
            // would throw after the last corner, where no next one exists.
            Assert.True(next.Count == 0 || next.Min(c => c.point) - far >= 30,
                $"{set}{n}: NoIndicator of line {t.Line} ends {next.Select(c => c.point - far).DefaultIfEmpty().Min():0.0} before the next corner");
        }
    }

    /// <summary>The lessons with a ramp stop: the hill lesson and the trial.</summary>
    public static IEnumerable<object[]> RampLessons() => new[]
    {
        new object[] { LessonFile.CarSet, 7 }, new object[] { LessonFile.CarSet, 10 },
        new object[] { LessonFile.BikeSet, 5 }, new object[] { LessonFile.BikeSet, 8 },
        new object[] { LessonFile.ScooterSet, 5 }, new object[] { LessonFile.ScooterSet, 8 },
    };

    /// <summary>
    /// Looks at the car files only. The expected 7 and 10 match the car rows of RampLessons, so a
    /// ramp stop added to another car lesson must be entered in both.
    /// </summary>
    [Fact]
    public void OnlyTheRampLessonsHaveARampStop() =>
        Assert.Equal(new[] { 7, 10 }, Enumerable.Range(1, 10).Where(n => LessonFile.Load(n).Triggers.Any(t => t.Tag == "InsertRod")));

    [Theory, MemberData(nameof(RampLessons))]
    public void RampStopsWorkForCarAndBus(string set, int n)
    {
        var f = LessonFile.Load(set, n);
        var start = f.Triggers.FirstOrDefault(t => t.Tag == "InsertRod");
        Assert.True(start != null, $"{set}{n} has no ramp start");
        foreach (var (pairStart, pairEnd) in new[] { ("InsertRod", "RampUpTimerChecker"), ("RampDownTimerStart", "RampDownTimerChecker") })
        {
            // Single also fails when a tag occurs twice, so each ramp lesson has one of each
            // trigger and the pairing is never in doubt.
            var a = f.Triggers.Single(t => t.Tag == pairStart); var b = f.Triggers.Single(t => t.Tag == pairEnd);
            var stop = f.Waypoints.Single(w => w.StopSeconds > 0 && Between(w.Position.X, a.Position.X, b.Position.X));
            // The short vehicle is the hard case for having entered the first volume and the long
            // one for not reaching the second, so both ends of the range are tried. The car's 2.05
            // is shorter than in HalfLengths, which makes the first check stricter.
            foreach (float half in TwoWheeler(set) ? HalfLengths(set) : new[] { 2.05f, 5.5f }) // car and bus half lengths
            {
                // Adding the half length to X holds only for vehicles heading towards +X, so a
                // ramp laid out in another direction would need different arithmetic here.
                float front = stop.Position.X + half; // eastbound
                // The front must be past the far edge of the first volume and at least half a unit
                // short of the second. With volumes 2 deep at 100 and 110, a stop at 102 puts the
                // bus's front at 107.5, between the limits 101 and 108.5.
                Assert.True(front > a.Position.X + a.Depth / 2, $"{set}{n}: a vehicle of half length {half} stopped at {stop.Position.X} has not entered {pairStart}");
                Assert.True(front < b.Position.X - b.Depth / 2 - 0.5f, $"{set}{n}: a vehicle of half length {half} stopped at {stop.Position.X} already touches {pairEnd}");
            }
        }
        // the rod rises behind even the bus when the bus's front reaches the rod trigger (the car's rod, raised for a rider too)
        var rod = f.Rod ?? LessonFile.Load(7).Rod;
        // When the bus's front meets the near edge its tail is 11 behind, and 0.5 is spare. For a
        // trigger 2 deep at 100 the near edge is 99, so the rod must stand below 87.5.
        Assert.True(rod.Value.X < start.Position.X - start.Depth / 2 - 11f - 0.5f);
    }

    /// <summary>
    /// The ends may come in either order, and a value equal to one of them is not between.
    /// </summary>
    static bool Between(float v, float a, float b) => v > MathF.Min(a, b) && v < MathF.Max(a, b);

    [Fact]
    public void ALessonFileNamedWronglyIsReportedAndTheRestStillLoads()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tarnwick-city-assets-" + Guid.NewGuid().ToString("N"));
        // Works on a copy because the test overwrites one lesson and deletes another, which would
        // otherwise spoil the assets for the tests that follow.
        CopyDir(_oldRoot, dir);
        File.WriteAllText(Path.Combine(dir, "lessons", "car5.txt"), "lesson five\nstart 1 2\nwp 3 4\n\u0000garbage\n");
        File.Delete(Path.Combine(dir, "lessons", "car6.txt"));
        // Must come before the scene is built, since the lessons are read from this root during
        // the build.
        Resources.Root = dir;
        var scene = BuildGameLikeScene(out var gc);
        Assert.Contains(_errors, e => e.Contains("car5.txt"));
        Assert.Contains(_errors, e => e.Contains("car6.txt"));
        // the other lessons are intact
        Assert.NotNull(gc.carLevelCheckPoint[4]);
        Assert.NotEmpty(gc.carLevelCheckPoint[4].GetComponentsInChildren<BoxCollider>(true));
        // Index 5 is the damaged lesson itself: it still needs a start point object although its
        // start line lacks a value.
        Assert.NotNull(gc.carLevelStartPoint[5]);
        Assert.NotNull(scene.FindIncludingInactive("City"));
    }

    static void CopyDir(string from, string to)
    {
        // Folders come first because File.Copy does not create them. Each path begins with the
        // source folder as given, so replacing that text yields the target path.
        foreach (var d in Directory.GetDirectories(from, "*", SearchOption.AllDirectories)) Directory.CreateDirectory(d.Replace(from, to));
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories)) File.Copy(f, f.Replace(from, to), true);
    }

    internal static Scene BuildGameLikeScene(out GameController gc)
    {
        GameHost.ResetWorld();
        // A lambda cannot capture an out parameter, so the controller is kept in a local and
        // handed over after loading.
        GameController made = null;
        // Registering only stores the builder; loading the scene runs it. The city is built before
        // the lesson content, and the controller must exist by then because LessonContent.Build
        // fills its fields.
        SceneManager.Register("CityTestScene", s =>
        {
            CityBuilder.Build(s);
            var e = new Entity("GameController", null, s);
            made = e.AddComponent<GameController>();
            e.SetActive(false); // the controller starts the level itself; these tests only look at the content
            LessonContent.Build(s, made);
        }, 1002);
        var scene = SceneManager.LoadSceneImmediate("CityTestScene");
        gc = made;
        return scene;
    }

    [Fact]
    public void TheSceneContentIsWiredToTheGameController()
    {
        var scene = BuildGameLikeScene(out var gc);
        // Reads the errors logged while building, so the undamaged assets must load without a
        // single one.
        Assert.Empty(_errors);
        for (int n = 0; n <= 10; n++)
        {
            Assert.NotNull(gc.carLevelStartPoint[n]);
            Assert.NotNull(gc.carLevelEndPoint[n]);
            Assert.Equal(0f, gc.carLevelStartPoint[n].Transform.Position.Y);
        }
        for (int n = 1; n <= 10; n++)
        {
            Assert.NotNull(gc.carLevelCheckPoint[n]);
            Assert.False(gc.carLevelCheckPoint[n].ActiveSelf);
            // The level's objects are inactive until it is played, so true is needed to find their
            // colliders. A collider that were no trigger would be a solid obstacle on the route.
            Assert.All(gc.carLevelCheckPoint[n].GetComponentsInChildren<BoxCollider>(true), c => Assert.True(c.IsTrigger));
        }
        Assert.NotNull(gc.CarStartPoint); Assert.NotNull(gc.CarEndPoint); Assert.NotNull(gc.BusEndPoint);
        Assert.Equal("ParkingBox", gc.CarEndPoint.GetComponentInChildren<MeshRenderer>(true).Entity.Name);
        Assert.Equal("ParkingBox", gc.BusEndPoint.GetComponentInChildren<MeshRenderer>(true).Entity.Name);
        // Ties the scene to the file: every cone written in lesson 2 must have become one box
        // collider.
        Assert.Equal(LessonFile.Load(2).Cones.Count, gc.CarLevel2Cones.GetComponentsInChildren<BoxCollider>(true).Count);
        Assert.All(gc.CarLevel2Cones.Transform.Children, c => Assert.Equal("Cone", c.Entity.Tag));
        // These arrow totals are exact, unlike the minimums in EveryLessonHasItsChecks, so adding
        // or removing an arrow means changing the number here.
        Assert.Equal(8, gc.arrowsLevel6.Length);
        Assert.Equal(10, gc.arrowsLevel9.Length);
        Assert.Equal(11, gc.arrowsLevel10.Length);
        Assert.All(gc.arrowsLevel6.Concat(gc.arrowsLevel9).Concat(gc.arrowsLevel10), a => Assert.Equal("Arrow", a.Tag));
        Assert.NotNull(gc.CarZebraCrossing);
        Assert.NotNull(gc.CarZebraCrossing.FindChild("ZebraCrossing"));
        Assert.Equal("ZebraCrossing", gc.CarZebraCrossing.FindChild("ZebraCrossing").Tag);
        Assert.NotNull(gc.speedBreaker);
        Assert.Equal("SpeedBreaker", gc.speedBreaker.FindChild("SpeedBreaker").Tag);
        Assert.NotNull(gc.TrafficLight?.GetComponent<TrafficLights.TrafficLightController>());
        Assert.NotNull(gc.CarTrafficLightPosition);
        Assert.NotNull(gc.BikeTrafficLightPosition);
        Assert.NotNull(gc.BikeStartPoint);
        Assert.All(Enumerable.Range(1, 8), n => Assert.NotNull(gc.BikeLevelCheckpoints[n]));
        foreach (var side in new[] { "FromLeftArrows", "FromRightArrows" })
        {
            var set = gc.carLevelCheckPoint[9].FindChild(side);
            Assert.Equal(2, set.Transform.ChildCount);
            // Both arrow sets start hidden and have no collider on the arrow itself.
            Assert.All(set.Transform.Children, a => { Assert.False(a.Entity.ActiveSelf); Assert.Null(a.Entity.GetComponent<BoxCollider>()); });
        }
        var rod = scene.FindIncludingInactive(LessonContent.RodName);
        Assert.Equal("SolidRod", rod.Tag);
        Assert.False(rod.ActiveSelf);
        for (int n = 1; n <= 14; n++)
        {
            var level = scene.FindIncludingInactive($"StreetParkingLevel{n}");
            Assert.NotNull(level);
            var start = level.FindChild("StartPoint").Transform.Position;
            // The ray starts 10 above the start point and reaches 10 below it. It reports the
            // nearest hit, so the road must be the first thing under the sky there.
            Assert.True(Physics.Raycast(start + new Vector3(0, 10, 0), -Vector3.UnitY, out var hit, 20));
            Assert.StartsWith(CityBuilder.RoadPrefix, hit.Entity.Name);
        }
        // every tag in the city and the lessons is one the game knows
        Assert.All(scene.Entities, e => Assert.Contains(e.Tag, LessonFile.KnownTags));
    }

    [Theory, MemberData(nameof(AllLessons))]
    public void NoSolidPropStandsInTheBussPath(string set, int n)
    {
        var scene = BuildGameLikeScene(out _);
        var solids = new List<LessonTrigger>();
        foreach (var e in scene.Entities)
        {
            // Leaves out the surfaces a vehicle drives on, and the cones, which the strip and cone
            // test measures against the route itself.
            if (e.Name.StartsWith(CityBuilder.RoadPrefix) || e.Name is "Block" or "Ground" || e.Tag == "Cone" || e.Name == LessonContent.RodName) continue;
            foreach (var c in e.GetComponents<BoxCollider>())
            {
                if (c.IsTrigger) continue;
                // Flattens the collider to a rectangle on the ground so that DistanceToBox can be
                // used. Height is dropped, so something hanging over the road counts as an
                // obstacle too. Tag carries the entity's name for the failure message.
                var centre = e.Transform.TransformPoint(c.Center);
                var size = c.Size * e.Transform.LossyScale;
                var fwd = e.Transform.Forward;
                solids.Add(new LessonTrigger { Tag = e.Name, Position = new Vector2(centre.X, centre.Z), Yaw = CityLayout.YawOf(new Vector2(fwd.X, fwd.Z)), Width = size.X, Depth = size.Z });
            }
        }
        // Guards against an empty pass: if the filter above dropped everything, no path could hit
        // anything.
        Assert.True(solids.Count > 100);
        // bucket the props by 16-unit cells so each footprint sample looks only at its neighbours
        var cells = new Dictionary<(int, int), List<LessonTrigger>>();
        (int, int) Cell(Vector2 p) => ((int)MathF.Floor(p.X / 16), (int)MathF.Floor(p.Y / 16));
        // Props up to 20 on a side reach at most 14.2 from their centre. With the bus's circle of
        // 1.55 that stays under the cell size of 16, so looking one cell around is enough; longer
        // ones could be missed and are kept apart.
        var big = solids.Where(s => MathF.Max(s.Width, s.Depth) > 20).ToList(); // long walls: always looked at
        foreach (var s in solids.Except(big))
        {
            // Cell uses Floor so that negative coordinates get cells of their own: X = -3 falls in
            // cell -1, where a plain cast would put it in cell 0.
            var (cx, cz) = Cell(s.Position);
            if (!cells.TryGetValue((cx, cz), out var l)) cells[(cx, cz)] = l = new List<LessonTrigger>();
            l.Add(s);
        }
        var f = LessonFile.Load(set, n);
        foreach (var (p, r) in Footprint(f, HalfWidth(set) + 0.25f, HalfLengths(set).Max()))
        {
            foreach (var s in big) Assert.True(DistanceToBox(p, s) > r, $"{set}{n}: the path at {p} runs into a {s.Tag} at {s.Position}");
            var (cx, cz) = Cell(p);
            for (int dx = -1; dx <= 1; dx++)
                for (int dz = -1; dz <= 1; dz++)
                    if (cells.TryGetValue((cx + dx, cz + dz), out var near))
                        foreach (var s in near)
                            Assert.True(DistanceToBox(p, s) > r, $"{set}{n}: the path at {p} runs into a {s.Tag} at {s.Position}");
        }
    }

    [Theory, MemberData(nameof(AllLessons))]
    public void EveryRoutePointLiesOnTheRoad(string set, int n)
    {
        // The returned scene is not needed, but building it puts the colliders in the world that
        // the rays below query.
        BuildGameLikeScene(out _);
        var f = LessonFile.Load(set, n);
        foreach (var p in f.Route)
        {
            // Cast from height 30 down to -30. The first hit counts, so a prop or roof above the
            // road fails the name check that follows.
            Assert.True(Physics.Raycast(new Vector3(p.Position.X, 30, p.Position.Y), -Vector3.UnitY, out var hit, 60),
                $"{set}{n}: nothing under the route at {p.Position} (line {p.Line})");
            Assert.True(hit.Entity.Name.StartsWith(CityBuilder.RoadPrefix), $"{set}{n}: the route at {p.Position} (line {p.Line}) runs over '{hit.Entity.Name}'");
            Assert.InRange(hit.Point.Y, Layout.GroundHeight(p.Position.X, p.Position.Y) - 0.05f, Layout.GroundHeight(p.Position.X, p.Position.Y) + 0.1f); // bumps stand 0.06 proud
        }
    }
}
