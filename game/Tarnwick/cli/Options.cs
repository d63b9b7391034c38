/*
 * Turns the raw argument array into one checked Options object, or throws UsageException with the
 * message for the user. Parse works in two passes: it first collects words and options, then, once
 * the verb is known, checks the words, applies the options and judges the level id and the mix as
 * a whole. The order matters: the data folder must be settled before the level id is looked up,
 * and CheckCombination indexes Positional on the strength of CheckWords. InDataDir may switch the
 * static AppPaths folder for one question and then puts it back.
 */
#nullable enable
using System.Globalization;
using System.Text;
using Tarnwick.Engine;
using Tarnwick.Core;

namespace Tarnwick.Cli;

/// <summary>A command line that cannot be run as given: one line for the user, then the usage.</summary>
public sealed class UsageException : Exception
{
    public UsageException(string message) : base(message) { }
}

/// <summary>
/// Parsed command line: a verb and its options. Options may come before or after the verb; every
/// word and value is checked here, so a run never starts on a misread line.
/// </summary>
public sealed class Options
{
    /// <summary>
    /// Empty stands for "no verb given", and the verb tables below list it like a verb, so --scene
    /// or --level work without one.
    /// </summary>
    public string Command = "";          // "", simulate, script, screenshot, bench, lang
    /// <summary>
    /// Plain words left after the verb, in the order given; for verbs with sub-commands, the first
    /// is the sub-command and files follow it.
    /// </summary>
    public List<string> Positional = new();
    /// <summary>
    /// Null means the option was not given, which is what CheckCombination tests; DataDir may still
    /// be filled from the environment.
    /// </summary>
    public string? Scene, Level, DataDir, Inputs, Out, Record, Fault, Text, Lang, Replay;
    public int Seed = 1, Frames = 60;
    /// <summary>Simulated seconds of a headless run; unset: 60 for a scene, 15 minutes for a level (past its 12-minute clock).</summary>
    public float? SecondsGiven;
    /// <summary>
    /// An explicit --seconds wins; otherwise --level gives 900 and anything else 60.
    /// </summary>
    public float Seconds => SecondsGiven ?? (Level != null ? 900f : 60f);
    public bool Window, Demo, KeepReplay;
    /// <summary>Traffic density for this run only (0 off, 1 light, 2 normal); unset: the stored preference.</summary>
    public int? Traffic;

    /// <summary>A headless run is at most a day of game time.</summary>
    public const float MaxSeconds = 86400f;
    /// <summary>A screenshot run is at most this many frames (about half an hour at 60 frames a second).</summary>
    public const int MaxFrames = 100_000;
    /// <summary>Longest piece of user text quoted back in an error.</summary>
    public const int QuoteLength = 80;

    /// <summary>
    /// Matched exactly, case included. A new verb needs an entry here, and one in CheckWords too if
    /// it takes words, as the default there allows none.
    /// </summary>
    public static readonly string[] Verbs = { "simulate", "script", "screenshot", "bench", "lang", "questions", "signs", "data", "dynamics", "levels" };

    // Options that run a scene or a level, and who may take each option.
    static readonly string[] RunVerbs = { "", "simulate", "screenshot", "script" };
    /// <summary>
    /// RunVerbs without "script": a script drives its run with its own lines, so driver options are
    /// refused there.
    /// </summary>
    static readonly string[] DriverVerbs = { "", "simulate", "screenshot" };
    /// <summary>
    /// Value says whether the option takes the next word as its value; null Verbs means it goes
    /// with any verb. A new option also needs a case in Apply, which passes over names it does not
    /// list.
    /// </summary>
    static readonly Dictionary<string, (bool Value, string[]? Verbs)> Known = new(StringComparer.Ordinal)
    {
        ["--data-dir"] = (true, null),
        ["--seed"] = (true, null),
        ["--scene"] = (true, RunVerbs),
        ["--level"] = (true, RunVerbs),
        ["--demo"] = (false, DriverVerbs),
        ["--fault"] = (true, DriverVerbs),
        ["--inputs"] = (true, DriverVerbs),
        ["--record"] = (true, new[] { "", "simulate" }),
        ["--seconds"] = (true, new[] { "simulate" }),
        ["--frames"] = (true, new[] { "screenshot" }),
        ["--out"] = (true, new[] { "screenshot", "lang" }),
        ["--text"] = (true, new[] { "lang" }),
        ["--lang"] = (true, new[] { "lang", "questions" }),
        ["--window"] = (false, new[] { "script" }),
        ["--replay"] = (true, new[] { "simulate" }),
        ["--keep-replay"] = (false, new[] { "simulate" }),
        ["--traffic"] = (true, RunVerbs),
    };

    public static Options Parse(string[] args)
    {
        var o = new Options();
        // Options wait here until the whole line is read, because the verb that decides whether
        // they are allowed may come after them, as in "--seed 5 simulate".
        var given = new Dictionary<string, string?>(StringComparer.Ordinal);
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i] ?? "";
            if (a.StartsWith("--", StringComparison.Ordinal))
            {
                if (!Known.TryGetValue(a, out var option)) throw new UsageException($"unknown option {Quote(a)}");
                if (given.ContainsKey(a)) throw new UsageException($"{a} is given twice");
                string? value = null;
                if (option.Value)
                {
                    if (i + 1 >= args.Length) throw new UsageException($"{a} needs a value");
                    // Stepping i past the value keeps it from being read as a verb or word: in
                    // "--out lang" the word lang is a file name.
                    value = args[++i] ?? "";
                    // Two dashes mark a forgotten value, while a single dash passes, so "--seed
                    // -5" works.
                    if (value.StartsWith("--", StringComparison.Ordinal)) throw new UsageException($"{a} needs a value before {Quote(value)}");
                    if (string.IsNullOrWhiteSpace(value)) throw new UsageException($"{a} needs a value that is not empty");
                }
                // Flags are stored with null, which also lets a repeated flag be caught.
                given[a] = value;
            }
            else if (o.Command == "" && o.Positional.Count == 0 && Array.IndexOf(Verbs, a) >= 0) o.Command = a;
            else o.Positional.Add(a);
        }

        // Words are judged before options, so a mistyped verb is reported first. A verb counts
        // only as the first plain word: in "foo simulate" both words land in Positional, Command
        // stays empty and the message names foo.
        CheckWords(o);
        foreach (var (name, value) in given)
        {
            // The lookup cannot miss, since the first pass refused unknown names.
            var verbs = Known[name].Verbs;
            if (verbs != null && Array.IndexOf(verbs, o.Command) < 0)
                throw new UsageException(o.Command == "" ? $"{name} needs a command (see below)" : $"{name} is not an option of {o.Command}");
            Apply(o, name, value);
        }
        // The environment is a fallback for a missing --data-dir, and must be read before the
        // level check, which may look in that folder.
        o.DataDir ??= Environment.GetEnvironmentVariable("TARNWICK_DATA_DIR");
        if (o.Level != null && !IsKnownLevel(o.Level, o.DataDir)) throw new UsageException(LevelCatalog.RefusalMessage(o.Level));
        CheckCombination(o);
        return o;
    }

    /// <summary>
    /// Checks the number of words and the sub-command for the verb. Once it returns, verbs with
    /// sub-commands have a Positional[0] that later code may index.
    /// </summary>
    static void CheckWords(Options o)
    {
        // questions/signs check take any number of files; questions sets and data sync one sub-command.
        int allowed = o.Command switch { "script" => 1, "lang" => 1, "questions" or "signs" => int.MaxValue, "data" => 1, "levels" => int.MaxValue, _ => 0 };
        // Positional[allowed] is the first word too many: "data sync extra" allows 1, so index 1
        // names extra. With int.MaxValue the test cannot hold.
        if (o.Positional.Count > allowed)
            throw new UsageException(o.Command == "" ? $"unknown command {Quote(o.Positional[0])}" : $"unexpected word {Quote(o.Positional[allowed])} after {o.Command}");
        if (o.Command == "script" && o.Positional.Count == 0) throw new UsageException("script needs a FILE");
        if (o.Command == "questions" && (o.Positional.Count == 0 || o.Positional[0] is not ("check" or "sets")))
            throw new UsageException(o.Positional.Count == 0 ? "questions needs check or sets" : $"unknown questions command {Quote(o.Positional[0])}");
        if (o.Command == "signs" && (o.Positional.Count == 0 || o.Positional[0] != "check"))
            throw new UsageException(o.Positional.Count == 0 ? "signs needs check" : $"unknown signs command {Quote(o.Positional[0])}");
        if (o.Command == "data" && (o.Positional.Count == 0 || o.Positional[0] != "sync"))
            throw new UsageException(o.Positional.Count == 0 ? "data needs sync" : $"unknown data command {Quote(o.Positional[0])}");
        if (o.Command == "lang" && (o.Positional.Count == 0 || o.Positional[0] is not ("check" or "proof")))
            throw new UsageException(o.Positional.Count == 0 ? "lang needs check or proof" : $"unknown lang command {Quote(o.Positional[0])}");
        if (o.Command == "levels" && (o.Positional.Count == 0 || o.Positional[0] is not ("check" or "sync")))
            throw new UsageException(o.Positional.Count == 0 ? "levels needs check FILE... or sync" : $"unknown levels command {Quote(o.Positional[0])}");
        // Indexing Positional[0] is fine here because the sub-command check above has already
        // thrown on an empty list.
        if (o.Command == "levels" && o.Positional[0] == "check" && o.Positional.Count < 2) throw new UsageException("levels check needs at least one FILE");
        if (o.Command == "levels" && o.Positional[0] == "sync" && o.Positional.Count > 1) throw new UsageException($"unexpected word {Quote(o.Positional[1])} after levels sync");
    }

    /// <summary>
    /// Stores one option whose verb has been checked. v is null just for flags; Parse has refused
    /// missing and blank values for the rest.
    /// </summary>
    static void Apply(Options o, string name, string? v)
    {
        switch (name)
        {
            case "--data-dir": o.DataDir = v; break;
            case "--seed":
                // Parses straight into o.Seed; a failed parse overwrites it, but the throw means
                // no caller sees that Options. Signs are allowed, spaces and separators are not.
                if (!int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out o.Seed))
                    throw new UsageException($"--seed needs a whole number, got {Quote(v)}");
                break;
            case "--scene": o.Scene = v; break;
            case "--traffic":
                o.Traffic = v switch { "off" => 0, "light" => 1, "normal" => 2, _ => throw new UsageException($"--traffic needs off, light or normal, got {Quote(v)}") };
                break;
            case "--level":
                o.Level = v;
                break;
            case "--seconds":
                // The finite test is needed because NaN parses and would slip past both
                // comparisons. "1e3" is accepted as 1000.
                if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float s) || !float.IsFinite(s) || s <= 0 || s > MaxSeconds)
                    throw new UsageException($"--seconds needs a number of seconds above 0 and at most {MaxSeconds:0} (a day), got {Quote(v)}");
                o.SecondsGiven = s;
                break;
            case "--frames":
                // NumberStyles.None takes digits alone, so "+5" and "-1" fail at the parse and 0
                // at the range test.
                if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int f) || f < 1 || f > MaxFrames)
                    throw new UsageException($"--frames needs a whole number from 1 to {MaxFrames}, got {Quote(v)}");
                o.Frames = f;
                break;
            case "--inputs": o.Inputs = v; break;
            case "--out": o.Out = v; break;
            case "--record": o.Record = v; break;
            case "--fault": o.Fault = v; break;
            case "--text": o.Text = v; break;
            case "--lang": o.Lang = v; break;
            case "--window": o.Window = true; break;
            case "--demo": o.Demo = true; break;
            case "--replay": o.Replay = v; break;
            case "--keep-replay": o.KeepReplay = true; break;
        }
    }

    /// <summary>A level id is checked against the data folder the run will use (levels there count too).</summary>
    static bool IsKnownLevel(string id, string? dataDir) => InDataDir(dataDir, () => LevelCatalog.Availability(id) != LevelAvailability.Unknown);

    /// <summary>An answer about levels as the data folder of the run gives it (before the run has started).</summary>
    public static bool InDataDir(string? dataDir, Func<bool> question)
    {
        // Asked first with the folder as it stands, so a yes here needs no switch.
        if (question()) return true;
        if (string.IsNullOrWhiteSpace(dataDir)) return false;
        // Kept so that the finally block can restore it, whether the question answers or throws.
        string current = AppPaths.PersistentDataPath;
        try
        {
            // Inside the try, so a folder that cannot be set counts as a no instead of ending the
            // parse.
            AppPaths.SetDataDir(dataDir, quiet: true);
            return question();
        }
        catch (Exception) { return false; }
        finally { AppPaths.SetDataDir(current, quiet: true); }
    }

    /// <summary>
    /// Rules that span several options, run last because they need the final values.
    /// </summary>
    static void CheckCombination(Options o)
    {
        // The level editor is the one scene that may be paired with --level, and then the id must
        // parse to one of three parking modes. Other pairs fall to the branch below.
        if (o.Scene == Tarnwick.Editor.LevelEditorScene.SceneName && o.Level != null)
        {
            if (!Tarnwick.Scenes.GameScene.TryParseLevel(o.Level, out _, out var mode, out _) || mode is not (GameMode.ParkingLot or GameMode.ExtremeParking or GameMode.AdvancedParking))
                throw new UsageException($"the level editor opens parking levels (CarParkingLot3, CarExtremeParking5, CarAdvancedParking2), not {Quote(o.Level)}");
        }
        else if (o.Scene != null && o.Level != null) throw new UsageException("give --scene or --level, not both");
        // The recording supplies level, seed and controls. --seconds stays allowed and replaces
        // the length ReplayCheck derives from the recorded end time.
        if (o.Replay != null && (o.Scene != null || o.Level != null || o.Inputs != null || o.Demo || o.Record != null || o.KeepReplay))
            throw new UsageException("--replay plays a kept attempt as it was: it takes no --scene, --level, --inputs, --demo, --record or --keep-replay");
        // The "or" belongs to the pattern, so the null tests apply to both verbs. --replay alone
        // is enough for simulate; screenshot cannot get this far with it.
        if (o.Command is "simulate" or "screenshot" && o.Scene == null && o.Level == null && o.Replay == null)
            throw new UsageException($"{o.Command} needs --scene NAME or --level ID");
        if (o.Command == "screenshot" && o.Out == null) throw new UsageException("screenshot needs --out FILE.png");
        // Reads Positional[0] without a count test, relying on CheckWords having refused a bare
        // "lang".
        if (o.Command == "lang" && o.Positional[0] == "proof" && o.Out == null) throw new UsageException("lang proof needs --out");
    }

    /// <summary>User text quoted in a message: cut to a readable length, control characters shown as '?'.</summary>
    public static string Quote(string? s) => "'" + Clip(s ?? "", QuoteLength) + "'";

    public static string Clip(string s, int max) => TextClip.Clip(s, max);
}
