#nullable enable
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Engine.UI;
using Tarnwick.Core;
using Tarnwick.Driving.Cameras;
using Tarnwick.Driving.Demo;
using Tarnwick.Driving.Flow;
using Tarnwick.Localization;
using VehicleInput = Tarnwick.Driving.Car.VehicleInput;
using PointerRelay = Tarnwick.Driving.Car.PointerRelay;
using KeyCaps = Tarnwick.Driving.Car.KeyCaps;
using ControlBindings = Tarnwick.Driving.Car.ControlBindings;
using ControlAction = Tarnwick.Driving.Car.ControlAction;
using CarLinks = Tarnwick.Driving.Car.CarLinks;

namespace Tarnwick.Driving.TwoWheeler;

/// <summary>
/// The indicator switch of a two-wheeler: a knob that slides sideways in its housing and stays where it is
/// let go; a touch on it puts it back in the middle (off). Its side is the learner's record's indicator, so
/// the keys, a recording and the demonstration all work it.
/// </summary>
public sealed class BlinkerController : Component
{
    public const int Left = -1, None = 0, Right = 1;
    /// <summary>Pixels the knob slides each way, and past which it signals.</summary>
    public const float Travel = 45f, Threshold = 25f;

    static BlinkerController? _instance;
    /// <summary>The side signalled now, and the lamps' phase this tick.</summary>
    public static int CurrentDirection;
    public static bool LeftOn, RightOn;

    public RectTransform? IndicatorHolderImg, IndicatorSwitchImg;
    public VehicleInput Controls = VehicleInput.Player;
    float _switchDisplacement;
    float _switchTouchStartX;
    bool _indicatorSwitchDragged;
    int _wrote;

    public float Displacement => _switchDisplacement;

    public static BlinkerController? GetInstance()
    {
        if (_instance != null && !_instance.IsDestroyed) return _instance;
        _instance = SceneManager.FindObjectOfType<BlinkerController>(true);
        return _instance;
    }

    protected override void Awake() { _instance = this; CurrentDirection = None; LeftOn = RightOn = false; }
    protected override void OnDestroy() { if (_instance == this) { _instance = null; CurrentDirection = None; LeftOn = RightOn = false; } }

    protected override void Start()
    {
        if (IndicatorSwitchImg == null) return;
        var relay = PointerRelay.On(IndicatorSwitchImg.Entity);
        relay.Down = e => IndicatorTouch(e.Position.X);
        relay.Drag = e => IndicatorSwitchDrag(e.Position.X);
    }

    /// <summary>A touch on the knob: back to the middle, the signal off.</summary>
    public void IndicatorTouch(float pointerX)
    {
        _switchDisplacement = 0;
        _switchTouchStartX = pointerX;
        Apply();
    }

    public void IndicatorSwitchDrag(float pointerX)
    {
        _indicatorSwitchDragged = true;
        _switchDisplacement = Math.Clamp(pointerX - _switchTouchStartX, -Travel, Travel);
        Apply();
    }

    /// <summary>Slides the knob to a side (-1, 1) or the middle (0).</summary>
    public void SetDirection(int side)
    {
        _indicatorSwitchDragged = true;
        _switchDisplacement = Math.Sign(side) * Travel;
        Apply();
    }

    /// <summary>The key of a side: slides the switch there, or back to the middle when it is there already.</summary>
    public void Toggle(int side) => SetDirection(CurrentDirection == side ? 0 : side);

    public void SwitchOff() => SetDirection(0);

    /// <summary>Points at the switch (the lesson asks for a side).</summary>
    public void ShowHint(int side)
    {
        if (IndicatorSwitchImg != null) InstructionController.GetInstance()?.ShowHintSideWiseOn(IndicatorSwitchImg, side < 0 ? InstructionController.FromRight : InstructionController.FromLeft);
    }

    void Apply()
    {
        int dir = _switchDisplacement > Threshold ? Right : _switchDisplacement < -Threshold ? Left : None;
        CurrentDirection = dir;
        Controls.IndicatorLeft = dir == Left;
        Controls.IndicatorRight = dir == Right;
        _wrote = dir;
    }

    protected internal override void FixedUpdate()
    {
        // Another hand on the record (a recording, the car's stalk handlers): the knob follows it.
        int rec = Controls.IndicatorLeft ? Left : Controls.IndicatorRight ? Right : None;
        if (rec != _wrote) { _switchDisplacement = rec * Travel; _indicatorSwitchDragged = true; Apply(); }
        if (IndicatorSwitchImg != null && _indicatorSwitchDragged)
        {
            var p = IndicatorSwitchImg.AnchoredPosition;
            IndicatorSwitchImg.AnchoredPosition = new Vector2(_switchDisplacement, p.Y);
        }
        bool phase = PingPong(2f * GameTime.Time) > 0.5f;
        LeftOn = CurrentDirection == Left && phase;
        RightOn = CurrentDirection == Right && phase;
    }

    /// <summary>1 − |(t mod 2) − 1|: up and down between 0 and 1 once every two units.</summary>
    public static float PingPong(float t)
    {
        float m = t % 2f;
        if (m < 0) m += 2f;
        return 1f - MathF.Abs(m - 1f);
    }
}

/// <summary>
/// The learner's handlebar: keys, a pad's stick, the drag area, the steer buttons or a tilt become the
/// front-wheel angle in the learner's record (nothing is written while the demonstration or a recording
/// holds the bars). Mode 0 drag, 1 buttons, 2 tilt, as the steering preference says.
/// </summary>
public sealed class Steering : Component
{
    static Steering? _instance;
    public RectTransform? HandleTouchArea, SteerBtnImg, LeftSteerBtn, RightSteerBtn;
    public VehicleInput Controls = VehicleInput.Player;
    /// <summary>Degrees of the front wheel for a unit of H (the bars' input): the angle is 15 × H.</summary>
    public const float DegreesPerH = 15f;
    public const float MaxH = 7.25f;
    /// <summary>Seconds a held key takes to turn the bars to the lock, and to bring them back.</summary>
    public const float KeyLockSeconds = 0.45f, KeyReturnSeconds = 0.3f;
    /// <summary>The bars' lock the inputs scale to (degrees; the machine narrows it at speed).</summary>
    public float Lock = 31f;

    float _handleAngle, _startX, _steerBtnValue, _keyAngle;
    bool _handleAreaActive, _handleAreaDragged, _keys, _pad;

    /// <summary>The bars' input now (unitless, negative left) and the wheel angle asked (15 × H).</summary>
    public static float H { get; private set; }
    public static float SteerAngle => DegreesPerH * H;

    public static Steering? GetInstance()
    {
        if (_instance != null && !_instance.IsDestroyed) return _instance;
        _instance = SceneManager.FindObjectOfType<Steering>(true);
        return _instance;
    }

    protected override void Awake() { _instance = this; H = 0; }
    protected override void OnDestroy() { if (_instance == this) _instance = null; }

    protected override void Start()
    {
        if (HandleTouchArea != null)
        {
            var r = PointerRelay.On(HandleTouchArea.Entity);
            r.Down = e => HandleAreaTouch(e.Position.X);
            r.Drag = e => HandleAreaDrag(e.Position.X);
            r.Up = _ => HandleAreaRelease();
        }
        if (LeftSteerBtn != null) { var r = PointerRelay.On(LeftSteerBtn.Entity); r.Down = _ => LeftSteerPress(); r.Up = _ => SteerBtnRelease(); }
        if (RightSteerBtn != null) { var r = PointerRelay.On(RightSteerBtn.Entity); r.Down = _ => RightSteerPress(); r.Up = _ => SteerBtnRelease(); }
        UpdateSteerImg();
    }

    public void HandleAreaTouch(float x) { _handleAreaActive = true; _startX = x; }
    public void HandleAreaDrag(float x) { _handleAreaDragged = true; _handleAngle = Math.Clamp((x - _startX) * 0.25f, -35f, 35f); }
    public void HandleAreaRelease() { _handleAreaActive = _handleAreaDragged = false; _handleAngle = 0; }
    public void LeftSteerPress() => _steerBtnValue = -1;
    public void RightSteerPress() => _steerBtnValue = 1;
    public void SteerBtnRelease() => _steerBtnValue = 0;

    /// <summary>Only the current mode's control shows: the drag area in mode 0, the buttons in mode 1.</summary>
    public void UpdateSteerImg()
    {
        int mode = PreferencesController.ControlOptionIndex;
        HandleTouchArea?.Entity.SetActive(mode == 0);
        SteerBtnImg?.Entity.SetActive(mode == 1);
    }

    /// <summary>Steering keys held this frame (-1, 0, 1) and a pad's stick (-1..1), from the desktop controls.</summary>
    public int KeyDirection;
    public float Stick;

    protected internal override void FixedUpdate()
    {
        if (Controls.SteerDirect) { H = Controls.Steer / DegreesPerH; return; }
        float dt = GameTime.FixedDeltaTime;
        float sens = MathF.Max(0.1f, PreferencesController.SteeringSensitivity);
        float h;
        int mode = PreferencesController.ControlOptionIndex;
        if (MathF.Abs(Stick) > 0.01f) { h = Stick * Lock / DegreesPerH; _pad = true; }
        else if (KeyDirection != 0 || _keys)
        {
            // Keys turn the bars steadily to the lock and let them come back as steadily.
            float target = KeyDirection * Lock;
            float rate = Lock / (KeyDirection != 0 && MathF.Sign(_keyAngle) != -KeyDirection ? KeyLockSeconds : KeyReturnSeconds);
            _keyAngle = MathUtil.MoveTowards(_keyAngle, target, rate * dt);
            _keys = KeyDirection != 0 || MathF.Abs(_keyAngle) > 0.01f;
            h = _keyAngle / DegreesPerH;
        }
        else if (_handleAreaDragged) h = _handleAngle * 4.5f / 35f;
        else if (mode == 2) h = Math.Clamp(Input.Acceleration.X * 10f * sens, -MaxH, MaxH) * 0.5f;
        else if (mode == 1)
        {
            _handleAngle = _handleAngle + (_steerBtnValue * 45f - _handleAngle) * Math.Clamp(dt * sens * 3f, 0, 1);
            h = _handleAngle * 4.5f / 35f;
            if (_steerBtnValue == 0 && MathF.Abs(_handleAngle) < 0.05f) _handleAngle = 0;
        }
        else h = H + (0 - H) * Math.Clamp(10f * dt, 0, 1);
        if (_pad && MathF.Abs(Stick) <= 0.01f) { _pad = false; h = 0; }
        H = Math.Clamp(h, -MaxH, MaxH);
        Controls.Steer = SteerAngle;
    }
}

/// <summary>
/// The keyboard and a gamepad on a two-wheeler, through the one binding table: throttle and brake pressed
/// progressively, the bars, the gears of the motorcycle, the indicator switch, horn, camera and pause.
/// Nothing is written while the demonstration rides.
/// </summary>
public sealed class TwoWheelerDesktopControls : Component
{
    public const float RiseSeconds = 0.35f, FallSeconds = 0.2f, DeadZone = 0.12f;
    public VehicleInput Controls = VehicleInput.Player;
    public bool Gearbox = true;
    float _keyThrottle, _keyBrake, _wroteThrottle, _wroteBrake;

    protected internal override void Update()
    {
        var b = ControlBindings.Current;
        if (b.Pressed(ControlAction.Pause)) { GameStateController.GetInstance()?.BackOrPause(); return; }
        if (GameTime.TimeScale <= 0) return;
        float dt = GameTime.DeltaTime;
        if (b.Pressed(ControlAction.Camera))
        {
            var gs = GameStateController.GetInstance();
            if (gs != null) gs.OnClickSwitchCamera(); else CameraFollow.GetInstance()?.NextCamera();
        }
        var steering = Steering.GetInstance();
        if (DemoDriver.Current != null)
        {
            _keyThrottle = _keyBrake = _wroteThrottle = _wroteBrake = 0;
            if (steering != null) { steering.KeyDirection = 0; steering.Stick = 0; }
            return;
        }
        _keyThrottle = MathUtil.MoveTowards(_keyThrottle, b.Held(ControlAction.Accelerate) ? 1 : 0, dt / (b.Held(ControlAction.Accelerate) ? RiseSeconds : FallSeconds));
        _keyBrake = MathUtil.MoveTowards(_keyBrake, b.Held(ControlAction.Brake) ? 1 : 0, dt / (b.Held(ControlAction.Brake) ? RiseSeconds : FallSeconds));
        float padThrottle = 0, padBrake = 0, stick = 0;
        if (Input.PadConnected)
        {
            float stickY = -Input.GetPadAxis(PadAxis.LeftY);
            padThrottle = MathF.Max(Travel(Input.GetPadAxis(PadAxis.RightTrigger)), Travel(stickY));
            padBrake = MathF.Max(Travel(Input.GetPadAxis(PadAxis.LeftTrigger)), Travel(-stickY));
            float x = Input.GetPadAxis(PadAxis.LeftX);
            stick = MathF.Sign(x) * Travel(MathF.Abs(x));
        }
        Write(ref _wroteThrottle, MathF.Max(_keyThrottle, padThrottle), throttle: true);
        Write(ref _wroteBrake, MathF.Max(_keyBrake, padBrake), throttle: false);
        if (steering != null)
        {
            steering.KeyDirection = (b.Held(ControlAction.SteerRight) ? 1 : 0) - (b.Held(ControlAction.SteerLeft) ? 1 : 0);
            steering.Stick = stick * (0.35f + 0.65f * MathF.Abs(stick));
            if (steering.KeyDirection != 0 || MathF.Abs(stick) > 0) Controls.SteerDirect = false;
        }
        if (Gearbox)
        {
            int g = Controls.Gear;
            if (b.Pressed(ControlAction.Neutral)) g = 0;
            if (b.Pressed(ControlAction.Gear1)) g = 1;
            if (b.Pressed(ControlAction.Gear2)) g = 2;
            if (b.Pressed(ControlAction.Gear3)) g = 3;
            if (b.Pressed(ControlAction.Gear4)) g = 4;
            if (b.Pressed(ControlAction.Gear5)) g = 5;
            if (b.Pressed(ControlAction.GearUp)) g = Math.Min(5, g + 1);
            if (b.Pressed(ControlAction.GearDown)) g = Math.Max(0, g - 1);
            Controls.Gear = Math.Clamp(g, 0, 5);
        }
        var blinker = BlinkerController.GetInstance();
        if (blinker != null)
        {
            if (b.Pressed(ControlAction.IndicatorLeft)) blinker.Toggle(BlinkerController.Left);
            if (b.Pressed(ControlAction.IndicatorRight)) blinker.Toggle(BlinkerController.Right);
        }
        bool horn = b.Held(ControlAction.Horn);
        if (horn && !Controls.Horn) { Controls.HornPresses++; CarLinks.PlayOnce(CarLinks.SoundHorn); }
        Controls.Horn = horn;
    }

    static float Travel(float v) => v <= DeadZone ? 0 : MathF.Min(1, (v - DeadZone) / (1 - DeadZone));

    // Written only when the keys or pad change what they ask, so a touch on the grips is not overwritten.
    void Write(ref float wrote, float amount, bool throttle)
    {
        if (amount == wrote) return;
        if (throttle) Controls.Throttle = amount; else Controls.Brake = amount;
        wrote = amount;
    }
}

/// <summary>The root of the two-wheeler's on-screen controls: shown and hidden as one.</summary>
public sealed class BikeUiController : Component
{
    static BikeUiController? _instance;

    public static BikeUiController? GetInstance()
    {
        if (_instance != null && !_instance.IsDestroyed) return _instance;
        _instance = SceneManager.FindObjectOfType<BikeUiController>(true);
        return _instance;
    }

    protected override void Awake() { _instance = this; }
    protected override void OnDestroy() { if (_instance == this) _instance = null; }

    public void ShowUi(bool show) { if (!Entity.IsDestroyed) Entity.SetActive(show); }
}

/// <summary>Places the two-wheeler's controls from the anchor tables: normal and mirrored for left-handed riders.</summary>
public sealed class ControlsPositionManagerBike : Component, IControlsLayout
{
    public RectTransform? DragSteer, SteerBtn, Acc, BrakeGrip, Indicator;

    // Min and max anchors, [0] normal, [1] mirrored.
    static readonly (Vector2 min, Vector2 max)[] SteerPos = { (new(0.6f, 0), new(1, 0.5f)), (new(0, 0), new(0.4f, 0.5f)) };
    static readonly (Vector2 min, Vector2 max)[] AccPos = { (new(0.175f, 0.075f), new(0.325f, 0.3f)), (new(0.85f, 0.075f), new(1, 0.3f)) };
    static readonly (Vector2 min, Vector2 max)[] BrakePos = { (new(0, 0.075f), new(0.15f, 0.3f)), (new(0.675f, 0.075f), new(0.825f, 0.3f)) };
    static readonly (Vector2 min, Vector2 max)[] IndicatorPos = { (new(0, 0.35f), new(0.325f, 0.42f)), (new(0.675f, 0.35f), new(1, 0.42f)) };

    protected override void Start() => UpdateControlPositions(PreferencesController.ControlOptionIndex, PreferencesController.FlippedControl ? 1 : 0);

    static void Set(RectTransform? r, (Vector2 min, Vector2 max) a)
    {
        if (r == null) return;
        r.AnchorMin = a.min; r.AnchorMax = a.max;
        r.OffsetMin = Vector2.Zero; r.OffsetMax = Vector2.Zero;
    }

    public void UpdateControlPositions(int index, int flip)
    {
        flip = Math.Clamp(flip, 0, 1);
        Set(DragSteer, SteerPos[flip]);
        Set(SteerBtn, SteerPos[flip]);
        // Tilting needs both hands on the device's edges: throttle right, brake left, whatever the layout.
        Set(Acc, AccPos[index == 2 ? 1 : flip]);
        Set(BrakeGrip, BrakePos[index == 2 ? 0 : flip]);
        Set(Indicator, IndicatorPos[flip]);
        DragSteer?.Entity.SetActive(index == 0);
        SteerBtn?.Entity.SetActive(index == 1);
        UpdateOverlayPositions(flip);
    }

    public void UpdateOverlayPositions(int flip) { }
}

/// <summary>The on-screen controls of the motorcycle and scooter.</summary>
public static class TwoWheelerControlsUi
{
    static readonly Color Dark = new(0.08f, 0.1f, 0.13f, 0.6f);
    static readonly Color Light = new(0.92f, 0.94f, 0.97f, 1f);
    static readonly Color Amber = new(1f, 0.65f, 0.1f, 1f);

    public static Entity Build(Transform canvasRoot, VehicleInput controls)
    {
        var root = new Entity("BikeScooterCanvas", canvasRoot);
        root.AddComponent<RectTransform>().Stretch();
        root.AddComponent<BikeUiController>();

        var brake = Area(root, "LeftGripImage", new Color(0.85f, 0.25f, 0.22f, 0.75f), "act_brake");
        var acc = Area(root, "RightGripImage", new Color(0.2f, 0.72f, 0.35f, 0.75f), "bike_throttle");
        var ra = PointerRelay.On(acc.Entity); ra.Down = _ => controls.Throttle = 1; ra.Up = _ => controls.Throttle = 0;
        var rb = PointerRelay.On(brake.Entity); rb.Down = _ => controls.Brake = 1; rb.Up = _ => controls.Brake = 0;

        var drag = Area(root, "HandleTouchArea", new Color(1, 1, 1, 0.06f), "<   >", localized: false);
        var btns = new Entity("SteerBtn", root.Transform);
        btns.AddComponent<RectTransform>();
        var left = Area(btns, "LeftSteerBtn", Dark, "<", localized: false);
        left.RectTransform.AnchorMin = new Vector2(0, 0); left.RectTransform.AnchorMax = new Vector2(0.48f, 1); left.RectTransform.OffsetMin = left.RectTransform.OffsetMax = Vector2.Zero;
        var right = Area(btns, "RightSteerBtn", Dark, ">", localized: false);
        right.RectTransform.AnchorMin = new Vector2(0.52f, 0); right.RectTransform.AnchorMax = new Vector2(1, 1); right.RectTransform.OffsetMin = right.RectTransform.OffsetMax = Vector2.Zero;
        var steering = root.AddComponent<Steering>();
        steering.Controls = controls;
        steering.HandleTouchArea = drag.RectTransform;
        steering.SteerBtnImg = btns.GetComponent<RectTransform>();
        steering.LeftSteerBtn = left.RectTransform;
        steering.RightSteerBtn = right.RectTransform;

        var housing = Area(root, "IndicatorImage", Dark, "");
        var knob = UIFactory.CreateImage(housing.Transform, "IndicatorSwitch", null, Amber);
        knob.CornerRadius = 12;
        knob.RectTransform.Place(UIAnchor.Center, new Vector2(70, 40));
        var blinker = root.AddComponent<BlinkerController>();
        blinker.Controls = controls;
        blinker.IndicatorHolderImg = housing.RectTransform;
        blinker.IndicatorSwitchImg = knob.RectTransform;

        var horn = UIFactory.CreateButton(root.Transform, "BtnHorn", "act_horn", ButtonStyle.Secondary, new Vector2(150, 54), 20);
        horn.Place(new Vector2(0.93f, 0.56f), new Vector2(150, 54));
        Localize(horn, "act_horn");
        PointerRelay.On(horn.Entity).Down = _ => { controls.HornPresses++; CarLinks.PlayOnce(CarLinks.SoundHorn); };
        var lights = UIFactory.CreateButton(root.Transform, "BtnLights", "bike_lights", ButtonStyle.Secondary, new Vector2(150, 54), 20);
        lights.Place(new Vector2(0.93f, 0.66f), new Vector2(150, 54));
        Localize(lights, "bike_lights");
        lights.onClick.AddListener(() => controls.Headlights = !controls.Headlights);
        var cam = UIFactory.CreateButton(root.Transform, "BtnCamera", "act_camera", ButtonStyle.Secondary, new Vector2(150, 54), 20);
        cam.Place(new Vector2(0.93f, 0.76f), new Vector2(150, 54));
        Localize(cam, "act_camera");
        cam.onClick.AddListener(() =>
        {
            var gs = GameStateController.GetInstance();
            if (gs != null) gs.OnClickSwitchCamera(); else CameraFollow.GetInstance()?.NextCamera();
        });

        // The read-out on a plate at the top, as the car's, clear of the rider.
        var plate = UIFactory.CreateImage(root.Transform, "SpeedPlate", null, new Color(0.06f, 0.09f, 0.14f, 0.78f));
        plate.CornerRadius = 16; plate.RaycastTarget = false;
        plate.RectTransform.Place(UIAnchor.Top, new Vector2(200, 52), new Vector2(0, -12), UIAnchor.Top);
        var speed = UIFactory.CreateText(plate.Transform, "SpeedText4AllViews", "0 km/h", 28, TextAnchor.MiddleCenter, Light, UIStyle.MediumFont);
        speed.RaycastTarget = false;
        speed.Stretch();

        // The keys beside the controls, following the bindings.
        var caps = root.AddComponent<KeyCaps>();
        caps.Add(acc.Transform, UIAnchor.Bottom, ControlAction.Accelerate, inside: true);
        caps.Add(brake.Transform, UIAnchor.Bottom, ControlAction.Brake, inside: true);
        caps.Add(housing.Transform, UIAnchor.Bottom, ControlAction.IndicatorLeft, ControlAction.IndicatorRight);
        caps.Add(drag.Transform, UIAnchor.Bottom, ControlAction.SteerLeft, ControlAction.SteerRight);
        caps.Add(horn.Transform, UIAnchor.Bottom, ControlAction.Horn);
        caps.Add(cam.Transform, UIAnchor.Top, ControlAction.Camera);

        var layout = root.AddComponent<ControlsPositionManagerBike>();
        layout.DragSteer = drag.RectTransform;
        layout.SteerBtn = btns.GetComponent<RectTransform>();
        layout.Acc = acc.RectTransform;
        layout.BrakeGrip = brake.RectTransform;
        layout.Indicator = housing.RectTransform;
        return root;
    }

    static Image Area(Entity parent, string name, Color c, string label, bool localized = true)
    {
        var img = UIFactory.CreateImage(parent.Transform, name, null, c);
        img.CornerRadius = 16;
        if (label.Length > 0)
        {
            var t = UIFactory.CreateText(img.Transform, "Label", label, 22, TextAnchor.MiddleCenter, Light, UIStyle.MediumFont);
            t.RaycastTarget = false;
            t.Stretch();
            if (localized) Localize(t, label);
        }
        return img;
    }

    static void Localize(TextView t, string key) => (t.GetComponent<LocText>() ?? t.Entity.AddComponent<LocText>()).SetLocalizedText(key);

    static void Localize(Button b, string key)
    {
        if (b.Entity.FindChild("Text")?.GetComponent<TextView>() is { } t) Localize(t, key);
    }
}
