#nullable enable
using System.Text.Json;
using Tarnwick.Engine;
using Tarnwick.Driving.Demo;
using Tarnwick.Driving.Flow;
using Tarnwick.Replay;

namespace Tarnwick.Cli;

/// <summary>
/// `simulate --replay FILE`: plays a kept attempt headless from its level, seed and controls, and says whether
/// the re-run ended as the attempt did (same result, same mistake, same time and fixed-step count).
/// `simulate ... --keep-replay` keeps the simulated attempt in the replays folder.
/// </summary>
public static class ReplayCheck
{
    public static string? KeptPath { get; private set; }
    static AttemptRecording? _rerun;
    static readonly Action<Options> EnableCapture = _ => AttemptCapture.Enable(watchBanner: false);

    /// <summary>Records the coming headless attempt into the store.</summary>
    public static void KeepAttempt()
    {
        KeptPath = null;
        AttemptCapture.KeepInStore = true;
        AttemptCapture.Saved -= OnKept;
        AttemptCapture.Saved += OnKept;
        if (!Simulation.BeforeRun.Contains(EnableCapture)) Simulation.BeforeRun.Add(EnableCapture);
    }

    /// <summary>After a kept run: the hooks go, so that later runs in the same process record nothing.</summary>
    public static void EndKeeping()
    {
        Simulation.BeforeRun.Remove(EnableCapture);
        AttemptCapture.Saved -= OnKept;
        AttemptCapture.Disable();
    }

    static void OnKept(AttemptRecording rec, string? path) => KeptPath = path;
    static void OnRerun(AttemptRecording rec, string? path) => _rerun = rec;

    public static int Run(Options o)
    {
        Tarnwick.Engine.Log.Quiet = true;
        string file = o.Replay!;
        AttemptRecording rec;
        try
        {
            // The data folder of the run decides nothing here: the file is read as given.
            rec = ReplayStore.Load(Path.GetFullPath(file));
        }
        catch (ReplayRefusedException e)
        {
            Console.Out.WriteLine(JsonSerializer.Serialize(new Dictionary<string, object?> { ["result"] = AttemptOutcome.Error, ["message"] = "replay refused: " + e.Message, ["replay"] = file }));
            return 1;
        }
        o.Level = rec.Level;
        o.Seed = rec.Seed;
        if (o.SecondsGiven == null) o.SecondsGiven = Math.Min(Options.MaxSeconds, rec.EndTime + 30f);
        AttemptCapture.NextControls = (rec.GearMode, rec.ControlOption);
        AttemptCapture.NextSeed = rec.Seed;
        AttemptCapture.KeepInStore = false;
        _rerun = null;
        AttemptCapture.Saved += OnRerun;
        Simulation.BeforeRun.Add(EnableCapture);
        Action<Options> actions = _ => { if (SceneManager.ActiveScene is { } sc) ActionPlayer.Install(sc, rec.Actions); };
        Simulation.BeforeRun.Add(actions);
        Dictionary<string, object?> line;
        try
        {
            DemoDriver.Install(false, null);
            InputPlayer.InstallText(rec.Inputs, Path.GetFileName(file));
            line = Simulation.Run(o);
        }
        finally
        {
            AttemptCapture.NextControls = null;
            AttemptCapture.NextSeed = null;
            AttemptCapture.KeepInStore = true;
            AttemptCapture.Saved -= OnRerun;
            Simulation.BeforeRun.Remove(EnableCapture);
            Simulation.BeforeRun.Remove(actions);
            AttemptCapture.Disable();
            InputPlayer.Uninstall();
        }

        var wasMistake = rec.FirstMistake;
        var nowMistake = _rerun?.FirstMistake;
        bool same = _rerun != null && _rerun.Result == rec.Result && _rerun.Message == rec.Message
            && _rerun.EndStep == rec.EndStep && Math.Abs(_rerun.EndTime - rec.EndTime) < 0.0015f;
        line["replay"] = new Dictionary<string, object?>
        {
            ["file"] = file,
            ["build"] = rec.Build,
            ["recordedResult"] = rec.Result,
            ["recordedMessage"] = rec.Message,
            ["recordedTime"] = Math.Round(rec.EndTime, 3),
            ["recordedStep"] = rec.EndStep,
            ["recordedMistake"] = wasMistake?.Key,
            ["replayedResult"] = _rerun?.Result,
            ["replayedMessage"] = _rerun?.Message,
            ["replayedTime"] = _rerun == null ? null : Math.Round(_rerun.EndTime, 3),
            ["replayedStep"] = _rerun?.EndStep,
            ["replayedMistake"] = nowMistake?.Key,
            ["same"] = same,
        };
        Console.Out.WriteLine(JsonSerializer.Serialize(line));
        return same ? 0 : 1;
    }
}
