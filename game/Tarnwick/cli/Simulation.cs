using System.Diagnostics;
using Tarnwick.Engine;

namespace Tarnwick;

/// <summary>One headless attempt: the scene or level of the options, run at the fixed step until it ends or times out.</summary>
public static class Simulation
{
    /// <summary>Steps run before a run starts (drivers and input players install themselves here).</summary>
    public static readonly List<Action<Options>> BeforeRun = new();

    public static Dictionary<string, object> Run(Options o)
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
        var banner = new BannerWatch();
        float sim = host.RunHeadless(o.Seconds, GameTime.DefaultFixedDeltaTime, () => { banner.Look(); return AttemptOutcome.Result != null; });
        sw.Stop();
        var line = new Dictionary<string, object>
        {
            ["result"] = AttemptOutcome.Result ?? AttemptOutcome.Timeout,
            // Only a failure carries a message key.
            ["message"] = AttemptOutcome.Result == AttemptOutcome.Failed ? AttemptOutcome.Message : null,
            ["levelTime"] = Math.Round(AttemptOutcome.LevelTime, 3),
            ["simSeconds"] = Math.Round(sim, 3),
            ["realSeconds"] = Math.Round(sw.Elapsed.TotalSeconds, 3),
            ["scene"] = scene,
        };
        if (o.Level != null) line["level"] = o.Level;
        line["warnings"] = AttemptOutcome.Warnings.ToArray();
        foreach (var kv in AttemptOutcome.Extra) line[kv.Key] = kv.Value;
        return line;
    }
}

/// <summary>Looks at the banner once a frame and notes each danger message on it (a banner stays up for seconds).</summary>
sealed class BannerWatch
{
    InstructionController _banner;
    Tarnwick.Engine.UI.Image _bg;
    string _last;
    Color _lastColor;
    int _frame;

    public void Look()
    {
        if (_banner == null || _banner.IsDestroyed)
        {
            // Looking a scene over for the banner costs; a scene without one is looked at again now and then.
            if (_frame++ % 30 != 0) return;
            _banner = InstructionController.GetInstance();
            _bg = _banner?.Panel?.GetComponent<Tarnwick.Engine.UI.Image>();
            _last = null;
            if (_banner == null) return;
        }
        string key = _banner.TextToShow;
        var color = _bg?.Color ?? default;
        if (key == _last && color == _lastColor) return;
        _last = key; _lastColor = color;
        if (key == null || key == "blank") return;
        bool danger = key.StartsWith("mistake_", StringComparison.Ordinal) || (_bg != null && color == Const.ColorDanger);
        if (!danger) return;
        AttemptOutcome.NoteWarning(key);
        Log.Info(FormattableString.Invariant($"danger message '{key}' at {GameTime.Time:0.00}"));
    }
}
