#nullable enable
using System.Runtime.CompilerServices;
using Tarnwick.Engine;
using Tarnwick.Core;
using Tarnwick.Driving.Demo;
using Tarnwick.Driving.Flow;

namespace Tarnwick.Replay;

/// <summary>
/// Records every attempt of a level scene (lessons, parking challenges, and any later level scene that raises
/// the attempt events) from its load to its first end: the inputs as the timed-input recorder writes them,
/// the fixed-step count, and a mark at each warning and at the mistake. Ended attempts go to
/// <see cref="ReplayStore"/>; one left without an end (back to the menu) is dropped.
/// </summary>
public static class AttemptCapture
{
    /// <summary>Scenes that play levels; a new kind of level scene adds its name here.</summary>
    public static readonly HashSet<string> LevelScenes = new(StringComparer.Ordinal) { Const.SceneGamePlay, Const.SceneParking };

    /// <summary>Recording is on (the window always; a headless run when asked).</summary>
    public static bool Enabled { get; private set; }
    /// <summary>Set while a replay plays, so that the replay is not recorded as a new attempt.</summary>
    public static bool Suspended;
    /// <summary>Ended attempts go to the store (a replay check keeps its re-run to itself).</summary>
    public static bool KeepInStore = true;

    /// <summary>Gearbox and steering control to drive the next level scene with (a replay sets the recording's); used once.</summary>
    public static (int GearMode, int ControlOption)? NextControls;

    /// <summary>A kept attempt: its recording and where it was saved (null when it could not be).</summary>
    public static event Action<AttemptRecording, string?>? Saved;

    static AttemptRecording? _rec;
    static InputRecorder? _inputs;
    static StringWriter? _writer;
    static Scene? _scene;
    static GameHost? _host;
    static long _steps;
    static bool _hooked;
    static DangerBannerWatch? _watch;
    /// <summary>Each attempt gets a seed of its own (the game in its window); otherwise the run's seed is used again.</summary>
    public static bool FreshSeeds;

    /// <summary>The seed the next recorded attempt starts from (a replay check sets the recording's); used once.</summary>
    public static int? NextSeed;

    [ModuleInitializer]
    internal static void Register()
    {
        BootHooks.AfterInit.Add(headless =>
        {
            // After the stored control preferences were read: a replay drives with the recording's.
            if (NextControls is { } c) ApplyControls(c.GearMode, c.ControlOption);
            if (!headless) Enable(watchBanner: true);
        });
    }

    /// <summary>
    /// Turns recording on. <paramref name="watchBanner"/> looks at the banner each frame for warnings: the window
    /// needs it, a headless run already has its own watch.
    /// </summary>
    public static void Enable(bool watchBanner)
    {
        Enabled = true;
        _watch = watchBanner ? new DangerBannerWatch() : null;

        if (!_hooked)
        {
            _hooked = true;
            SceneManager.SceneLoaded += OnSceneLoaded;
            AttemptEvents.DangerShown += OnDanger;
            AttemptEvents.Ended += OnEnded;
            AttemptEvents.ActionTaken += OnAction;
        }
        if (SceneManager.ActiveScene is { } s && GameTime.TimeSinceSceneLoad < 1f) OnSceneLoaded(s);
    }

    /// <summary>Sets the gearbox and steering control for this run only (nothing is stored).</summary>
    public static void ApplyControls(int gearMode, int controlOption)
    {
        PreferencesController.GearMode = gearMode;
        PreferencesController.ControlOptionIndex = controlOption;
    }

    public static void Disable()
    {
        Enabled = false;
        Drop();
    }

    /// <summary>The attempt being recorded now, if any.</summary>
    public static AttemptRecording? Current => _rec;

    static void OnSceneLoaded(Scene s)
    {
        Drop();
        if (!Enabled || Suspended || !LevelScenes.Contains(s.Name)) return;
        _scene = s;
        _steps = 0;
        // Seeded once the scene is built and before its first frame, as a replay seeds it.
        int seed = NextSeed ?? (FreshSeeds ? Environment.TickCount & 0x7fffffff : Rng.SeedValue);
        NextSeed = null;
        Rng.Seed(seed);
        _rec = new AttemptRecording
        {
            Level = Settings.GetCurrentLevel(),
            Seed = seed,
            Build = AppInfo.Version,
            GearMode = PreferencesController.GearMode,
            ControlOption = PreferencesController.ControlOptionIndex,
            RecordedUtc = DateTime.UtcNow,
        };
        _writer = new StringWriter { NewLine = "\n" };
        _host = GameHost.Current;
        // The step counter runs before the recorder's look after a step and the flag is cleared after it, so
        // an input taken in a step carries that step's time: a replay run one step a frame plays it into the
        // same step, however many steps the window's frames had.
        if (_host != null) _host.FixedStepDone += CountStep;
        _inputs = InputRecorder.Attach(_writer, s, "the attempt store", StampTime);
        if (_host != null)
        {
            _host.FixedStepDone += AfterStep;
            _host.FrameStarted += LookAtBanner;
        }
    }

    static bool _afterStep;

    static void CountStep()
    {
        if (SceneManager.ActiveScene != _scene) return;
        _steps++;
        _afterStep = true;
    }

    static void AfterStep() => _afterStep = false;

    /// <summary>
    /// When something happens: inside a fixed step, that step's time (the same in the window, whatever its frame
    /// rate, and in a replay); else the frame's.
    /// </summary>
    static float EventTime() => GameTime.InFixedStep ? (_steps + 1) * GameTime.FixedDeltaTime : GameTime.TimeSinceSceneLoad;

    /// <summary>The time of an input: its step's, when it was taken in a step; else the frame's.</summary>
    static float StampTime() => _afterStep ? _steps * GameTime.FixedDeltaTime : GameTime.TimeSinceSceneLoad;

    static void LookAtBanner()
    {
        if (SceneManager.ActiveScene == _scene) _watch?.Look();
    }

    static void OnDanger(string key)
    {
        if (_rec == null || SceneManager.ActiveScene != _scene) return;
        _rec.Marks.Add(new AttemptMark(EventTime(), MarkKind.Warning, key));
    }

    static void OnAction(string name)
    {
        if (_rec == null || SceneManager.ActiveScene != _scene) return;
        bool inStep = GameTime.InFixedStep;
        _rec.Actions.Add(new AttemptAction(inStep ? _steps + 1 : _steps, inStep, name));
    }

    static void OnEnded(AttemptEnd end)
    {
        var rec = _rec;
        if (rec == null || SceneManager.ActiveScene != _scene) return;
        if (end.Result == AttemptEvents.Error) { Drop(); return; }
        float now = EventTime();
        rec.Result = end.Result;
        rec.Message = end.Message;
        rec.EndTime = now;
        rec.EndStep = _steps;
        if (end.Result == AttemptEvents.Failed && !string.IsNullOrEmpty(end.Message))
        {
            // The banner's warning for the same message is the mistake itself.
            rec.Marks.RemoveAll(m => m.Kind == MarkKind.Warning && m.Key == end.Message && now - m.Time < 0.5f);
            rec.Marks.Add(new AttemptMark(now, MarkKind.Mistake, end.Message));
        }
        _inputs?.Stop();
        rec.Inputs = _writer?.ToString() ?? "";
        Unhook();
        _rec = null;
        string? path = KeepInStore ? ReplayStore.Save(rec) : null;
        try { Saved?.Invoke(rec, path); }
        catch (Exception e) { Log.Exception(e, "replay saved listener"); }
    }

    static void Unhook()
    {
        if (_host != null)
        {
            _host.FixedStepDone -= CountStep;
            _host.FixedStepDone -= AfterStep;
            _host.FrameStarted -= LookAtBanner;
            _afterStep = false;
            _host = null;
        }
        _inputs = null;
        _writer = null;
    }

    static void Drop()
    {
        _inputs?.Stop();
        Unhook();
        _rec = null;
        _scene = null;
    }
}
