using System.Globalization;
using Tarnwick.Engine;

namespace Tarnwick;

/// <summary>
/// Writes a learner's attempt as a recorded-input file: the state of the controls is compared after every
/// physics step and every frame (pauses stop the physics), and each change becomes one line. Game-made
/// changes that replay harmlessly (the automatic box shifting, pedals released by a mistake) are folded in.
/// </summary>
public sealed class InputRecorder
{
    static InputRecorder _current;
    static bool _hooked;

    readonly string _path;
    StreamWriter _out;
    GameHost _host;
    Scene _scene;
    bool _header, _carReady;
    bool _acc, _brake, _left, _right, _paused, _mirrorL, _mirrorR, _held;
    int _gear, _gearClass;
    float _wheel;
    object _camera;
    public int Lines { get; private set; }

    public static InputRecorder Current => _current;

    InputRecorder(string path) { _path = path; }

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
        _acc = _brake = _left = _right = _paused = _mirrorL = _mirrorR = _held = false;
        _gear = 0; _gearClass = 0; _wheel = 0;
        _camera = null;
    }

    void Header()
    {
        if (_header) return;
        _header = true;
        Write($"# recorded attempt: {Settings.GetCurrentLevel()}, {(LearnerControls.Automatic ? "automatic" : "manual")} gears, control option {PreferencesController.ControlOptionIndex}");
        Write("# game seconds since the level started, then the input");
    }

    static float WheelAngle => SteeringController.GetInstance()?._wheelAngle ?? 0;
    static object CameraView => Peers.GetStatic("CameraFollow", "Index") ?? Peers.GetStatic("CameraFollow", "CamIndex");

    /// <summary>The controls as they are now (the car resets them while it sets itself up).</summary>
    void Snapshot()
    {
        _acc = AcceleratorBrakeController.TouchAcc;
        _brake = AcceleratorBrakeController.TouchBrake;
        _gear = GearController.CurrentGear;
        _gearClass = Math.Sign(_gear);
        _left = BlinkersController.TurningLeft;
        _right = BlinkersController.TurningRight;
        _mirrorL = MirrorController.LeftMirrorVisible;
        _mirrorR = MirrorController.RightMirrorVisible;
        _held = SteeringController.WheelBeingHeld;
        _wheel = WheelAngle;
        _camera = CameraView;
    }

    void Sample()
    {
        if (_out == null || SceneManager.ActiveScene != _scene) return;
        if (BasicCarControls.GetInstance() is not { IsReady: true }) { _carReady = false; Snapshot(); SamplePause(); return; }
        if (!_carReady) { _carReady = true; Snapshot(); SamplePause(); return; }
        bool acc = AcceleratorBrakeController.TouchAcc;
        if (acc != _acc) { _acc = acc; Line(acc ? "acc down" : "acc up"); }
        bool brake = AcceleratorBrakeController.TouchBrake;
        if (brake != _brake) { _brake = brake; Line(brake ? "brake down" : "brake up"); }

        int gear = GearController.CurrentGear;
        bool gearChanged = false;
        if (gear != _gear)
        {
            // The automatic box shifts 1..5 by itself: only drive, neutral and reverse are the learner's.
            if (!LearnerControls.Automatic) { Line("gear " + (gear < 0 ? "R" : gear == 0 ? "N" : gear.ToString(CultureInfo.InvariantCulture))); gearChanged = true; }
            else if (Math.Sign(gear) != _gearClass) { Line("gear " + (gear < 0 ? "R" : gear == 0 ? "N" : "D")); gearChanged = true; }
            _gear = gear;
            _gearClass = Math.Sign(gear);
        }

        bool left = BlinkersController.TurningLeft, right = BlinkersController.TurningRight;
        if (left != _left || right != _right)
        {
            _left = left; _right = right;
            Line("indicator " + (left ? "left" : right ? "right" : "off"));
        }

        bool held = SteeringController.WheelBeingHeld;
        float wheel = WheelAngle;
        if (held && (MathF.Abs(wheel - _wheel) >= 1.5f || !_held)) { _wheel = wheel; Line("steer " + InputScript.FormatNumber(Math.Clamp(wheel, -InputScript.MaxWheelAngle, InputScript.MaxWheelAngle))); }
        else if (!held && _held) { _wheel = 0; Line("steer 0"); }
        _held = held;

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
        Write(InputScript.FormatNumber(GameTime.TimeSinceSceneLoad) + " " + body);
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
