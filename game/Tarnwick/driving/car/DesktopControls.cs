#nullable enable
using Tarnwick.Engine;
using Tarnwick.Core;
using Tarnwick.Driving.Cameras;
using Tarnwick.Driving.Demo;
using Tarnwick.Driving.Flow;

namespace Tarnwick.Driving.Car;

/// <summary>
/// The keyboard and a gamepad in a lesson, through the one binding table (<see cref="ControlBindings"/>), into
/// the learner's vehicle's input record. Held keys press the pedals progressively (full after
/// <see cref="PedalRiseSeconds"/>) and let them go a little quicker; the gamepad's triggers or left stick press
/// them by as much as they are pulled. The lever, stalk, wheel and buttons are worked through the same handlers a
/// touch reaches, so hints, the knob and the stalk's self-cancel behave the same. Nothing is written while the
/// demonstration drives.
/// </summary>
public class DesktopControls : Component
{
    /// <summary>Seconds a held key takes to press a pedal fully.</summary>
    public const float PedalRiseSeconds = 0.5f;
    /// <summary>Seconds a pedal takes to come back up after its key is let go.</summary>
    public const float PedalFallSeconds = 0.25f;
    /// <summary>Stick and trigger travel ignored around rest (worn pads drift).</summary>
    public const float DeadZone = 0.12f;

    /// <summary>Seconds a held steering key takes to turn the wheel from the centre to full lock.</summary>
    public const float KeyLockSeconds = 1.3f;
    /// <summary>Seconds the wheel takes to come back from full lock to the centre once the keys are let go.</summary>
    public const float KeyReturnSeconds = 0.9f;

    /// <summary>How fast a held key turns the on-screen wheel (degrees per second).</summary>
    public float WheelTurnRate = SteeringController.MaxWheelAngle / KeyLockSeconds;
    /// <summary>How fast the wheel comes back to the centre after the keys (degrees per second): steady, not a snap.</summary>
    public float WheelReturnRate = SteeringController.MaxWheelAngle / KeyReturnSeconds;

    float _keyThrottle, _keyBrake;
    float _wroteThrottle, _wroteBrake;
    bool _keySteering, _padSteering;
    bool _accLatched, _brakeLatched;


    static VehicleInput Record => VehicleInput.Player;

    /// <summary>Set while something else drives the learner's vehicle from a recording: the keys and pad do nothing.</summary>
    public static bool InputLocked;

    static int _live;

    // While a lesson is driven the arrows and the d-pad are driving keys; with a window open they move the focus.
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void ShareDirectionKeys() => Tarnwick.Engine.UI.UIFocus.DirectionKeysTaken = () =>
        _live > 0 && !InputLocked && GameTime.TimeScale > 0 && !LevelFailedController.WaitingForUserAction && !GameStateController.GameComplete;

    protected override void OnEnable() => _live++;
    protected override void OnDisable() => _live = Math.Max(0, _live - 1);

    protected internal override void Update()
    {
        if (InputLocked) { _keyThrottle = _keyBrake = _wroteThrottle = _wroteBrake = 0; return; }
        var b = ControlBindings.Current;
        // The pad's start button does what Escape does.
        if (b.Pressed(ControlAction.Pause))
        {
            GameStateController.GetInstance()?.BackOrPause();
            return;
        }
        // A pause or a result window lets latched pedals go.
        if (GameTime.TimeScale <= 0) { _accLatched = _brakeLatched = false; return; }
        float dt = GameTime.DeltaTime;

        if (b.Pressed(ControlAction.Camera))
        {
            var gs = GameStateController.GetInstance();
            if (gs != null) gs.OnClickSwitchCamera(); else CameraFollow.GetInstance()?.NextCamera();
        }
        if (b.Pressed(ControlAction.MirrorLeft)) MirrorController.GetInstance()?.OnClickToggleLeftMirror();
        if (b.Pressed(ControlAction.MirrorRight)) MirrorController.GetInstance()?.OnClickToggleRightMirror();
        if (DemoDriver.Current != null) { _keyThrottle = _keyBrake = _wroteThrottle = _wroteBrake = 0; return; }

        bool accHeld = b.Held(ControlAction.Accelerate), brakeHeld = b.Held(ControlAction.Brake);
        if (AccessibilityPrefs.PedalToggle)
        {
            // One press latches a pedal, the next lets it go; pressing one pedal lets the other go.
            if (b.Pressed(ControlAction.Accelerate)) { _accLatched = !_accLatched; if (_accLatched) _brakeLatched = false; }
            if (b.Pressed(ControlAction.Brake)) { _brakeLatched = !_brakeLatched; if (_brakeLatched) _accLatched = false; }
            accHeld = _accLatched; brakeHeld = _brakeLatched;
        }
        else _accLatched = _brakeLatched = false;
        _keyThrottle = Ramp(_keyThrottle, accHeld, dt);
        _keyBrake = Ramp(_keyBrake, brakeHeld, dt);
        float padThrottle = 0, padBrake = 0;
        if (Input.PadConnected)
        {
            float stickY = -Input.GetPadAxis(PadAxis.LeftY); // stick forward reads negative
            padThrottle = MathF.Max(Travel(Input.GetPadAxis(PadAxis.RightTrigger)), Travel(stickY));
            padBrake = MathF.Max(Travel(Input.GetPadAxis(PadAxis.LeftTrigger)), Travel(-stickY));
        }
        Pedal(ref _wroteThrottle, MathF.Max(_keyThrottle, padThrottle), accelerator: true);
        Pedal(ref _wroteBrake, MathF.Max(_keyBrake, padBrake), accelerator: false);

        Steer(b, dt);
        Gears(b);

        var blinkers = BlinkersController.GetInstance();
        if (blinkers != null)
        {
            if (b.Pressed(ControlAction.IndicatorLeft)) ToggleIndicator(blinkers, left: true);
            if (b.Pressed(ControlAction.IndicatorRight)) ToggleIndicator(blinkers, left: false);
        }
        bool horn = b.Held(ControlAction.Horn);
        if (horn && !Record.Horn) LearnerControls.Horn();
        Record.Horn = horn;
    }

    static float Ramp(float v, bool held, float dt) =>
        MathUtil.MoveTowards(v, held ? 1 : 0, MathF.Max(dt, 0) / (held ? PedalRiseSeconds : PedalFallSeconds));

    /// <summary>Stick or trigger travel past the dead zone, 0..1.</summary>
    static float Travel(float v) => v <= DeadZone ? 0 : MathF.Min(1, (v - DeadZone) / (1 - DeadZone));

    /// <summary>
    /// Writes this pedal only when what the keys and pad ask changes, so a touch on the on-screen pedal is not
    /// overwritten by keys nobody holds. Pressing and letting go go through the pedal's handlers.
    /// </summary>
    void Pedal(ref float wrote, float amount, bool accelerator)
    {
        if (amount == wrote) return;
        var pedals = AcceleratorBrakeController.GetInstance();
        if (wrote <= 0 && amount > 0)
        {
            if (accelerator) { if (pedals != null) pedals.AccPedalPress(); }
            else if (pedals != null) pedals.BrakePedalPress();
        }
        else if (amount <= 0 && wrote > 0)
        {
            if (accelerator) { if (pedals != null) pedals.AccPedalRelease(); }
            else if (pedals != null) pedals.BrakePedalRelease();
        }
        if (accelerator) Record.Throttle = amount; else Record.Brake = amount;
        wrote = amount;
    }

    void Steer(ControlBindings b, float dt)
    {
        var steering = SteeringController.GetInstance();
        if (steering == null) return;
        float stick = Input.PadConnected ? Input.GetPadAxis(PadAxis.LeftX) : 0;
        if (MathF.Abs(stick) > DeadZone)
        {
            // Finer near the centre, full lock at the end of the stick's travel.
            float x = MathF.Sign(stick) * Travel(MathF.Abs(stick));
            float shaped = x * (0.35f + 0.65f * MathF.Abs(x));
            LearnerControls.Wheel(shaped * SteeringController.MaxWheelAngle / MathF.Max(0.01f, PreferencesController.SteeringSensitivity));
            _padSteering = true;
            return;
        }
        if (_padSteering) { LearnerControls.Wheel(0); LearnerControls.ReleaseWheel(); _padSteering = false; }

        int dir = (b.Held(ControlAction.SteerRight) ? 1 : 0) - (b.Held(ControlAction.SteerLeft) ? 1 : 0);
        switch (PreferencesController.ControlOptionIndex)
        {
            case 1:
                if (dir != 0) { if (dir < 0) steering.LeftButtonDown(); else steering.RightButtonDown(); _keySteering = true; }
                else if (_keySteering) { steering.ButtonUp(); _keySteering = false; }
                break;
            case 2:
                break; // tilt: the keys tip the emulated accelerometer
            default:
                if (dir != 0)
                {
                    float a = steering._wheelAngle;
                    // Turning back through the centre is quicker, like letting the wheel slip through the hands.
                    float rate = MathF.Sign(a) == -dir ? WheelTurnRate * 1.6f : WheelTurnRate;
                    steering.SetSteerAngle(a + dir * rate * dt);
                    _keySteering = true;
                }
                else if (_keySteering)
                {
                    // Let go, the wheel runs back to the centre at a steady pace and is released there.
                    float a = steering._wheelAngle, step = WheelReturnRate * dt;
                    if (MathF.Abs(a) <= step) { steering.SetSteerAngle(0); steering.SteeringRelease(); _keySteering = false; }
                    else steering.SetSteerAngle(a - MathF.Sign(a) * step);
                }
                break;
        }
    }

    static void Gears(ControlBindings b)
    {
        var gears = GearController.GetInstance();
        if (gears == null) return;
        if (b.Pressed(ControlAction.Reverse)) gears.SetGear(-1);
        if (b.Pressed(ControlAction.Neutral)) gears.SetGear(0);
        if (b.Pressed(ControlAction.Gear1)) gears.SetGear(1);
        if (b.Pressed(ControlAction.Gear2)) gears.SetGear(2);
        if (b.Pressed(ControlAction.Gear3)) gears.SetGear(3);
        if (b.Pressed(ControlAction.Gear4)) gears.SetGear(4);
        if (b.Pressed(ControlAction.Gear5)) gears.SetGear(5);
        if (b.Pressed(ControlAction.GearUp)) gears.SetGear(StepGear(GearController.CurrentGear, +1, LearnerControls.Automatic));
        if (b.Pressed(ControlAction.GearDown)) gears.SetGear(StepGear(GearController.CurrentGear, -1, LearnerControls.Automatic));
    }

    /// <summary>One slot up or down the lever: R N 1..5 with the manual box, R N D with the automatic.</summary>
    public static int StepGear(int gear, int dir, bool automatic)
    {
        if (automatic) return Math.Clamp(Math.Sign(gear) + dir, -1, 1);
        return Math.Clamp(gear + dir, -1, 5);
    }

    static void ToggleIndicator(BlinkersController b, bool left)
    {
        // With buttons on screen the keys press them; otherwise they work the stalk.
        if (PreferencesController.ControlOptionIndex != 0) { if (left) b.BtnLeftIndicatorClick(); else b.BtnRightIndicatorClick(); return; }
        bool on = left ? BlinkersController.TurningLeft : BlinkersController.TurningRight;
        b.SetIndicator(on ? 0 : left ? -1 : 1);
    }
}
