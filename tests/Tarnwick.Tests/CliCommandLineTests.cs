/*
 * Runs the program's Main inside the test process and checks its exit code and what it prints. Run
 * captures both console streams, and the tests expect 2 for a command line that cannot be
 * understood and 1 for a valid one that names an unbuilt level. The later tests skip Main and call
 * Options, InputScript and ScriptRunner directly. Because Run replaces the process-wide console
 * writers, its callers must not overlap; the shared Engine collection keeps them from running
 * beside one another.
 */
using System.Diagnostics;
using System.Text.Json;
using Tarnwick.Engine;
using Tarnwick.Cli;
using Tarnwick.Driving.Demo;

namespace Tarnwick.Tests;

/// <summary>The real entry point, in-process: every bad command line says why in one line, shows the usage and exits 2 at once.</summary>
[Collection("Engine")]
public class CliCommandLineTests
{
    static readonly object Warm = Run("--seed", "warm-up");

    /// <summary>
    /// Returns the exit code with everything written to the two streams. A run that takes longer
    /// than a second fails the calling test, so only command lines that end quickly belong here.
    /// </summary>
    static (int rc, string stdout, string stderr) Run(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        // Kept so that the finally block can put them back even when the assertion fails;
        // otherwise later tests would go on writing into these buffers.
        var oldOut = Console.Out;
        var oldErr = Console.Error;
        Console.SetOut(output);
        Console.SetError(errors);
        try
        {
            // Main runs on another thread so that a command which opens a window or waits for
            // input shows up as a failure and does not block the test run. An exception from Main
            // comes out of Wait.
            var run = Task.Run(() => Program.Main(args));
            Assert.True(run.Wait(TimeSpan.FromSeconds(1)), $"'{string.Join(' ', args)}' did not exit within a second");
            return (run.Result, output.ToString(), errors.ToString());
        }
        finally
        {
            Console.SetOut(oldOut);
            Console.SetError(oldErr);
        }
    }

    /// <summary>
    /// Only makes up a name and creates nothing, so if the folder exists afterwards, the program
    /// made it.
    /// </summary>
    static string Fresh() => Path.Combine(Path.GetTempPath(), "tarnwick-cli-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The first value of each case is the start of the expected message and the rest is the
    /// command line. Messages may go on after that text. The lower-case 'cardrivingtest3' shows
    /// that level ids must match in case, and 99999999999 is too large for an int, so it is refused
    /// as a whole number.
    /// </summary>
    [Theory]
    [InlineData("unknown command 'frobnicate'", "frobnicate")]
    [InlineData("unknown command 'frobnicate'", "--data-dir", "/tmp/x", "frobnicate", "simulate")]
    [InlineData("unknown option '--frobnicate'", "--frobnicate")]
    [InlineData("unexpected word 'extra' after simulate", "simulate", "--level", "CarDrivingTest1", "extra")]
    [InlineData("--seed needs a value", "--seed")]
    [InlineData("--data-dir needs a value before '--seed'", "--data-dir", "--seed", "3")]
    [InlineData("--seed needs a whole number, got 'banana'", "--seed", "banana")]
    [InlineData("--seed needs a whole number, got '99999999999'", "--seed", "99999999999")]
    [InlineData("--data-dir needs a value that is not empty", "--data-dir", "")]
    [InlineData("--data-dir needs a value that is not empty", "simulate", "--level", "CarDrivingTest1", "--data-dir", "  ")]
    [InlineData("--seconds needs a number", "simulate", "--level", "CarDrivingTest1", "--seconds", "NaN")]
    [InlineData("--seconds needs a number", "simulate", "--level", "CarDrivingTest1", "--seconds", "Infinity")]
    [InlineData("--seconds needs a number", "simulate", "--level", "CarDrivingTest1", "--seconds", "0")]
    [InlineData("--seconds needs a number", "simulate", "--level", "CarDrivingTest1", "--seconds", "-5")]
    [InlineData("--seconds needs a number", "simulate", "--level", "CarDrivingTest1", "--seconds", "86401")]
    [InlineData("--seconds needs a number", "simulate", "--level", "CarDrivingTest1", "--seconds", "1e9")]
    [InlineData("--seconds needs a number", "simulate", "--level", "CarDrivingTest1", "--seconds", "soon")]
    [InlineData("--frames needs a whole number from 1 to 100000, got '2147483647'", "screenshot", "--scene", "TestGround", "--out", "f.png", "--frames", "2147483647")]
    [InlineData("--frames needs a whole number", "screenshot", "--scene", "TestGround", "--out", "f.png", "--frames", "99999999999")]
    [InlineData("--frames needs a whole number", "screenshot", "--scene", "TestGround", "--out", "f.png", "--frames", "0")]
    [InlineData("--frames needs a whole number", "screenshot", "--scene", "TestGround", "--out", "f.png", "--frames", "-1")]
    [InlineData("unknown level id 'CarDrivingTest99'", "--level", "CarDrivingTest99")]
    [InlineData("unknown level id 'CarDrivingTest99'", "simulate", "--level", "CarDrivingTest99")]
    [InlineData("unknown level id 'cardrivingtest3'", "simulate", "--level", "cardrivingtest3")]
    [InlineData("no scene 'NoSuchScene'", "simulate", "--scene", "NoSuchScene")]
    [InlineData("no scene 'NoSuchScene'", "--scene", "NoSuchScene", "screenshot", "--out", "f.png")]
    [InlineData("simulate needs --scene NAME or --level ID", "simulate")]
    [InlineData("screenshot needs --out FILE.png", "screenshot", "--scene", "TestGround")]
    [InlineData("--seconds needs a command", "--seconds", "5")]
    [InlineData("--frames is not an option of bench", "bench", "--frames", "5")]
    [InlineData("--seed is given twice", "--seed", "1", "simulate", "--level", "CarDrivingTest1", "--seed", "2")]
    [InlineData("give --scene or --level, not both", "--scene", "Start", "--level", "CarDrivingTest1")]
    [InlineData("the level editor opens parking levels", "--scene", "LevelEditor", "--level", "CarDrivingTest1")]
    [InlineData("script needs a FILE", "script")]
    [InlineData("lang needs check or proof", "lang")]
    [InlineData("unknown lang command 'frob'", "lang", "frob")]
    public void A_bad_command_line_says_why_in_one_line_shows_the_usage_and_exits_2(string why, params string[] args)
    {
        var (rc, stdout, stderr) = Run(args);
        Assert.Equal(2, rc);
        var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.StartsWith("tarnwick: " + why, lines[0]);
        Assert.StartsWith("usage:", lines[1]);
        // Only the first line may carry the program's prefix, so a second complaint about the same
        // command line fails the test.
        Assert.DoesNotContain(lines, l => l.StartsWith("tarnwick: ", StringComparison.Ordinal) && l != lines[0]);
        // Errors belong on stderr alone, so a caller reading stdout gets nothing it could mistake
        // for a result.
        Assert.Equal("", stdout);
    }

    [Theory]
    [InlineData("frobnicate")]
    [InlineData("--seed")]
    [InlineData("--level")]
    [InlineData("--scene")]
    public void A_huge_word_is_quoted_cut_to_a_readable_length(string before)
    {
        string huge = new string('x', 1_000_000);
        // Puts the huge word where it will be quoted: alone it is read as a command, --scene gets
        // it after simulate, and --seed and --level take it as their value.
        var (rc, _, stderr) = Run(before == "frobnicate" ? new[] { huge } : before == "--scene" ? new[] { "simulate", before, huge } : new[] { before, huge });
        Assert.Equal(2, rc);
        var first = stderr.Split('\n')[0];
        // The lower limit shows that there is a real message, and the upper one that a million
        // characters were cut down. The ellipsis checked next marks the cut.
        Assert.InRange(first.Length, 20, 300);
        Assert.Contains("…", first);
    }

    /// <summary>
    /// The command line itself is valid here, so the exit code is 1 and not 2, and the failure is
    /// reported as a single JSON object on stdout, where simulate's caller reads its result.
    /// </summary>
    [Theory]
    [InlineData("BusTrialYard1")]
    public void Simulating_an_unbuilt_level_prints_an_error_line_and_stores_nothing(string level)
    {
        string dir = Fresh();
        var (rc, stdout, _) = Run("simulate", "--level", level, "--data-dir", dir, "--demo");
        Assert.Equal(1, rc);
        var lines = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        using var doc = JsonDocument.Parse(lines[0]);
        Assert.Equal("error", doc.RootElement.GetProperty("result").GetString());
        Assert.Contains("not built yet", doc.RootElement.GetProperty("message").GetString());
        Assert.Equal(level, doc.RootElement.GetProperty("level").GetString());
        // Passes when the folder was never created and also when it was created but left empty.
        Assert.False(Directory.Exists(dir) && Directory.EnumerateFileSystemEntries(dir).Any(), "something was stored");
    }

    /// <summary>
    /// The same refusal for commands that would open a window or draw, reported as plain text on
    /// stderr. The test does not create flow.script, yet the message has to be about the level.
    /// </summary>
    [Theory]
    [InlineData("--level", "BusTrialYard1")]
    [InlineData("--level", "BusTrialYard1", "--demo")]
    [InlineData("screenshot", "--level", "BusTrialYard1", "--out", "f.png")]
    [InlineData("script", "flow.script", "--level", "BusTrialYard1")]
    public void A_window_on_an_unbuilt_level_is_refused_with_a_message(params string[] args)
    {
        string dir = Fresh();
        // The data folder is added at the end of every case, which works because options may
        // follow the command and its words.
        var (rc, stdout, stderr) = Run(args.Append("--data-dir").Append(dir).ToArray());
        Assert.Equal(1, rc);
        Assert.Equal("", stdout);
        Assert.StartsWith("tarnwick: level ", stderr);
        Assert.Contains("not built yet (coming soon)", stderr);
        Assert.False(Directory.Exists(dir) && Directory.EnumerateFileSystemEntries(dir).Any(), "something was stored");
    }

    /// <summary>
    /// Only parses, so D and F.png are mere words and nothing is written to them.
    /// </summary>
    [Theory]
    [InlineData("--data-dir", "D", "screenshot", "--scene", "TestGround", "--out", "F.png")]
    [InlineData("screenshot", "--data-dir", "D", "--scene", "TestGround", "--out", "F.png")]
    [InlineData("screenshot", "--scene", "TestGround", "--out", "F.png", "--data-dir", "D")]
    [InlineData("--out", "F.png", "--scene", "TestGround", "--data-dir", "D", "screenshot")]
    public void Options_go_before_or_after_the_command(params string[] args)
    {
        var o = Options.Parse(args);
        Assert.Equal("screenshot", o.Command);
        Assert.Equal("D", o.DataDir);
        Assert.Equal("TestGround", o.Scene);
        Assert.Equal("F.png", o.Out);
        // An option's value that was taken for a loose word would turn up here.
        Assert.Empty(o.Positional);
    }

    /// <summary>
    /// Both orders are compared with the same tuple, so a value that depends on its place in the
    /// line fails one of the two cases.
    /// </summary>
    [Theory]
    [InlineData("--seed", "7", "--demo", "simulate", "--level", "CarDrivingTest3", "--seconds", "30")]
    [InlineData("simulate", "--level", "CarDrivingTest3", "--demo", "--seconds", "30", "--seed", "7")]
    public void Run_options_read_the_same_in_any_order(params string[] args)
    {
        var o = Options.Parse(args);
        Assert.Equal(("simulate", "CarDrivingTest3", 7, true, 30f), (o.Command, o.Level, o.Seed, o.Demo, o.Seconds));
    }

    [Fact]
    public void A_bad_line_of_an_inputs_file_is_quoted_cut_short()
    {
        // The first line is valid. The second is one huge word, and the third has a steer value
        // that the final z keeps from being a number, so two errors are expected.
        var script = InputScript.Parse("0.5 acc down\n" + new string('x', 1_000_000) + "\n1 steer " + new string('9', 500_000) + "z\n");
        Assert.Equal(2, script.Errors.Count);
        foreach (var e in script.Errors) Assert.InRange(e.ToString().Length, 10, 300);
    }

    [Fact]
    public void A_bad_line_of_a_script_is_quoted_cut_short()
    {
        // Clears what earlier tests left in the shared world before a new host is made.
        GameHost.ResetWorld();
        var output = new StringWriter();
        var runner = new ScriptRunner(new GameHost(true), false, output);
        // The script is one line with an unknown huge command, so the run must report failure
        // through a non-zero result.
        Assert.NotEqual(0, runner.Run(new string('y', 1_000_000) + " now"));
        // Measures the whole output and not only its first line, so the long word may not be
        // repeated further down either.
        Assert.InRange(output.ToString().Length, 10, 300);
    }
}
