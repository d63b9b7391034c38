#nullable enable
using System.Globalization;
using Tarnwick.Engine;
using Tarnwick.Core;
using Tarnwick.Driving.Cameras;
using Tarnwick.Driving.Car;
using Tarnwick.Driving.Flow;

namespace Tarnwick.Driving.Demo;

/// <summary>
/// Writes an attempt as a recorded-input file: the learner's vehicle's input record (whoever wrote it: the
/// learner, the demonstration, a recording) is compared after every physics step and every frame (pauses stop
/// the physics), and each change becomes one line. Game-made changes that replay harmlessly (the automatic box
/// shifting, pedals released by a mistake) are folded in. The vehicle starts each level with everything
/// released in neutral, so that is what the first look is compared with.
/// </summary>
public sealed class InputRecorder
{
    static InputRecorder? _current;
    static bool _hooked;

    readonly string _path;
    TextWriter? _out;
    GameHost? _host;
    Scene? _scene;
    bool _header, _carReady;
    bool _left, _right, _paused, _mirrorL, _mirrorR;
    int _gear, _gearClass, _horn, _reads;
    float _acc, _brake, _steer;
    int? _camera;
    public int Lines { get; private set; }
    // The time written with each line; unset, the game seconds since the scene loaded.
    Func<float>? _clock;

    public static InputRecorder? Current => _current;

    InputRecorder(string path) { _path = path; }

    /// <summary>
    /// Records the scene loaded now into <paramref name="writer"/>, beside any file recording: the attempt
    /// store keeps every attempt this way. Ends with <see cref="Stop"/>.
    /// </summary>
    public static InputRecorder Attach(TextWriter writer, Scene scene, string name, Func<float>? clock = null)
    {
        var r = new InputRecorder(name) { _out = writer, _clock = clock };
        r.Begin(scene);
        return r;
    }

    /// <summary>Stops an attached recorder (its writer is closed).</summary>
    public void Stop() => Close();

    /// <summary>Starts writing to <paramref name="path"/> (replaced) from the next scene load, or the scene loaded now.</summary>
    public static bool Install(string path)
    {
        Uninstall();
        var r = new InputRecorder(path);
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            r._out = new StreamWriter(path, false) { AutoFlush = true, NewLine = "\n" };
        }
        catch (Exception e) { Log.Error($"cannot record inputs to {path}: {e.Message}"); return false; }
        _current = r;
        if (!_hooked) { _hooked = true; SceneManager.SceneLoaded += OnSceneLoaded; }
        if (SceneManager.ActiveScene is { } s && s.Name != "Empty" && GameTime.TimeSinceSceneLoad < 1f) r.Begin(s);
        return true;
    }

    public static void Uninstall()
    {
        var r = _current;
        _current = null;
        r?.Close();
    }

    static void OnSceneLoaded(Scene s)
    {
        var r = _current;
        if (r == null) return;
        if (r._scene == null || r.Lines == 0) { r.Rebind(s); return; }
        if (r._scene != s)
        {
            // A new attempt (restart, next level): a file holds one attempt, so the recording ends here.
            r.Write("# the scene changed; recording ends");
            Uninstall();
        }
    }

    void Begin(Scene s)
    {
        _scene = s;
        Baseline();
        var h = GameHost.Current;
        if (h != null)
        {
            _host = h;
            h.FixedStepDone += Sample;
            h.FrameStarted += Sample;
        }
    }

    void Rebind(Scene s)
    {
        if (_host != null) { _host.FixedStepDone -= Sample; _host.FrameStarted -= Sample; _host = null; }
        Begin(s);
    }

    void Close()
    {
        if (_host != null) { _host.FixedStepDone -= Sample; _host.FrameStarted -= Sample; _host = null; }
        try { _out?.Dispose(); } catch (Exception e) { Log.Warn($"closing {_path}: {e.Message}"); }
        _out = null;
        Log.Info($"recorded {Lines} inputs to {_path}");
    }

    /// <summary>The controls as a level starts with them (the statics may still hold the last scene's values).</summary>
    void Baseline()
    {
        _left = _right = _paused = false;
        _acc = _brake = _steer = 0;
        _gear = 0; _gearClass = 0; _horn = 0; _reads = -1;
        _mirrorL = MirrorController.LeftMirrorVisible;
        _mirrorR = MirrorController.RightMirrorVisible;
        _camera = null;
        _carReady = false;
    }

    void Header()
    {
        if (_header) return;
        _header = true;
        Write($"# recorded attempt: {Settings.GetCurrentLevel()}, {(LearnerControls.Automatic ? "automatic" : "manual")} gears, control option {PreferencesController.ControlOptionIndex}");
        Write("# game seconds since the level started, then the input");
    }

    static VehicleInput Record => BasicCarControls.GetInstance()?.Controls ?? VehicleInput.Player;
    static int? CameraView => CameraFollow.GetInstance() != null ? CameraFollow.Index : null;

    /// <summary>The views that are not the vehicle's input (mirrors, camera) as they are now.</summary>
    void SnapshotViews()
    {
        _mirrorL = MirrorController.LeftMirrorVisible;
        _mirrorR = MirrorController.RightMirrorVisible;
        _camera = CameraView;
    }

    void Sample()
    {
        if (_out == null || SceneManager.ActiveScene != _scene) return;
        // Until the car has set itself up its record is being reset: the first look after that is compared with a fresh record.
        if (BasicCarControls.GetInstance() is not { IsReady: true }) { _carReady = false; SnapshotViews(); SamplePause(); return; }
        if (!_carReady) { _carReady = true; SnapshotViews(); }
        var r = Record;
        // Pedals, wheel and lever as the car took them in the step just run: played back at the start of the
        // frame with that time, the car takes them in the same step again. Indicators and horn are looked at as
        // they are now (the lesson's volumes read them during the step).
        bool taken = r.Reads != _reads;
        _reads = r.Reads;
        var t = r.LastTaken;
        float acc = t.Throttle;
        if (taken && PedalMoved(acc, _acc)) { _acc = acc; Line("acc " + InputEvent.PedalWord(acc)); }
        float brake = t.Brake;
        if (taken && PedalMoved(brake, _brake)) { _brake = brake; Line("brake " + InputEvent.PedalWord(brake)); }

        int gear = taken ? t.Gear : _gear;
        bool gearChanged = false;
        if (gear != _gear)
        {
            // The automatic box shifts 1..5 by itself: only drive, neutral and reverse are the learner's.
            if (!LearnerControls.Automatic) { Line("gear " + (gear < 0 ? "R" : gear == 0 ? "N" : gear.ToString(CultureInfo.InvariantCulture))); gearChanged = true; }
            else if (Math.Sign(gear) != _gearClass) { Line("gear " + (gear < 0 ? "R" : gear == 0 ? "N" : "D")); gearChanged = true; }
            _gear = gear;
            _gearClass = Math.Sign(gear);
        }

        bool left = r.IndicatorLeft, right = r.IndicatorRight;
        if (left != _left || right != _right)
        {
            _left = left; _right = right;
            Line("indicator " + (left ? "left" : right ? "right" : "off"));
        }

        // The front wheels' angle itself, whatever turned them (wheel, buttons, tilt, keys, pad, demonstration).
        float steer = Math.Clamp(t.Steer, -InputScript.MaxFrontAngle, InputScript.MaxFrontAngle);
        if (taken && InputScript.FormatAngle(steer) != InputScript.FormatAngle(_steer)) { _steer = steer; Line("angle " + InputScript.FormatAngle(steer)); }

        if (r.HornPresses != _horn) { _horn = r.HornPresses; Line("horn"); }

        // The gear lever switches the mirrors itself (on in reverse): only a flip without a gear change is a button press.
        bool ml = MirrorController.LeftMirrorVisible, mr = MirrorController.RightMirrorVisible;
        if (!gearChanged)
        {
            if (ml != _mirrorL) Line("mirror left");
            if (mr != _mirrorR) Line("mirror right");
        }
        _mirrorL = ml; _mirrorR = mr;

        // The camera button cannot be reached while the pause window is open: a change then is the game's own.
        var cam = CameraView;
        if (cam != null && _camera != null && !cam.Equals(_camera) && !GameStateController.pausePanelDisplay) Line("camera");
        _camera = cam;
        SamplePause();
    }

    /// <summary>A pedal change worth a line: pressed, released, fully down, or moved by a hundredth.</summary>
    static bool PedalMoved(float now, float was) =>
        now != was && ((now <= 0) != (was <= 0) || (now >= 1) != (was >= 1) || MathF.Abs(now - was) >= 0.01f);

    void SamplePause()
    {
        // A level that opens paused (the learning level) does so by itself: only its resume is the learner's.
        bool paused = GameStateController.pausePanelDisplay;
        if (paused != _paused)
        {
            _paused = paused;
            if (!paused || GameTime.TimeSinceSceneLoad >= 1f) Line(paused ? "pause" : "resume");
        }
    }

    void Line(string body)
    {
        Header();
        Write(InputScript.FormatNumber(_clock?.Invoke() ?? GameTime.TimeSinceSceneLoad) + " " + body);
    }

    void Write(string line)
    {
        try
        {
            _out?.WriteLine(line);
            if (!line.StartsWith('#')) Lines++;
        }
        catch (Exception e)
        {
            Log.Error($"recording to {_path} failed: {e.Message}; recording stops");
            try { _out?.Dispose(); } catch { }
            _out = null;
        }
    }
}
