/*
 * Turns the command line into one run and an exit code. Main parses and checks the options,
 * refuses an unplayable level, then dispatches on the command; the empty command is the windowed
 * game. RunWindow and Screenshot pass a body to InWindow, which installs the input drivers, boots,
 * opens the window, loads the scene and closes the window afterwards, while Simulate runs without
 * a window through Simulation.Run. Exit code 2 means bad arguments or an unusable input, record
 * file or scene, 3 that no window opened, and 1 a failure or refusal during the run.
 */
#nullable enable
using System.Globalization;
using System.Text.Json;
using Tarnwick.Engine;
using Tarnwick.Engine.Raylib;
using Tarnwick.Cli;
using Tarnwick.Core;
using Tarnwick.Driving.Demo;
using Tarnwick.Menus.App;

namespace Tarnwick;

public static class Program
{
    public static int Main(string[] args)
    {
        // The default covers threads started later and the next line covers this one, so
        // culture-sensitive parsing and formatting use a decimal point whatever the system's
        // locale.
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        // Answered before any parsing, so the flag works in any position and even beside arguments
        // that Options.Parse would reject.
        if (args.Contains("--version")) { Console.Out.WriteLine($"{AppInfo.Name} {AppInfo.Version}"); return 0; }
        CrashReport.Install();
        Options o;
        try
        {
            o = Options.Parse(args);
            CheckScene(o);
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine($"tarnwick: {e.Message}");
            PrintUsage();
            return 2;
        }
        // A real level of a mode that is not built: said plainly, nothing starts and nothing is stored.
        if (o.Level != null && !Options.InDataDir(o.DataDir, () => LevelCatalog.IsPlayable(o.Level))) return RefuseLevel(o);
        try
        {
            // Arms are tried in order, so the replay case has to stand above the plain "simulate"
            // arm, which would otherwise take it.
            return o.Command switch
            {
                "" => RunWindow(o),
                "simulate" when o.Replay != null => ReplayCheck.Run(o),
                "simulate" => Simulate(o),
                "script" => ScriptRunner.RunFile(o),
                "screenshot" => Screenshot(o),
                "bench" => Bench.Run(o),
                "dynamics" => Dynamics.Run(o),
                "lang" => LangCommands.Run(o),
                "questions" or "signs" or "data" => WrittenTestCommands.Run(o),
                "levels" => LevelsCommands.Run(o),
                _ => throw new InvalidOperationException($"no runner for '{o.Command}'"),
            };
        }
        catch (Exception e)
        {
            Log.Exception(e, o.Command == "" ? "game" : o.Command);
            // Only the windowed game writes a crash report here; the other commands just log the
            // exception and return 1.
            if (o.Command == "") CrashReport.WriteAndTell(e, "game");
            return 1;
        }
    }

    /// <summary>A --scene must be one the game has; the check needs the scene list, not a start-up.</summary>
    static void CheckScene(Options o)
    {
        if (o.Scene == null) return;
        // Has and RegisteredNames read the registered scenes, so registration must come first.
        // Without --scene the method returns earlier and registers nothing.
        Boot.RegisterScenes();
        if (!SceneManager.Has(o.Scene))
            throw new UsageException($"no scene {Options.Quote(o.Scene)} (scenes: {Options.Clip(string.Join(", ", SceneManager.RegisteredNames), 160)})");
    }

    static int RefuseLevel(Options o)
    {
        string message = LevelCatalog.RefusalMessage(o.Level);
        // A simulate caller still gets its one JSON line on standard output, with an error result
        // and zero times; other commands get plain text on standard error. Both exit with 1.
        if (o.Command == "simulate")
        {
            var line = new Dictionary<string, object?>
            {
                ["result"] = AttemptOutcome.Error,
                ["message"] = message,
                ["levelTime"] = 0,
                ["simSeconds"] = 0,
                ["realSeconds"] = 0,
                ["scene"] = null,
                ["level"] = o.Level,
                ["warnings"] = Array.Empty<string>(),
            };
            Console.Out.WriteLine(JsonSerializer.Serialize(line));
        }
        else Console.Error.WriteLine($"tarnwick: {message}");
        return 1;
    }

    static void PrintUsage()
    {
        Console.Error.WriteLine("usage: Tarnwick [--scene NAME | --level ID] [--data-dir DIR] [--seed N] [--demo [--fault F] | --inputs FILE] [--record FILE]\n" +
            "       Tarnwick --version\n" +
            "       Tarnwick simulate --scene NAME|--level ID [--seconds N] [--inputs FILE] [--demo] [--fault F] [--record FILE] [--keep-replay]\n" +
            "       Tarnwick simulate --replay FILE [--seconds N]\n" +
            "       Tarnwick script FILE [--window] [--scene NAME|--level ID]\n" +
            "       Tarnwick screenshot --scene NAME|--level ID [--frames N] --out FILE.png\n" +
            "       Tarnwick bench\n" +
            "       Tarnwick dynamics\n" +
            "       Tarnwick lang check | lang proof --out DIR [--lang e|n|h] | lang proof --text ASCII --lang n --out FILE.png\n" +
            "       Tarnwick questions check [FILE...] | questions sets --lang e|n | signs check [FILE...] | data sync\n" +
            "       Tarnwick levels check FILE...\n" +
            "       Tarnwick levels sync\n" +
            "       --data-dir DIR and --seed N go with every command, before or after it");
    }

    /// <summary>Window settings: the stored quality decides multisampling, which a window can only take when it opens.</summary>
    public static WindowOptions WindowOptionsFor(Options o)
    {
        // Stays null when the stored value cannot be read; the failure is only a warning, so the
        // window can still open.
        string? quality = null;
        try { quality = PreferencesController.GetQuality(); }
        catch (Exception e) { Log.Warn($"stored quality: {e.Message}"); }
        var options = new WindowOptions { Title = "Tarnwick", Quality = quality };
        // The game's own window comes back where it was left; screenshots and scripts keep the default size.
        DisplayPreferences.Fill(options, placement: o.Command == "");
        DisplayPreferences.Attach();
        return options;
    }

    /// <summary>Starts the game in a window; without a display it says why and exits.</summary>
    static int RunWindow(Options o) => InWindow(o, host =>
    {
        QualityProbe.Install();
        Tarnwick.Replay.AttemptCapture.FreshSeeds = true;
        try
        {
            // RunFrame returning true means the replay session handled this turn, and the normal
            // frame is skipped. Either way the close and quit conditions are tested again before
            // the next one.
            while (!WindowHost.ShouldClose && !AppQuit.Requested)
                if (!Tarnwick.Replay.ReplaySession.RunFrame(host)) WindowHost.Frame(host);
        }
        catch (Exception e)
        {
            // Caught here although Main catches too: by the time an exception reached Main,
            // InWindow's finally would have closed the window, and ShowFault could not use it.
            Log.Exception(e, "game");
            WindowHost.ShowFault(CrashReport.Message(CrashReport.WriteAndTell(e, "game")));
            return 1;
        }
        return 0;
    });

    /// <summary>Opens a scene or level in the window, runs N frames and saves the last as a PNG.</summary>
    static int Screenshot(Options o)
    {
        // Checked before InWindow, so a missing --out opens no window.
        string outFile = o.Out ?? throw new UsageException("screenshot needs --out FILE.png");
        return InWindow(o, host =>
        {
            if (!WindowHost.Screenshot(host, o.Frames, Path.GetFullPath(outFile))) { Console.Error.WriteLine($"could not save {o.Out}"); return 1; }
            Console.Out.WriteLine(o.Out);
            return 0;
        });
    }

    /// <summary>Boots, opens the window on the first scene of the options and runs <paramref name="body"/>; the window closes after.</summary>
    static int InWindow(Options o, Func<GameHost, int> body)
    {
        // The steps up to Open return directly because there is no window to close yet. From the
        // scene load onwards everything sits inside the try, so the window is closed even when
        // loading or the body throws.
        if (!InstallDrivers(o)) return 2;
        Boot.Init(o, headless: false);
        var host = new GameHost(false);
        UIRenderer.Install();
        var scene = Boot.FirstScene(o);
        if (!SceneManager.Has(scene)) { Console.Error.WriteLine($"no scene \"{scene}\""); return 2; }
        if (!WindowHost.Open(WindowOptionsFor(o), out var error)) { Console.Error.WriteLine(error); return 3; }
        try
        {
            SceneManager.LoadSceneImmediate(scene);
            foreach (var setup in Simulation.BeforeRun)
            {
                // Each set-up step has its own catch: one that throws is logged, and the remaining
                // steps and the body still run.
                try { setup(o); } catch (Exception e) { Log.Exception(e, "run set-up"); }
            }
            return body(host);
        }
        finally { WindowHost.Close(); }
    }

    /// <summary>The demonstration driver (--demo, --fault), a recorded-input player (--inputs) and a recorder (--record).</summary>
    static bool InstallDrivers(Options o)
    {
        // Called without a condition, with the demo and fault options passed on as they are. The
        // player and recorder are installed only when their file is given, and the first that
        // fails stops the run, so a bad --inputs file means the recorder is not installed.
        DemoDriver.Install(o.Demo, o.Fault);
        if (o.Inputs != null && !InputPlayer.Install(o.Inputs)) { Console.Error.WriteLine($"cannot play inputs from {Options.Quote(o.Inputs)}"); return false; }
        if (o.Record != null && !InputRecorder.Install(o.Record)) { Console.Error.WriteLine($"cannot record into {Options.Quote(o.Record)}"); return false; }
        return true;
    }

    /// <summary>Headless run of one scene or level; prints exactly one JSON line.</summary>
    static int Simulate(Options o)
    {
        Log.Quiet = true;
        if (!InstallDrivers(o)) return 2;
        // Keeping starts before the run and ends in the finally, so it is switched off even if the
        // run throws. The kept path is added to the result only after keeping has ended.
        if (o.KeepReplay) ReplayCheck.KeepAttempt();
        Dictionary<string, object?> line;
        try { line = Simulation.Run(o); }
        finally { if (o.KeepReplay) ReplayCheck.EndKeeping(); }
        if (o.KeepReplay) line["replay"] = ReplayCheck.KeptPath;
        Console.Out.WriteLine(JsonSerializer.Serialize(line));
        // Only an error result gives exit code 1. Any other outcome returns 0, so a script that
        // needs to know how the attempt went must read "result" from the JSON.
        return Equals(line["result"], AttemptOutcome.Error) ? 1 : 0;
    }
}
