#nullable enable
using System.Collections;
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Engine.UI;
using Tarnwick.Core;
using Tarnwick.Driving.Cameras;
using Tarnwick.Driving.Flow;
using Tarnwick.Driving.Rules;
using TrafficLights;
using VehicleInput = Tarnwick.Driving.Car.VehicleInput;
using CarLinks = Tarnwick.Driving.Car.CarLinks;

namespace Tarnwick.Driving.TwoWheeler;

/// <summary>
/// Grades a motorcycle or scooter lesson. The shared <see cref="LessonReferee"/> judges the volumes a
/// two-wheeler shares with the car; the rules of riding on two wheels are judged here: the rider may put a
/// foot down only where stopping is allowed (near the finish, on the stop ramp, at a red or yellow light,
/// after an "allow_stop"), no rolling backwards, a full stop on the ramp, the zebra crossing at the light,
/// and the finish zone, which completes the lesson once the machine stands in it. The referee sees the
/// machine through <see cref="IVehicleState"/>.
/// </summary>
public sealed class BasicBikeScooterController : Component, IVehicleState, Tarnwick.Driving.Car.IVehiclePaint
{
    static BasicBikeScooterController? _instance;

    public const float LegUpDownSpeed = TwoWheelerMovement.LegUpDownSpeed;
    /// <summary>Within this of the finish zone's centre the rider may stop, and the lesson completes.</summary>
    public const float ZoneRadius = 7.5f;
    /// <summary>The front wheel turning backwards faster than this (rpm) is reversing.</summary>
    public const float ReverseRpm = -7.5f;
    public const float LevelStandstill = 0.15f, TrialStandstill = 0.05f;
    /// <summary>On yellow the crossing counts as running the light only from further back than this.</summary>
    public const float YellowCrossingDistance = 5f;
    public const string StoppingNotAllowed = "stopping_not_allowed";

    /// <summary>The machine being ridden (set by the scene controller's choice of vehicle).</summary>
    public TwoWheelerMovement? Movement;
    public VehicleInput Controls = VehicleInput.Player;
    public TextView? SpeedText4AllViews;
    public Material YellowP = Material.Glass(new Color(1f, 0.85f, 0.1f, 0.45f), "YellowP");
    public Material GreenP = Material.Glass(new Color(0.2f, 0.9f, 0.3f, 0.55f), "GreenP");
    public MeshRenderer? ParkingBox;
    Entity? _greenZone;
    bool _rampStop, _stopped, _legsSupport = true;
    Sequence? _checkLevelComplete;
    LessonReferee? _referee;
    /// <summary>The read-out's texts, made once: a changing speed builds no strings.</summary>
    static readonly string[] SpeedTexts = Enumerable.Range(0, 251).Select(k => k.ToString(System.Globalization.CultureInfo.InvariantCulture) + " km/h").ToArray();
    int _shownSpeed = -1;
    bool _ascending, _descending;

    /// <summary>The controller has its machine and judges it.</summary>
    public bool IsReady { get; private set; }
    /// <summary>The rider may stop where the machine is now.</summary>
    public bool LegsSupport => _legsSupport;
    public bool RampStop => _rampStop;
    public bool StoppedOnRamp => _stopped;
    public Entity? GreenZone => _greenZone;

    public static BasicBikeScooterController? GetInstance()
    {
        if (_instance != null && !_instance.IsDestroyed) return _instance;
        _instance = SceneManager.FindObjectOfType<BasicBikeScooterController>(true);
        return _instance;
    }

    public LessonReferee Referee
    {
        get
        {
            if (_referee == null || _referee.IsDestroyed) { _referee = LessonReferee.For(this); }
            _referee.Vehicle = this;
            return _referee;
        }
    }

    protected override void Awake() { _instance = this; }
    protected override void OnDestroy() { if (_instance == this) _instance = null; }

    protected override void Start() => StartSequence(SetUp());

    IEnumerator SetUp()
    {
        while (true)
        {
            var gc = GameController.GetInstance();
            if (gc == null || (gc.IsVehicleReady && gc.LevelLoaded)) break;
            if (gc.Refused) yield break;
            yield return Wait.Seconds(0.05f);
        }
        var g = GameController.GetInstance();
        if (Movement == null && g?.ActiveVehicle != null) Movement = g.ActiveVehicle.GetComponent<TwoWheelerMovement>();
        if (Movement == null) { Log.Warn("two-wheeler controller: no machine to ride"); yield break; }
        Begin();
    }

    /// <summary>A fresh attempt on the machine: the finish zone, the arrows, the respawn point, everything released.</summary>
    public void Begin()
    {
        var m = Movement!;
        m.Controls = Controls;
        GameTime.TimeScale = 1;
        GameStateController.Mistake = 0;
        GameStateController.GameComplete = false;
        var gc = GameController.GetInstance();
        bool trial = gc?.Kind != null && GameController.LessonNumber(gc.currentLevel, gc.Kind.Prefix, gc.Kind.LastLesson) == gc.Kind.LastLesson;
        _greenZone = FindZone(trial ? "EndOfTrial" : "LevelComplete") ?? FindZone("LevelComplete") ?? FindZone("EndOfTrial");
        ParkingBox = gc?.GoalMarker?.GetComponentInChildren<MeshRenderer>(true);
        HighlightParkingZone(false);
        InstructionController.GetInstance()?.ShowNeutral("follow_instructions", 3);
        var referee = Referee;
        referee.AllowStopAndReverse();
        referee.Arrows = ArrowsOf(gc);
        referee.HideAllArrows();
        _rampStop = _stopped = false;
        _legsSupport = true;
        CheckPointUpdates.GetInstance()?.SetLastCheckpoint(m.Transform.Position, m.Transform.Rotation);
        Controls.Throttle = 0; Controls.Brake = 0; Controls.Steer = 0;
        Controls.IndicatorLeft = Controls.IndicatorRight = false;
        if (m.Tuning.HasGearbox) Controls.Gear = 0; else Controls.Gear = 1;
        CarLinks.ShowVirtualTrafficLight(false);
        if (m.GetComponent<VehicleComponents>() is { } vc) CameraFollow.GetInstance()?.UseVehicle(vc);
        if (m.GetComponent<TwoWheelerTriggers>() == null) m.Entity.AddComponent<TwoWheelerTriggers>(t => t.Controller = this);
        m.StartSound();
        BikeSteerSwitcher.Attach(this);
        IsReady = true;
    }

    Entity? FindZone(string tag)
    {
        // The finish of the lesson being played: the active one nearest the goal marker.
        var gc = GameController.GetInstance();
        var goal = gc?.GoalMarker;
        Entity? best = null; float bestD = float.MaxValue;
        foreach (var e in Entity.FindAllWithTag(tag))
        {
            if (!e.ActiveInHierarchy) continue;
            float d = goal != null ? Vector3.DistanceSquared(e.Transform.Position, goal.Transform.Position) : 0;
            if (d < bestD) { bestD = d; best = e; }
        }
        return best;
    }

    static Entity[] ArrowsOf(GameController? gc)
    {
        if (gc?.Kind == null) return Array.Empty<Entity>();
        int n = GameController.LessonNumber(gc.currentLevel, gc.Kind.Prefix, gc.Kind.LastLesson);
        var checks = gc.Kind.LessonChecks(gc);
        var group = n >= 1 && n < checks.Length ? checks[n] : null;
        var arrows = group?.FindChild("Arrows");
        if (arrows == null) return Array.Empty<Entity>();
        var list = new Entity[arrows.Transform.ChildCount];
        for (int i = 0; i < list.Length; i++) list[i] = arrows.Transform.GetChild(i).Entity;
        return list;
    }

    // ------------------------------------------------------------ every tick

    float Speed => Movement?.Speed ?? 0;

    float ZoneDistance => _greenZone == null || Movement == null ? float.MaxValue : Vector3.Distance(Movement.Transform.Position, _greenZone.Transform.Position);

    protected internal override void FixedUpdate()
    {
        if (!IsReady || Movement == null) return;
        if (GameStateController.GameComplete) return;
        float speed = Speed;
        float zone = ZoneDistance;
        bool learning = GameController.LearningMode;

        // 1. Foot down only where stopping is allowed.
        if (_legsSupport)
        {
            if (speed > LegUpDownSpeed && zone > ZoneRadius && !_rampStop) _legsSupport = false;
        }
        if (!_legsSupport && speed < LegUpDownSpeed)
        {
            _legsSupport = true;
            if (!(zone < ZoneRadius || _rampStop) && GameStateController.Mistake == 0 && !learning) IndicateMistake(StoppingNotAllowed);
        }
        // 2. Waiting at a red or yellow light is allowed.
        var light = TrafficLightController.GetInstance();
        if (light != null && light.Entity.ActiveInHierarchy && light.IsNear(Movement.Entity) && TrafficLightController.CurrentLight != TrafficLightController.Green)
            _legsSupport = true;
        // 3. Two wheels do not go backwards in a lesson.
        if (!learning && Movement.FrontRpm < ReverseRpm && GameStateController.Mistake == 0) IndicateMistake(Const.MistakeReversed);
        // 4. The speed read-out, rebuilt only when the whole number changes.
        ShowSpeed(speed);
        // The shared movement rules (no-stop and green-light stretches of the lesson).
        if (!learning) Referee.Tick();
    }

    protected internal override void LateUpdate()
    {
        if (!IsReady || Movement == null) return;
        if (_rampStop && Speed < 0.1f) _stopped = true;
        Movement.Visual?.SetLamps(BlinkerController.LeftOn, BlinkerController.RightOn, Controls.Braking);
    }

    void ShowSpeed(float speed)
    {
        if (SpeedText4AllViews == null) return;
        int kmh = Math.Clamp((int)(speed * 3.6f), 0, SpeedTexts.Length - 1);
        if (kmh == _shownSpeed) return;
        _shownSpeed = kmh;
        SpeedText4AllViews.Text = SpeedTexts[kmh];
    }

    public void HighlightParkingZone(bool highlight)
    {
        if (ParkingBox != null) ParkingBox.SharedMaterial = highlight ? GreenP : YellowP;
    }

    // ------------------------------------------------------------ volumes and contacts

    /// <summary>The machine entered a trigger volume.</summary>
    public void HandleTrigger(Collider? volume)
    {
        if (volume == null || GameStateController.GameComplete || Movement == null) return;
        var e = volume.Entity;
        var ui = InstructionController.GetInstance();
        float speed = Speed;
        switch (e.Tag)
        {
            case "DynamicCheckPoint" when e.Name == "LegsCheck":
                if (speed < 0.1f) IndicateMistake(StoppingNotAllowed);
                return;
            case "LevelComplete":
                HighlightParkingZone(true);
                _legsSupport = true;
                _checkLevelComplete = StartSequence(CheckComplete(e, trial: IsTrialLevel));
                return;
            case "EndOfTrial":
                HighlightParkingZone(true);
                _legsSupport = true;
                _checkLevelComplete = StartSequence(CheckComplete(e, trial: true));
                return;
            case "LeftIndicatorCheck":
                if (BlinkerController.CurrentDirection == BlinkerController.Left) ui?.ShowSuccess("good_left_turn", 2); else IndicateMistake(Const.MistakeLeftTurn);
                return;
            case "RightIndicatorCheck":
                if (BlinkerController.CurrentDirection == BlinkerController.Right) ui?.ShowSuccess("good_right_turn", 2); else IndicateMistake(Const.MistakeRightTurn);
                return;
            case "NoIndicator":
                if (BlinkerController.CurrentDirection == BlinkerController.None) ui?.ShowSuccess("good_indicator_off", 2); else IndicateMistake(Const.MistakeIndicatorOn);
                return;
            case "InsertRod" or "RampCheck2":
                _rampStop = true;
                return;
            case "RemoveRod":
                _rampStop = false;
                if (!_stopped) IndicateMistake(Const.MistakeNotStopped);
                return;
            case "StopCheck":
                _stopped = false;
                return;
            // The car's timed ramp stops: a two-wheeler's ramp is judged by the stop alone.
            case "RampUpTimerChecker" or "RampDownTimerStart" or "RampDownTimerChecker":
                return;
            case "ZebraCrossing":
            {
                int light = TrafficLightController.CurrentLight;
                if (light == TrafficLightController.Red) IndicateMistake(Const.MistakeTrafficLightNotStopped);
                else if (light == TrafficLightController.Yellow && Vector3.Distance(e.Transform.Position, Movement.Transform.Position) > YellowCrossingDistance)
                    IndicateMistake(Const.MistakeTrafficLightNotStopped);
                Referee.ShouldNotStopOnGreen = false;
                return;
            }
            case "allow_stop":
                _legsSupport = true;
                break;
        }
        Referee.HandleTrigger(volume);
    }

    /// <summary>Every tick inside a volume: the finish zone keeps checking for the stop.</summary>
    public void HandleTriggerStay(Collider? volume)
    {
        if (volume == null || GameStateController.GameComplete || Movement == null) return;
        var e = volume.Entity;
        if (e.Tag == "LevelComplete") { _legsSupport = true; if (Speed < (IsTrialLevel ? TrialStandstill : LevelStandstill)) _checkLevelComplete = StartSequence(CheckComplete(e, IsTrialLevel)); }
        else if (e.Tag == "EndOfTrial") { _legsSupport = true; if (Speed < TrialStandstill) _checkLevelComplete = StartSequence(CheckComplete(e, trial: true)); }
    }

    public void HandleCollision(Collision collision) => Referee.HandleCollision(collision);

    bool IsTrialLevel
    {
        get
        {
            var gc = GameController.GetInstance();
            return gc?.Kind != null && GameController.LessonNumber(gc.currentLevel, gc.Kind.Prefix, gc.Kind.LastLesson) == gc.Kind.LastLesson;
        }
    }

    /// <summary>Completes the lesson once the machine stands within the zone with no mistake made.</summary>
    IEnumerator CheckComplete(Entity zone, bool trial)
    {
        if (GameStateController.GameComplete || Movement == null) yield break;
        if (Speed >= (trial ? TrialStandstill : LevelStandstill)) yield break;
        while (Vector3.Distance(zone.Transform.Position, Movement.Transform.Position) > ZoneRadius) yield return Wait.Seconds(0.5f);
        if (GameStateController.Mistake > 0 || GameStateController.GameComplete || GameController.LearningMode) yield break;
        GameStateController.GameComplete = true;
        ((IVehicleState)this).Freeze();
        // The result window stands alone: the controls would show through it.
        ((IVehicleState)this).HideControls();
        var gs = GameStateController.GetInstance();
        if (trial) gs?.ShowTrialCompleteWindow(); else gs?.ShowLevelCompleteWindow();
        yield return Wait.Seconds(0.05f);
        if (trial) GameTime.TimeScale = 0;
    }

    /// <summary>Ends the attempt with a message key (nothing in the free-ride tutorial).</summary>
    public void IndicateMistake(string key)
    {
        if (GameController.LearningMode) return;
        _checkLevelComplete?.Stop();
        _checkLevelComplete = null;
        HighlightParkingZone(false);
        _legsSupport = true;
        Referee.IndicateMistake(key);
    }

    public string? LastMistakeKey => Referee.LastMistakeKey;

    // ------------------------------------------------------------ paint

    VehicleKind PaintKind => VehicleKinds.Of(Movement?.Tuning.Type ?? Const.Vehicle);

    public int PaintIndex => Math.Clamp(Prefs.GetInt(PaintKind.ColourKey, PaintKind.DefaultColour), 0, Const.ColorSet.Length - 1);

    public void SetPaintIndex(int index)
    {
        index = Math.Clamp(index, 0, Const.ColorSet.Length - 1);
        Prefs.SetInt(PaintKind.ColourKey, index);
        Movement?.Repaint(Const.ColorSet[index]);
    }

    // ------------------------------------------------------------ the machine as the referee sees it

    Entity? IVehicleState.Body => Movement?.Entity;
    float IVehicleState.Speed => Speed;
    int IVehicleState.Gear => Movement?.Gear ?? 0;
    bool IVehicleState.LeftIndicator => BlinkerController.CurrentDirection == BlinkerController.Left;
    bool IVehicleState.RightIndicator => BlinkerController.CurrentDirection == BlinkerController.Right;
    bool IVehicleState.AtRest => Speed < LessonReferee.StandingSpeed && MathF.Abs(Movement?.FrontRpm ?? 0) < 1f;
    bool IVehicleState.Reversing => (Movement?.FrontRpm ?? 0) < ReverseRpm;
    bool IVehicleState.RollingBack => (Movement?.RearRpm ?? 0) < ReverseRpm;
    bool IVehicleState.AcceleratorDown => Controls.Throttle > 0;
    bool IVehicleState.BrakeDown => Controls.Brake > 0;
    bool IVehicleState.Ascending { get => _ascending; set => _ascending = value; }
    bool IVehicleState.Descending { get => _descending; set => _descending = value; }

    void IVehicleState.ReleaseControls()
    {
        BlinkerController.GetInstance()?.SwitchOff();
        Controls.Throttle = 0; Controls.Brake = 0; Controls.Steer = 0;
        Controls.IndicatorLeft = Controls.IndicatorRight = false;
    }

    void IVehicleState.HideControls() => BikeUiController.GetInstance()?.ShowUi(false);

    void IVehicleState.Freeze()
    {
        var rb = Movement?.Rb;
        if (rb == null) return;
        rb.Velocity = Vector3.Zero; rb.AngularVelocity = Vector3.Zero; rb.IsKinematic = true;
    }

    // A two-wheeler has no gear lever to point at in its lessons.
    void IVehicleState.PointAtGear(int gear) { }

    void IVehicleState.PointAtIndicator(int side) => BlinkerController.GetInstance()?.ShowHint(side);
}

/// <summary>
/// The steering-mode toggle of the pause window on a two-wheeler: its own handler has moved the mode on
/// (drag, buttons, tilt); this stores whether tilting is chosen and shows the mode's control.
/// </summary>
public sealed class BikeSteerSwitcher : Component
{
    public BasicBikeScooterController? Controller;

    public static void Attach(BasicBikeScooterController controller)
    {
        var toggle = PauseSettingsController.GetInstance()?.BtnToggleSteer;
        if (toggle == null || toggle.GetComponent<BikeSteerSwitcher>() != null) return;
        var s = toggle.Entity.AddComponent<BikeSteerSwitcher>();
        s.Controller = controller;
        toggle.onClick.AddListener(s.SwitchControl);
    }

    public void SwitchControl()
    {
        Prefs.SetInt("TiltControl", PreferencesController.ControlOptionIndex == 2 ? 1 : 0);
        Steering.GetInstance()?.UpdateSteerImg();
    }
}

/// <summary>Forwards the machine's trigger volumes and knocks to the two-wheeler controller.</summary>
public sealed class TwoWheelerTriggers : Component
{
    public BasicBikeScooterController? Controller;

    protected internal override void OnTriggerEnter(Collider other) => (Controller ??= BasicBikeScooterController.GetInstance())?.HandleTrigger(other);
    protected internal override void OnTriggerStay(Collider other) => (Controller ??= BasicBikeScooterController.GetInstance())?.HandleTriggerStay(other);
    protected internal override void OnCollisionEnter(Collision collision) => (Controller ??= BasicBikeScooterController.GetInstance())?.HandleCollision(collision);
}
