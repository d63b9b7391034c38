/*
 * Checks that an attempt survives being written to text, kept in a bounded folder and driven
 * again, and that the mistake links and mistakes log cope with bad data. The format tests work on
 * the in-memory Sample, while the replay tests call Program.Main in-process, first to make a
 * recording and then with --replay to compare the two ends. The data directory, Console.Out and
 * the attempt capture are process-wide, so both classes sit in the "Engine" collection, whose
 * tests xUnit runs one after another. Tests that write files each use a GUID-named temp folder and
 * delete it in a finally block.
 */
#nullable enable
using System.Text.Json;
using Tarnwick.Cli;
using Tarnwick.Engine;
using Tarnwick.Replay;
using Tarnwick.Review;

namespace Tarnwick.Tests;

/// <summary>Kept attempts: the recording file, the store of the last attempts, and a replay that ends as the attempt did.</summary>
[Collection("Engine")]
public class ReplayTests
{
    /// <summary>
    /// Only builds the path. Tests that write into the folder themselves must create it first; the
    /// others leave that to the code under test.
    /// </summary>
    static string Fresh() => Path.Combine(Path.GetTempPath(), "tarnwick-replay-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Each call gives a new recording, so a test may change its copy. The actions stand out of
    /// step order (700 before 12), which would show up a reader that sorted them.
    /// </summary>
    static AttemptRecording Sample() => new()
    {
        Level = "CarDrivingTest8", Seed = 42, Build = "1.2.3", GearMode = 1, ControlOption = 2,
        Result = "failed", Message = "traffic_light_run", EndTime = 20.82f, EndStep = 1040,
        RecordedUtc = new DateTime(2026, 12, 25, 10, 0, 0, DateTimeKind.Utc),
        Marks = { new AttemptMark(12.5f, MarkKind.Warning, "mistake_indicator_on"), new AttemptMark(20.82f, MarkKind.Mistake, "traffic_light_run") },
        Actions = { new AttemptAction(700, true, "park"), new AttemptAction(12, false, "start") },
        Inputs = "# a comment the file does not keep\n0.04 gear 1\n0.44 acc down\n3.5 indicator left\n",
    };

    [Fact]
    public void A_recording_reads_back_as_it_was_written()
    {
        var a = Sample();
        var b = AttemptRecording.Parse(a.Format());
        Assert.Equal((a.Level, a.Seed, a.Build, a.GearMode, a.ControlOption, a.Result, a.Message, a.EndStep),
            (b.Level, b.Seed, b.Build, b.GearMode, b.ControlOption, b.Result, b.Message, b.EndStep));
        // The end time may lose digits beyond the third decimal in the text; the marks below must
        // come back equal, times included.
        Assert.Equal(a.EndTime, b.EndTime, 3);
        Assert.Equal(a.RecordedUtc, b.RecordedUtc);
        Assert.Equal(a.Marks, b.Marks);
        Assert.Equal(a.Actions, b.Actions);
        // The "#" line is dropped, while the input lines keep their order and the final newline.
        Assert.Equal("0.04 gear 1\n0.44 acc down\n3.5 indicator left\n", b.Inputs);
        // The warning at 12.5 comes earlier but does not count as a mistake, so the mark at 20.82
        // is found.
        Assert.Equal("traffic_light_run", b.FirstMistake?.Key);
    }

    /// <summary>
    /// Each row pairs a text with a fragment of the refusal message it must cause.
    /// </summary>
    public static IEnumerable<object[]> Refusals()
    {
        string good = Sample().Format();
        yield return new object[] { "", "empty" };
        yield return new object[] { "hello\nworld\n", "not a Tarnwick attempt recording" };
        yield return new object[] { good.Replace("tarnwick-attempt 1", "tarnwick-attempt 7"), "another format" };
        // The seed is changed after formatting, so the check line no longer fits the text above
        // it.
        yield return new object[] { good.Replace("seed 42", "seed 43"), "damaged" };
        // Cuts just before the check line. This relies on "check " not occurring earlier in the
        // sample.
        yield return new object[] { good[..good.IndexOf("check ", StringComparison.Ordinal)], "cut short" };
        yield return new object[] { good[..(good.Length / 2)], "cut short" };
        var badInputs = Sample();
        badInputs.Inputs = "1.0 fly away\n";
        // Formatted after the change, so the check line fits and the refusal has to come from
        // reading the inputs themselves. The empty level below works the same way.
        yield return new object[] { badInputs.Format(), "inputs are damaged" };
        var noLevel = Sample();
        noLevel.Level = "";
        yield return new object[] { noLevel.Format(), "names no level" };
    }

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_damaged_or_foreign_recording_is_refused_with_the_reason(string text, string reason)
    {
        // Assert.Throws wants exactly this exception type, so a stray FormatException or a derived
        // type would fail the row.
        var e = Assert.Throws<ReplayRefusedException>(() => AttemptRecording.Parse(text));
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void The_store_keeps_the_last_twenty_and_refuses_a_level_it_does_not_have()
    {
        string dir = Fresh();
        // Save, List and Folder take no directory here and follow this process-wide setting, which
        // is why the finally block must reset it.
        AppPaths.SetDataDir(dir);
        try
        {
            var paths = new List<string>();
            // Three more than the limit: the recordings with i = 0, 1 and 2 must go, and paths[2]
            // is the last one dropped.
            for (int i = 0; i < ReplayStore.Keep + 3; i++)
            {
                var r = Sample();
                // Recordings a minute apart give a definite age order, so "newest first" can be
                // checked.
                r.RecordedUtc = new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc).AddMinutes(i);
                paths.Add(ReplayStore.Save(r)!);
            }
            var kept = ReplayStore.List();
            Assert.Equal(ReplayStore.Keep, kept.Count);
            Assert.Equal(paths[^1], kept[0]);
            Assert.DoesNotContain(paths[0], kept);
            Assert.False(File.Exists(paths[2]));
            // Saving must leave nothing but recordings in the folder, such as a half-written
            // temporary file.
            Assert.Empty(Directory.GetFiles(ReplayStore.Folder).Where(f => !f.EndsWith(ReplayStore.Extension, StringComparison.Ordinal)));
            Assert.Equal("CarDrivingTest8", ReplayStore.Load(kept[0]).Level);

            // This text is well formed and its check fits; only the level is unknown. TryLoad must
            // answer null with a reason instead of throwing, as it must for a missing file.
            var foreign = Sample();
            foreign.Level = "CarDrivingTest99";
            string f = Path.Combine(dir, "foreign.attempt");
            File.WriteAllText(f, foreign.Format());
            Assert.Null(ReplayStore.TryLoad(f, out var why));
            Assert.Contains("does not have", why);
            Assert.Null(ReplayStore.TryLoad(Path.Combine(dir, "missing.attempt"), out why));
            Assert.Contains("no recording", why);
        }
        finally
        {
            AppPaths.Reset();
            // A file still held open, or a folder that was never made, raises an IOException;
            // neither should fail a test that has passed.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Runs the program in this process and reads the last non-empty line it printed as JSON,
    /// ignoring earlier lines. A run that prints nothing makes Last throw.
    /// </summary>
    static (int rc, JsonElement line) Cli(params string[] args)
    {
        var output = new StringWriter();
        var old = Console.Out;
        Console.SetOut(output);
        int rc;
        // Console.Out goes back even when Main throws, or later tests would write into this
        // buffer.
        try { rc = Program.Main(args); }
        finally { Console.SetOut(old); }
        var last = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Last();
        return (rc, JsonDocument.Parse(last).RootElement.Clone());
    }

    [Theory]
    [InlineData("CarDrivingTest8", "run-red", "traffic_light_run")]
    [InlineData("BusDrivingTest5", "wrong-way", "wrong_way")]
    [InlineData("CarParkingLot3", null, null)]
    public void A_replayed_attempt_ends_as_it_did_at_the_same_step(string level, string? fault, string? mistake)
    {
        string dir = Fresh();
        try
        {
            var args = new List<string> { "simulate", "--level", level, "--demo", "--keep-replay", "--data-dir", dir };
            if (fault != null) args.AddRange(new[] { "--fault", fault });
            var (rc, kept) = Cli(args.ToArray());
            // A failed attempt still exits with 0; the outcome is in the JSON line, not in the
            // exit code.
            Assert.Equal(0, rc);
            Assert.Equal(mistake == null ? "complete" : "failed", kept.GetProperty("result").GetString());
            string file = kept.GetProperty("replay").GetString()!;
            Assert.True(File.Exists(file), "the attempt was not kept");
            var rec = ReplayStore.Load(file);
            // In the run without a fault both sides are null, so this also proves that no mistake
            // was recorded.
            Assert.Equal(mistake, rec.FirstMistake?.Key);
            Assert.True(rec.Inputs.Length > 0, "the attempt kept no inputs");
            // The Park button is an action of the attempt, replayed at its step.
            if (mistake == null) Assert.Contains(rec.Actions, a => a.Name == "park");

            var (rc2, again) = Cli("simulate", "--replay", file, "--data-dir", dir);
            var r = again.GetProperty("replay");
            Assert.True(rc2 == 0 && r.GetProperty("same").GetBoolean(), again.ToString());
            // Ending with the same result is not enough: the replay must stop at the very same
            // fixed step.
            Assert.Equal(rec.EndStep, r.GetProperty("replayedStep").GetInt64());
            Assert.Equal(rec.Result, r.GetProperty("replayedResult").GetString());
            if (mistake != null) Assert.Equal(mistake, r.GetProperty("replayedMistake").GetString());
            // The check's own re-run is not kept as another attempt.
            Assert.Single(ReplayStore.List(dir));
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    [Fact]
    public void A_replayed_trial_takes_the_same_points_off_at_the_same_times()
    {
        string dir = Fresh();
        try
        {
            var (rc, kept) = Cli("simulate", "--level", "CarTrialYard1", "--demo", "--fault", "touch-line", "--keep-replay", "--data-dir", dir);
            Assert.Equal(0, rc);
            Assert.Equal(95, kept.GetProperty("points").GetInt32());
            var (rc2, again) = Cli("simulate", "--replay", kept.GetProperty("replay").GetString()!, "--data-dir", dir);
            Assert.True(rc2 == 0 && again.GetProperty("replay").GetProperty("same").GetBoolean(), again.ToString());
            // Compares the JSON text of the deductions, so their order, times and number
            // formatting must all match.
            Assert.Equal(kept.GetProperty("deductions").ToString(), again.GetProperty("deductions").ToString());
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    [Fact]
    public void An_attempt_driven_at_sixty_frames_a_second_replays_to_the_same_step()
    {
        // The learner's frames hold zero, one or two fixed steps: inputs are kept by the step they were taken in.
        string dir = Fresh();
        // The script is written here before the program runs, so the folder must already exist.
        Directory.CreateDirectory(dir);
        try
        {
            string script = Path.Combine(dir, "drive.script");
            File.WriteAllText(script, "level CarDrivingTest5\nwait 1\nkey Alpha1\nkey W down\nwait 2\nkey E\nwait 1\nkey D down\nwait 3\nkey W up\nkey D up\nexpect text Failed\n");
            var old = Console.Out;
            // The output is thrown away because only the exit code is needed; Cli would try to
            // parse the last line as JSON.
            Console.SetOut(new StringWriter());
            int rc;
            try { rc = Program.Main(new[] { "script", script, "--data-dir", dir }); }
            finally { Console.SetOut(old); }
            Assert.Equal(0, rc);
            AppPaths.SetDataDir(dir);
            var kept = ReplayStore.List(dir);
            AppPaths.Reset();
            var file = Assert.Single(kept);
            var rec = ReplayStore.Load(file);
            // The recording holds named inputs rather than the keys that were pressed.
            Assert.Contains("indicator right", rec.Inputs);
            var (rc2, line) = Cli("simulate", "--replay", file, "--data-dir", dir);
            var r = line.GetProperty("replay");
            Assert.True(rc2 == 0 && r.GetProperty("same").GetBoolean(), line.ToString());
            Assert.Equal("wrong_way", r.GetProperty("replayedMistake").GetString());
        }
        finally
        {
            // The capture is static and would otherwise stay on for the tests that follow.
            Tarnwick.Replay.AttemptCapture.Disable();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void A_damaged_recording_given_to_the_check_is_refused()
    {
        string dir = Fresh();
        Directory.CreateDirectory(dir);
        try
        {
            string file = Path.Combine(dir, "x.attempt");
            // Edited after Format, so the check no longer fits. The command must report this as
            // exit code 1 and a JSON error line, not as an exception.
            File.WriteAllText(file, Sample().Format().Replace("acc down", "acc up"));
            var (rc, line) = Cli("simulate", "--replay", file, "--data-dir", dir);
            Assert.Equal(1, rc);
            Assert.Equal("error", line.GetProperty("result").GetString());
            Assert.Contains("damaged", line.GetProperty("message").GetString());
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }
}

/// <summary>The study links of the failure messages and the learner's mistakes list.</summary>
[Collection("Engine")]
public class MistakeReviewTests
{
    [Fact]
    public void Every_link_points_at_questions_and_signs_that_exist()
    {
        var table = MistakeLinks.Table;
        Assert.Contains(Core.Const.MistakeTrafficLightNotStopped, table.Keys);
        Assert.Contains(Core.Const.MistakeWrongWay, table.Keys);
        // Questions are compared by id in both languages, since a link could exist in one file and
        // be missing from the other.
        var english = WrittenTest.QuestionFiles.ParseQuestions(WrittenTest.QuestionFiles.ReadQuestionsText(false)).Select(q => q.QId).ToHashSet();
        var nepali = WrittenTest.QuestionFiles.ParseQuestions(WrittenTest.QuestionFiles.ReadQuestionsText(true)).Select(q => q.QId).ToHashSet();
        var signs = WrittenTest.QuestionBank.AllSigns().Select(s => Path.GetFileNameWithoutExtension(s.Picture)).ToHashSet();
        foreach (var link in table.Values)
        {
            // A link needs at least one question, but its list of signs may be empty.
            Assert.NotEmpty(link.Questions);
            foreach (int id in link.Questions)
            {
                Assert.True(english.Contains(id), $"{link.Key}: no English question {id}");
                Assert.True(nepali.Contains(id), $"{link.Key}: no Nepali question {id}");
            }
            foreach (var s in link.Signs) Assert.True(signs.Contains(s), $"{link.Key}: no sign {s}");
        }
    }

    [Fact]
    public void Bad_lines_of_the_table_are_skipped_and_the_rest_kept()
    {
        // Fields are split by tabs and ids by commas. "bad" is dropped whole although its 2 is a
        // number, "noids" has no id field, and "cone_hit" is kept without any signs.
        var t = MistakeLinks.Parse("# comment\nwrong_way\t1,134\tone-way\nbad\tx,2\nnoids\ncone_hit\t35\n", "test");
        Assert.Equal(new[] { "cone_hit", "wrong_way" }, t.Keys.OrderBy(k => k));
        Assert.Equal(new[] { 1, 134 }, t["wrong_way"].Questions);
        Assert.Equal(new[] { "one-way" }, t["wrong_way"].Signs);
    }

    [Fact]
    public void The_mistakes_list_is_bounded_survives_damage_and_counts_by_rule()
    {
        string dir = Path.Combine(Path.GetTempPath(), "tarnwick-mistakes-" + Guid.NewGuid().ToString("N"));
        AppPaths.SetDataDir(dir);
        try
        {
            Directory.CreateDirectory(dir);
            // The log starts with one unreadable line and one good old entry; Add and Read must
            // get past the first and later push out the second.
            File.WriteAllText(MistakeLog.FilePath, "garbage line\n2026-01-01T00:00:00Z\tCarDrivingTest1\twrong_way\n");
            // Every third entry is a red light and the rest are cones, so cones come to about two
            // thirds and must lead the list by rule.
            for (int i = 0; i < MistakeLog.Keep + 5; i++)
                MistakeLog.Add(new MistakeEntry(DateTime.UtcNow, "CarDrivingTest8", i % 3 == 0 ? "traffic_light_run" : "cone_hit"));
            var all = MistakeLog.Read();
            Assert.Equal(MistakeLog.Keep, all.Count);
            Assert.DoesNotContain(all, e => e.Key == "wrong_way");
            var rules = MistakeLog.ByRule(all);
            Assert.Equal("cone_hit", rules[0].Key);
            // The counts add up to the number of entries kept, so grouping loses none and counts
            // none twice.
            Assert.Equal(MistakeLog.Keep, rules.Sum(r => r.Count));
        }
        finally
        {
            AppPaths.Reset();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
