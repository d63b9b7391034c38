#nullable enable
using System.Diagnostics;
using Tarnwick.Engine;
using Tarnwick.Driving.Flow;

namespace Tarnwick.Cli;

/// <summary>One headless attempt: the scene or level of the options, run at the fixed step until it ends or times out.</summary>
public static class Simulation
{
    /// <summary>Steps run before a run starts (drivers and input players install themselves here).</summary>
    public static readonly List<Action<Options>> BeforeRun = new();

    public static Dictionary<string, object?> Run(Options o)
    {
        Boot.Init(o, headless: true);
        AttemptOutcome.Reset();
        var scene = Boot.FirstScene(o);
        var host = new GameHost(true);
        var sw = Stopwatch.StartNew();
        SceneManager.LoadSceneImmediate(scene);
        foreach (var setup in BeforeRun)
        {
            try { setup(o); } catch (Exception e) { Log.Exception(e, "run set-up"); }
        }
        var banner = new DangerBannerWatch();
        float sim = host.RunHeadless(o.Seconds, GameTime.DefaultFixedDeltaTime, () => { banner.Look(); return AttemptOutcome.Result != null; });
        sw.Stop();
        var line = new Dictionary<string, object?>
        {
            ["result"] = AttemptOutcome.Result ?? AttemptOutcome.Timeout,
            // A failure carries its message key, a refusal its reason.
            ["message"] = AttemptOutcome.Result is AttemptOutcome.Failed or AttemptOutcome.Error ? AttemptOutcome.Message : null,
            ["levelTime"] = Math.Round(AttemptOutcome.LevelTime, 3),
            ["simSeconds"] = Math.Round(sim, 3),
            ["realSeconds"] = Math.Round(sw.Elapsed.TotalSeconds, 3),
            ["scene"] = scene,
        };
        if (o.Level != null) line["level"] = o.Level;
        line["warnings"] = AttemptOutcome.Warnings.ToArray();
        foreach (var kv in AttemptOutcome.Extra) line[kv.Key] = kv.Value;
        if (Tarnwick.City.Traffic.TrafficManager.Of(SceneManager.ActiveScene) is { } traffic) line["traffic"] = traffic.Summary();
        return line;
    }
}
