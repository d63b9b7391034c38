/*
 * Tests the trial yard at three levels. Inline rule tables and courses go through the parsers,
 * which report problems as data (an error list, or Usable with Problem) that the tests read back.
 * The shipped files under assets/trialyard get the same parsing, and the geometry of the eight is
 * checked point by point against its painted pieces. Finally, whole trials run through
 * DemoEndToEndTests.Run with a chosen fault, and the result, points and ordered deductions are
 * compared.
 */
using System.Numerics;
using Tarnwick.City;
using Tarnwick.Trialyard;

namespace Tarnwick.Tests;

/// <summary>The trial yard: its course and marking files, the eight's painted lines, and whole trials driven by the demonstration.</summary>
[Collection("Engine")]
public class TrialYardTests
{
    /// <summary>
    /// After the id come the points taken, then the count that fails a car, then the count that
    /// fails a two-wheeler: touch-line takes 5 and fails at 3 or 2. The optional keys= list ties
    /// several referee keys to one rule.
    /// </summary>
    const string Rules = """
        pass 70
        rule touch-line 5 3 2 trial_touch_line
        rule run-red 15 0 0 trial_run_red keys=traffic_light_run,traffic_light_amber
        """;

    [Fact]
    public void TheMarkingTableReadsItsRulesAndTheRefereeKeysTheyTake()
    {
        var t = TrialRules.Parse(Rules, "d.txt");
        Assert.Empty(t.Errors);
        Assert.Equal(70, t.PassMark);
        Assert.Equal(3, t.Rules["touch-line"].FailsAt(twoWheeler: false));
        Assert.Equal(2, t.Rules["touch-line"].FailsAt(twoWheeler: true));
        Assert.Equal("run-red", t.OfRefereeKey("traffic_light_amber")?.Id);
        Assert.Null(t.OfRefereeKey("out_of_track"));
    }

    /// <summary>
    /// A repeated rule id is blamed on its second line, hence d.txt:2. A table holding only a
    /// comment has no line to blame, so its message is matched by wording instead.
    /// </summary>
    [Theory]
    [InlineData("pass 120\nrule a 5 0 0 k", "d.txt:1")]
    [InlineData("rule a 5 0 0 k\nrule a 3 0 0 k", "d.txt:2")]
    [InlineData("rule a five 0 0 k", "d.txt:1")]
    [InlineData("rule a 5 0", "d.txt:1")]
    [InlineData("points 3", "d.txt:1")]
    [InlineData("# nothing but a comment", "no rules")]
    public void ADamagedMarkingTableNamesItsLine(string text, string where)
    {
        var t = TrialRules.Parse(text, "d.txt");
        Assert.Contains(t.Errors, e => e.Contains(where));
    }

    [Theory]
    [InlineData("eight 0 250 1 4.5 200 250", "t.txt:4")]
    [InlineData("ramp 0 214 90 8 6 8 9 6", "t.txt:4")]
    [InlineData("uturn 42 197 59 222 sideways", "t.txt:4")]
    [InlineData("tyres wide 1", "t.txt:4")]
    public void ADamagedCourseIsRefusedWithItsLine(string bad, string where)
    {
        // Three good lines come before the inserted one, so the bad line is the fourth and t.txt:4
        // is expected. The well-formed eight after it must not rescue the course.
        string text = $"lesson 1\nstart -52 232 90\ngoal -2 202 270\n{bad}\neight -22 240 7.5 4.5 200 250\n";
        var c = TrialCourse.Parse(text, "t.txt");
        Assert.False(c.Usable);
        Assert.Contains(where, c.Problem);
    }

    [Fact]
    public void TheShippedCoursesAndTableParseClean()
    {
        var dir = Path.Combine(RepoRoot(), "assets", "trialyard");
        var t = TrialRules.Parse(File.ReadAllText(Path.Combine(dir, "deductions.txt")), "deductions.txt");
        Assert.Empty(t.Errors);
        foreach (var id in new[] { TrialRules.TouchLine, TrialRules.FootDown, TrialRules.NoIndicator, TrialRules.RunRed, TrialRules.RampRollback, TrialRules.RampNoStop, TrialRules.Stall, TrialRules.SafetyCheck })
            Assert.True(t.Rules.ContainsKey(id), id);
        foreach (var name in new[] { "car.txt", "bike.txt" })
        {
            var c = TrialCourse.Parse(File.ReadAllText(Path.Combine(dir, name)), name);
            Assert.True(c.Usable, c.Problem);
            Assert.NotNull(c.Eight);
            Assert.NotNull(c.Ramp);
            Assert.NotNull(c.UTurn);
            // The plank must be present for the bike and absent for the car, so adding one to
            // car.txt breaks this test.
            Assert.Equal(name == "bike.txt", c.Plank != null);
        }
        Assert.Contains("stopping_not_allowed", t.Ignored);
    }

    [Fact]
    public void TheEightLeavesItsCrossingOpenAndHasAGapToEnterBy()
    {
        var e = new EightShape(new Vector2(0, 0), 7.5f, 4.5f, 200, 250);
        var lines = new List<(Vector2, Vector2)>();
        TrialYardBuilder.EightPieces(e, lines);
        // Riding the ring's centre line never touches a painted line, crossing included.
        for (float a = 0; a < 360; a += 1)
            foreach (var c in new[] { e.West, e.East })
            {
                // One-degree steps on a radius of 7.5 are about 0.13 apart, closer than the 0.2
                // tolerance, so a line crossing the path cannot slip between two samples.
                var p = c + new Vector2(MathF.Cos(a * MathF.PI / 180), MathF.Sin(a * MathF.PI / 180)) * e.Radius;
                Assert.False(TrialMarker.OnLine(lines, p, 0.2f), $"centre line at {a} of {c}");
            }
        // Across the outer line of the west ring: in the gap no line, elsewhere a line.
        Vector2 Outer(float deg) => e.West + new Vector2(MathF.Cos(deg * MathF.PI / 180), MathF.Sin(deg * MathF.PI / 180)) * e.Outer;
        // The shape was built with a gap from 200 to 250 degrees: 225 is its middle, while 135
        // lies well outside it.
        Assert.False(TrialMarker.OnLine(lines, Outer(225), 0.2f));
        Assert.True(TrialMarker.OnLine(lines, Outer(135), 0.2f));
        Assert.True(TrialMarker.OnLine(lines, e.East + new Vector2(0, e.Inner), 0.2f));
    }

    /// <summary>
    /// An empty rules string means no deductions. The failed rows end on 90 points, more than the
    /// 85 that still passes after run-red, so it is the count of touches that fails them, not the
    /// total.
    /// </summary>
    [Theory]
    [InlineData("CarTrialYard1", null, "trial_passed", 100, "")]
    [InlineData("CarTrialYard1", "touch-line", "trial_passed", 95, "touch-line")]
    [InlineData("CarTrialYard1", "no-indicator", "trial_passed", 90, "no-indicator")]
    [InlineData("CarTrialYard1", "run-red", "trial_passed", 85, "run-red")]
    [InlineData("CarTrialYard1", "ramp-rollback", "trial_passed", 90, "ramp-rollback")]
    [InlineData("CarTrialYard1", "ramp-no-stop", "trial_passed", 90, "ramp-no-stop")]
    [InlineData("CarTrialYard1", "skip-safety-check", "trial_passed", 97, "safety-check")]
    [InlineData("BikeTrialYard1", null, "trial_passed", 100, "")]
    [InlineData("BikeTrialYard1", "foot-down", "trial_passed", 95, "foot-down")]
    [InlineData("BikeTrialYard1", "no-indicator", "trial_passed", 90, "no-indicator")]
    [InlineData("BikeTrialYard1", "ramp-rollback", "trial_passed", 90, "ramp-rollback")]
    [InlineData("ScooterTrialYard1", null, "trial_passed", 100, "")]
    [InlineData("ScooterTrialYard1", "run-red", "trial_passed", 85, "run-red")]
    // A rider out over the eight's line and back touches it twice: the second touch fails the trial.
    [InlineData("BikeTrialYard1", "touch-line", "failed", 90, "touch-line,touch-line")]
    [InlineData("ScooterTrialYard1", "touch-line", "failed", 90, "touch-line,touch-line")]
    public void TheDemonstrationPassesEachTrialAndEachFaultTakesItsPoints(string level, string fault, string result, int points, string rules)
    {
        var r = DemoEndToEndTests.Run(level, demo: true, fault: fault, seconds: 240);
        Assert.Equal(result, r["result"]);
        Assert.Equal(points, Convert.ToInt32(r["points"]));
        var taken = ((IEnumerable<Dictionary<string, object>>)r["deductions"]).Select(d => (string)d["rule"]).ToArray();
        // Splitting an empty string would give one empty entry, not none, so that case is handled
        // apart. The comparison also fixes the order and repeats of the deductions.
        Assert.Equal(rules == "" ? Array.Empty<string>() : rules.Split(','), taken);
        if (result == "failed") Assert.Equal("trial_touch_line_fail", r["message"]);
    }

    /// <summary>
    /// Climbs from the test binaries' folder until one holds Tarnwick.slnx, giving up after eight
    /// checks or above the drive's root. Deeper build output needs a higher limit.
    /// </summary>
    static string RepoRoot()
    {
        var dir = AppContext.BaseDirectory;
        for (int i = 0; i < 8 && dir != null; i++, dir = Path.GetDirectoryName(dir))
            if (File.Exists(Path.Combine(dir, "Tarnwick.slnx"))) return dir;
        throw new DirectoryNotFoundException("repository root");
    }
}
