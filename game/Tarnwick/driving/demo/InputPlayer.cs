#nullable enable
using Tarnwick.Engine;
using Tarnwick.Driving.Car;

namespace Tarnwick.Driving.Demo;

/// <summary>
/// Plays a recorded-input file into the scene through the handlers of the on-screen controls. Times are game
/// seconds since the scene loaded. While the game is paused game time stands still, so the next "resume" of
/// the file is played after a short real-time wait whatever its time (a recording's pause and resume carry
/// the same game time anyway; a level that opens paused is started this way).
/// </summary>
public sealed class InputPlayer
{
    /// <summary>Real seconds a paused game waits before the file's next "resume" is played.</summary>
    public const float ResumeAfterRealSeconds = 0.5f;
    /// <summary>Game seconds a "resume" that finds the game running waits for the game to pause.</summary>
    public const float ResumeHoldSeconds = 1.5f;

    static InputPlayer? _current;
    static bool _hooked;

    readonly List<InputEvent> _events;
    readonly string _name;
    int _next;
    Scene? _scene;
    GameHost? _host;
    float _pausedSince = -1;

    public static InputPlayer? Current => _current;
    public int Played => _next;
    public int Count => _events.Count;
    public bool Finished => _next >= _events.Count;
    public IReadOnlyList<InputScriptError> Errors { get; }

    InputPlayer(InputScript script, string name)
    {
        _events = script.Events;
        Errors = script.Errors;
        _name = name;
    }

    /// <summary>Reads and plays a file into the scene that loads next (or the scene already loaded). Returns false when it cannot be read.</summary>
    public static bool Install(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) { Log.Error($"cannot read inputs {path}: {e.Message}"); return false; }
        return InstallText(text, Path.GetFileName(path));
    }

    /// <summary>Plays inputs given as text (tests, the demonstration of a learning level).</summary>
    public static bool InstallText(string text, string name = "inputs", bool intoCurrentScene = false)
    {
        var script = InputScript.Parse(text);
        foreach (var err in script.Errors) Log.Error($"{name}: {err}; the line is skipped");
        _current?.Detach();
        _current = new InputPlayer(script, name);
        if (!_hooked) { _hooked = true; SceneManager.SceneLoaded += OnSceneLoaded; }
        // A scene that has only just loaded is the one to play into; an older one is a leftover of an earlier run.
        if (SceneManager.ActiveScene is { } s && s.Name != "Empty" && (intoCurrentScene || GameTime.TimeSinceSceneLoad < 1f)) _current.Bind(s);
        Log.Info($"{name}: {script.Events.Count} inputs to play");
        return true;
    }

    /// <summary>Stops playing.</summary>
    public static void Uninstall()
    {
        _current?.Detach();
        _current = null;
    }

    static void OnSceneLoaded(Scene s)
    {
        var p = _current;
        if (p == null) return;
        // Nothing played yet: the file belongs to the scene that loads now.
        if (p._scene == null || p._next == 0) { p.Bind(s); return; }
        if (p._scene != s && !p.Finished)
        {
            Log.Info($"{p._name}: the scene changed; {p._events.Count - p._next} inputs left unplayed");
            p.Detach();
            _current = null;
        }
    }

    void Bind(Scene s)
    {
        _scene = s;
        Hook();
    }

    void Hook()
    {
        var h = GameHost.Current;
        if (h == null || h == _host) return;
        if (_host != null) _host.FrameStarted -= OnFrame;
        _host = h;
        h.FrameStarted += OnFrame;
    }

    void Detach()
    {
        if (_host != null) _host.FrameStarted -= OnFrame;
        _host = null;
    }

    void OnFrame()
    {
        if (_scene == null || SceneManager.ActiveScene != _scene) return;
        // The car resets its record while it sets itself up, and a recording starts only once it has.
        if (BasicCarControls.GetInstance() is { IsReady: false } car && car.Entity.ActiveInHierarchy) return;
        if (Tarnwick.Driving.TwoWheeler.BasicBikeScooterController.GetInstance() is { IsReady: false } bike && bike.Entity.ActiveInHierarchy) return;
        float now = GameTime.TimeSinceSceneLoad;
        bool paused = GameTime.TimeScale <= 0;
        if (!paused) _pausedSince = -1;
        else if (_pausedSince < 0) _pausedSince = GameTime.RealTime;

        while (_next < _events.Count)
        {
            var e = _events[_next];
            // Times are written to the millisecond and the game clock drifts by that much over minutes: an input
            // is due within part of a step, so it lands in the step it was recorded in.
            bool due = e.Time <= now + 0.4f * GameTime.FixedDeltaTime;
            if (!due && paused && e.Command == InputCommand.Resume && GameTime.RealTime - _pausedSince >= ResumeAfterRealSeconds) due = true;
            if (!due) break;
            if (e.Command == InputCommand.Resume && !paused)
            {
                // The scene may be about to pause itself (the learning level opens paused): hold the resume a moment.
                if (now - e.Time < ResumeHoldSeconds) break;
                Log.Info($"{_name}: line {e.Line}: resume, but the game was not paused");
                _next++;
                continue;
            }
            if (e.Command == InputCommand.Resume && GameTime.RealTime - _pausedSince < ResumeAfterRealSeconds) break;
            _next++;
            Apply(e);
            // Let a pause or resume take effect before the next input is played.
            if (e.Command is InputCommand.Pause or InputCommand.Resume) break;
        }
        if (Finished)
        {
            Log.Info($"{_name}: all {_events.Count} inputs played");
            // A file that set the front wheels itself hands the wheel back, as the demonstration does when it stops.
            if (_events.Exists(e => e.Command == InputCommand.Angle)) VehicleInput.Player.SteerDirect = false;
            Detach();
        }
    }

    /// <summary>Works one input through the controls.</summary>
    public static void Apply(InputEvent e)
    {
        try
        {
            switch (e.Command)
            {
                case InputCommand.Acc:
                    if (e.Arg == "amount") LearnerControls.AcceleratorAmount(e.Value); else LearnerControls.Accelerator(e.Value > 0);
                    break;
                case InputCommand.Brake:
                    if (e.Arg == "amount") LearnerControls.BrakeAmount(e.Value); else LearnerControls.Brake(e.Value > 0);
                    break;
                case InputCommand.Angle: LearnerControls.FrontWheels(e.Value); break;
                case InputCommand.Horn: LearnerControls.Horn(); break;
                case InputCommand.Gear:
                    int g = (int)e.Value;
                    if (e.IsDrive && !LearnerControls.Automatic) Log.Warn($"line {e.Line}: 'gear D' with the manual gearbox; first gear is used");
                    else if (LearnerControls.Automatic && g > 1) Log.Warn($"line {e.Line}: 'gear {g}' with the automatic gearbox; drive is used");
                    LearnerControls.Gear(g);
                    break;
                case InputCommand.Steer:
                    if (e.Value == 0) { LearnerControls.Wheel(0); LearnerControls.ReleaseWheel(); }
                    else LearnerControls.Wheel(e.Value);
                    break;
                case InputCommand.Indicator: LearnerControls.Indicator((int)e.Value); break;
                case InputCommand.Mirror: LearnerControls.Mirror((int)e.Value); break;
                case InputCommand.Camera: LearnerControls.Camera(); break;
                case InputCommand.Pause: LearnerControls.Pause(); break;
                case InputCommand.Resume: LearnerControls.Resume(); break;
            }
        }
        catch (Exception ex) { Log.Exception(ex, $"input line {e.Line} ({e.Body})"); }
    }
}
