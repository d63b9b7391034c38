using Tarnwick.Engine;
using Tarnwick.Core;
using Tarnwick.Driving.Car;
using Tarnwick.Driving.Flow;
using Tarnwick.Driving.TwoWheeler;

namespace Tarnwick.Driving.Demo;

/// <summary>
/// The demonstration driver: drives the car or bus lesson of the game scene through the learner's own
/// controls and completes it, or makes one deliberate fault (--fault) where the lesson gives the chance.
/// <see cref="Install"/> arms it for every game scene of the run (--demo); <see cref="Start"/> lets it take
/// the wheel in the scene being played (the pause window's "Show me").
/// </summary>
public static class DemoDriver
{
    static bool _installed, _hooked;
    static string _fault;

    /// <summary>The driver drives each game scene that loads (set by --demo).</summary>
    public static bool Enabled => _installed;
    public static string Fault => _fault;
    /// <summary>The driver of the current scene, if one drives.</summary>
    public static DemoDriverComponent Current { get; internal set; }
    /// <summary>The demonstration has driven in the current scene (a result earned by it is not the learner's).</summary>
    public static bool DroveThisAttempt { get; internal set; }

    /// <summary>Called at start-up with the command line's --demo and --fault.</summary>
    public static void Install(bool demo, string fault)
    {
        _fault = string.IsNullOrWhiteSpace(fault) ? null : fault.Trim().ToLowerInvariant();
        if (_fault != null && !DemoFaults.IsKnown(_fault))
            Log.Error($"unknown fault '{fault}'; known: {string.Join(", ", DemoFaults.All)}");
        _installed = demo || _fault != null;
        if (!_installed) return;
        Hook();
        // Installed after the scene was built (a headless run): drive it now.
        if (SceneManager.ActiveScene is { } s && s.Name == Const.SceneGamePlay && GameTime.TimeSinceSceneLoad < 1f) Attach(s, takeOver: false);
    }

    /// <summary>Installs from parsed options (same as <see cref="Install(bool, string)"/>).</summary>

    /// <summary>Takes the wheel in the current game scene from wherever the car stands.</summary>
    public static void Start()
    {
        var s = SceneManager.ActiveScene;
        if (s == null || s.Name != Const.SceneGamePlay) { Log.Warn("the demonstration driver only drives in the game scene"); return; }
        Hook();
        Attach(s, takeOver: true);
    }

    /// <summary>Hands the controls back to the learner.</summary>
    public static void Stop()
    {
        var c = Current;
        Current = null;
        if (c != null && !c.IsDestroyed) c.Finish("handed back to the learner", letGo: true);
    }

    /// <summary>Forgets the installation (tests and fresh runs).</summary>
    public static void Uninstall()
    {
        Stop();
        _installed = false;
        _fault = null;
    }

    static void Hook()
    {
        if (_hooked) return;
        _hooked = true;
        SceneManager.SceneLoaded += OnSceneLoaded;
    }

    static void OnSceneLoaded(Scene s)
    {
        DroveThisAttempt = false;
        if (Current != null && (Current.IsDestroyed || Current.Entity.Scene != s)) Current = null;
        if (_installed && s.Name == Const.SceneGamePlay) Attach(s, takeOver: false);
    }

    static void Attach(Scene s, bool takeOver)
    {
        if (Current != null && !Current.IsDestroyed && Current.Entity.Scene == s)
        {
            if (takeOver) Current.Restart(takeOver: true);
            return;
        }
        var e = new Entity("DemoDriver", null, s);
        var c = e.AddComponent<DemoDriverComponent>();
        c.Configure(_fault, takeOver);
        Current = c;
    }
}

/// <summary>
/// Drives one game scene: waits until the car is placed, builds the lesson's route, and ticks the pilot
/// after every physics step until the attempt ends.
/// </summary>
public sealed class DemoDriverComponent : Component
{
    string _fault;
    bool _takeOver;
    DemoPilot _pilot;
    SceneCar _car;
    SceneBike _bike;
    IDemoCar Driven => (IDemoCar)_car ?? _bike;
    bool _finished;
    bool _reportedFault;
    float _lastLog = -10, _lastTrace = -10;
    int _warningsTraced;
    /// <summary>TARNWICK_DEMO_TRACE set: a line per quarter second on stderr (tuning lesson routes).</summary>
    static readonly bool Trace = Environment.GetEnvironmentVariable("TARNWICK_DEMO_TRACE") is { Length: > 0 };
    public DemoPilot Pilot => _pilot;
    public string Status { get; private set; } = "waiting for the car";

    internal void Configure(string fault, bool takeOver) { _fault = fault; _takeOver = takeOver; }

    internal void Restart(bool takeOver)
    {
        _takeOver = takeOver;
        _pilot = null;
        _finished = false;
    }

    // Set-up runs per frame: the learning level pauses itself at once, and no physics step runs while paused.
    protected internal override void Update()
    {
        if (_finished || _pilot != null) return;
        if (GameStateController.GameComplete || GameStateController.Mistake > 0 || CarLinks.WaitingForUserAction) return;
        Prepare();
    }

    protected internal override void FixedUpdate()
    {
        if (_finished) return;
        if (GameStateController.GameComplete) { Finish("complete"); return; }
        if (GameStateController.Mistake > 0 || CarLinks.WaitingForUserAction) { Finish("the attempt ended"); return; }
        if (GameStateController.pausePanelDisplay) return;

        if (_pilot == null && !Prepare()) return;
        _pilot.Tick(GameTime.Time);
        Status = _pilot.State;
        if (GameTime.Time - _lastLog > 5f)
        {
            _lastLog = GameTime.Time;
            Log.Info($"demo: leg {_pilot.LegIndex} at {_pilot.Along:0.0}: {_pilot.State}");
        }
        if (Trace && AttemptEvents.DangersShown.Count > _warningsTraced)
        {
            var p = Driven.Position;
            for (; _warningsTraced < AttemptEvents.DangersShown.Count; _warningsTraced++)
                Console.Error.WriteLine(FormattableString.Invariant($"trace t={GameTime.Time:0.00} x={p.X:0.0} z={p.Z:0.0} danger message {AttemptEvents.DangersShown[_warningsTraced]}"));
        }
        if (Trace && GameTime.Time - _lastTrace >= 0.25f)
        {
            _lastTrace = GameTime.Time;
            var p = Driven.Position;
            Console.Error.WriteLine(FormattableString.Invariant($"trace t={GameTime.Time:0.00} x={p.X:0.0} z={p.Z:0.0} v={Driven.ForwardSpeed:0.0} gear={Driven.Gear} light={Driven.Light} leg={_pilot.LegIndex} at={_pilot.Along:0.0} {_pilot.State}"));
        }
        if (_pilot.Done) Status = "at the goal";
    }

    bool Prepare()
    {
        if (_finished) return false;
        if (_pilot != null) return true;
        var gc = GameController.GetInstance();
        if (gc != null && (!gc.IsVehicleReady || !gc.LevelLoaded)) return false;
        if (TwoWheelerScene.IsTwoWheelerLevel(gc?.currentLevel ?? Settings.GetCurrentLevel())) return PrepareTwoWheeler(gc);
        var controls = BasicCarControls.GetInstance();
        if (controls == null || !controls.IsReady)
        {
            if (GameTime.TimeSinceSceneLoad > 5f && controls == null) Finish("no car to drive in this scene");
            return false;
        }
        string level = gc?.currentLevel ?? Settings.GetCurrentLevel();
        if (GameController.LearningMode && !_takeOver && PlayLearningLevel(level)) return false;
        _car = new SceneCar(controls);
        var plan = Entity.Scene?.Services.Get<IDemoPlanSource>() is { } own ? own.PlanFor(level, _car.HalfLength) : DemoRoutes.For(level, _car.HalfLength);
        if (plan == null)
        {
            Finish($"no demonstration route for {level}");
            return false;
        }
        _pilot = new DemoPilot(plan, _car, _fault) { Decel = _car.BrakingDecel, Marked = Entity.Scene?.Services.Get<Tarnwick.Driving.Rules.IMistakeMarking>() != null };
        // Started with the scene: the traffic light's first phase began when the scene loaded.
        if (!_takeOver && GameTime.TimeSinceSceneLoad < 3f) _pilot.SceneStartTime = GameTime.Time - GameTime.TimeSinceSceneLoad;
        if (_fault != null && !_pilot.FaultApplicable && !_reportedFault)
        {
            _reportedFault = true;
            AttemptEvents.Note("fault", DemoFaults.IsKnown(_fault) ? "not-applicable" : "unknown");
            Log.Info($"demo: {level} gives no chance for '{_fault}'; driving it cleanly");
        }
        if (_takeOver) _pilot.TakeOver(GameTime.Time);
        DemoDriver.DroveThisAttempt = true;
        Log.Info($"demo: driving {level}" + (_pilot.FaultApplicable ? $" with the fault '{_fault}'" : ""));
        return true;
    }

    /// <summary>The motorcycle or scooter lesson: the rider follows the lesson file's route on the learner's machine.</summary>
    bool PrepareTwoWheeler(GameController gc)
    {
        var ctl = BasicBikeScooterController.GetInstance();
        if (ctl == null || !ctl.IsReady)
        {
            if (GameTime.TimeSinceSceneLoad > 5f && ctl == null) Finish("no two-wheeler to ride in this scene");
            return false;
        }
        string level = gc?.currentLevel ?? Settings.GetCurrentLevel();
        if (GameController.LearningMode && !_takeOver && PlayLearningLevel(level)) return false;
        _bike = new SceneBike(ctl);
        var plan = Entity.Scene?.Services.Get<IDemoPlanSource>() is { } own ? own.PlanFor(level, _bike.HalfLength) : TwoWheelerDemo.For(level, _bike.HalfLength);
        if (plan == null) { Finish($"no demonstration route for {level}"); return false; }
        _pilot = new DemoPilot(plan, _bike, _fault) { Decel = _bike.BrakingDecel, Marked = Entity.Scene?.Services.Get<Tarnwick.Driving.Rules.IMistakeMarking>() != null };
        if (!_takeOver && GameTime.TimeSinceSceneLoad < 3f) _pilot.SceneStartTime = GameTime.Time - GameTime.TimeSinceSceneLoad;
        if (_fault != null && !_pilot.FaultApplicable && !_reportedFault)
        {
            _reportedFault = true;
            AttemptEvents.Note("fault", DemoFaults.IsKnown(_fault) ? "not-applicable" : "unknown");
            Log.Info($"demo: {level} gives no chance for '{_fault}'; riding it cleanly");
        }
        if (_takeOver) _pilot.TakeOver(GameTime.Time);
        DemoDriver.DroveThisAttempt = true;
        Log.Info($"demo: riding {level}" + (_pilot.FaultApplicable ? $" with the fault '{_fault}'" : ""));
        return true;
    }

    /// <summary>The learning level has no route: its demonstration is the recorded walk through the tutorial.</summary>
    bool PlayLearningLevel(string level)
    {
        string file = level != null && level.StartsWith(GameController.BusPrefix, StringComparison.Ordinal) ? "demo/level0-bus"
            : TwoWheelerScene.IsTwoWheelerLevel(level) ? "demo/level0-bike" : "demo/level0-car";
        string text = null;
        try { text = Resources.LoadText(file, ".inputs"); }
        catch (Exception e) { Log.Warn($"demo: {file}: {e.Message}"); }
        if (text == null) { Finish($"no demonstration of the learning level ({file}.inputs)"); return true; }
        if (_fault != null && !_reportedFault) { _reportedFault = true; AttemptEvents.Note("fault", "not-applicable"); }
        InputPlayer.InstallText(text, file + ".inputs", intoCurrentScene: true);
        Finish("playing the tutorial's recorded inputs");
        return true;
    }

    internal void Finish(string why, bool letGo = false)
    {
        if (_finished) return;
        _finished = true;
        Status = why;
        if (_car != null)
        {
            // At the goal the car stays on the brake; handed back or failed, every control is let go.
            _car.SetAccelerator(false);
            if (letGo || GameStateController.Mistake > 0) _car.SetBrake(false);
            _car.ReleaseWheel();
        }
        if (_bike != null)
        {
            _bike.SetAccelerator(false);
            if (letGo || GameStateController.Mistake > 0) _bike.SetBrake(false);
            _bike.ReleaseWheel();
        }
        Log.Info($"demo: {why}");
        if (DemoDriver.Current == this) DemoDriver.Current = null;
    }

    protected override void OnDestroy()
    {
        if (DemoDriver.Current == this) DemoDriver.Current = null;
    }
}
