using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Engine.UI;
using Tarnwick.Core;
using Tarnwick.Driving.Flow;
using Tarnwick.Localization;

namespace Tarnwick.Driving.Car;

/// <summary>
/// Places the car and bus controls for the steering mode (0 wheel, 1 buttons, 2 tilt) and the hand
/// (0 right-handed, 1 mirrored for left-handed players), and shows only the current mode's widgets.
/// Anchors are fractions of the screen, (0,0) bottom-left.
/// </summary>
public class ControlsPositionManager : Component, IControlsLayout
{
    static ControlsPositionManager _instance;
    public RectTransform SteerWheel, SteerBtn, AccPedal, BrakePedal, IndicatorLever, IndicatorBtn, GearBoxBg, HealthBar,
        Collision1, Collision2, Collision3, Timer, Map, ParkMeter;
    /// <summary>Further pinned widgets (the horn) that move to the mirror-image point for left-handed players.</summary>
    public List<RectTransform> MirroredExtras = new();
    readonly Dictionary<RectTransform, Vector2> _extraAnchors = new();

    static readonly V2[] _steerWheelPos = { new(1, 0.25f, 1, 0.25f), new(0, 0.25f, 0, 0.25f) };
    static readonly Vector2[] _steerWheelPivot = { new(1, 0.5f), new(0, 0.5f) };
    static readonly V2[] _steerBtnPos = { new(0.65f, 0.025f, 1, 0.325f), new(0, 0.025f, 0.35f, 0.325f) };
    static readonly V2[] _accPos = { new(0.15f, 0, 0.25f, 0.25f), new(0.9f, 0, 1, 0.25f) };
    static readonly V2[] _brakePos = { new(0, 0, 0.15f, 0.25f), new(0.75f, 0, 0.9f, 0.25f) };
    static readonly V2[] _gearBoxPos = { new(0.015f, 0.43f, 0.015f, 0.43f), new(0.985f, 0.43f, 0.985f, 0.43f) };
    static readonly Vector2[] _gearBoxPivot = { new(0, 0.5f), new(1, 0.5f) };
    static readonly V2[] _indicatorLeverPos = { new(1, 0.25f, 1, 0.25f), new(0, 0.25f, 0, 0.25f) };
    static readonly V2[] _indicatorBtnPos = { new(0.65f, 0.35f, 1, 0.475f), new(0, 0.35f, 0.35f, 0.475f) };
    static readonly V2[] _healthPos = { new(0.9155f, 0.5f, 0.9845f, 0.7f), new(0.0155f, 0.5f, 0.0845f, 0.7f) };
    static readonly V2[] _timerPos = { new(0.93f, 0.72f, 0.97f, 0.78f), new(0.03f, 0.72f, 0.07f, 0.78f) };
    static readonly V2[] _mapPos = { new(0.8f, 0.65f, 0.8f, 0.65f), new(0.2f, 0.65f, 0.2f, 0.65f) };
    static readonly V2[] _parkMeterPos = { new(0.911f, 0.391f, 0.989f, 0.409f), new(0.011f, 0.391f, 0.089f, 0.409f) };
    static readonly V2[] _collision1Pos = { new(0.915f, 0.434f, 0.935f, 0.466f), new(0.015f, 0.434f, 0.035f, 0.466f) };
    static readonly V2[] _collision2Pos = { new(0.94f, 0.434f, 0.96f, 0.466f), new(0.04f, 0.434f, 0.06f, 0.466f) };
    static readonly V2[] _collision3Pos = { new(0.965f, 0.434f, 0.985f, 0.466f), new(0.065f, 0.434f, 0.085f, 0.466f) };

    /// <summary>A min and max anchor pair.</summary>
    public readonly record struct V2(float MinX, float MinY, float MaxX, float MaxY)
    {
        public Vector2 Min => new(MinX, MinY);
        public Vector2 Max => new(MaxX, MaxY);
    }

    public static ControlsPositionManager GetInstance()
    {
        if (_instance != null && !_instance.IsDestroyed) return _instance;
        _instance = SceneManager.FindObjectOfType<ControlsPositionManager>(true);
        return _instance;
    }

    protected override void Awake()
    {
        if (_instance == null || _instance.IsDestroyed) _instance = this;
        Entity.Scene.Services.Register<IControlsLayout>(this);
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
        Entity.Scene?.Services.Unregister<IControlsLayout>(this);
    }

    protected override void Start() =>
        UpdateControlPositions(PreferencesController.ControlOptionIndex, Convert.ToInt32((object)PreferencesController.FlippedControl));

    static void Anchor(RectTransform rt, V2 a)
    {
        if (rt == null) return;
        rt.AnchorMin = a.Min; rt.AnchorMax = a.Max;
        // A widget pinned at a point keeps its own size; a stretched one fills its anchors.
        if (a.Min != a.Max) { rt.SizeDelta = Vector2.Zero; rt.AnchoredPosition = Vector2.Zero; }
    }

    public void UpdateControlPositions(int index, int flip)
    {
        flip = flip != 0 ? 1 : 0;
        if (SteerWheel != null)
        {
            SteerWheel.Pivot = _steerWheelPivot[flip];
            Anchor(SteerWheel, _steerWheelPos[flip]);
            SteerWheel.AnchoredPosition = Vector2.Zero;
        }
        Anchor(SteerBtn, _steerBtnPos[flip]);
        Anchor(AccPedal, index == 2 ? _accPos[1] : _accPos[flip]);
        Anchor(BrakePedal, index == 2 ? _brakePos[0] : _brakePos[flip]);
        if (GearBoxBg != null) { GearBoxBg.Pivot = _gearBoxPivot[flip]; Anchor(GearBoxBg, _gearBoxPos[flip]); GearBoxBg.AnchoredPosition = Vector2.Zero; }
        if (IndicatorLever != null)
        {
            Anchor(IndicatorLever, _indicatorLeverPos[flip]);
            IndicatorLever.LocalRotation = flip == 1 ? 180 : 0;
            // Beside the wheel, on the inner side of the screen either way.
            var lp = IndicatorLever.AnchoredPosition;
            IndicatorLever.AnchoredPosition = new Vector2(MathF.Abs(lp.X) * (flip == 1 ? 1 : -1), lp.Y);
        }
        Anchor(IndicatorBtn, _indicatorBtnPos[flip]);
        Anchor(HealthBar, _healthPos[flip]);
        Anchor(Map, _mapPos[flip]);
        Anchor(Timer, _timerPos[flip]);
        Anchor(ParkMeter, _parkMeterPos[flip]);
        Anchor(Collision1, _collision1Pos[flip]);
        Anchor(Collision2, _collision2Pos[flip]);
        Anchor(Collision3, _collision3Pos[flip]);
        foreach (var rt in MirroredExtras)
        {
            if (rt == null) continue;
            if (!_extraAnchors.TryGetValue(rt, out var a)) _extraAnchors[rt] = a = rt.AnchorMin;
            var p = flip == 1 ? new Vector2(1 - a.X, a.Y) : a;
            rt.AnchorMin = rt.AnchorMax = p;
        }
        UpdateOverlayPositions(flip);
        SteerWheel?.Entity.SetActive(index == 0);
        IndicatorLever?.Entity.SetActive(index == 0);
        SteerBtn?.Entity.SetActive(index == 1);
        IndicatorBtn?.Entity.SetActive(index == 1 || index == 2);
        SteeringController.GetInstance()?.UpdateSteeringWheelCentre();
    }

    public void UpdateOverlayPositions(int flip)
    {
        flip = flip != 0 ? 1 : 0;
        var overlays = InstructionOverlayController.GetInstance();
        if (overlays == null) return;
        float s = flip == 1 ? 1 : -1;
        bool tilt = PreferencesController.ControlOptionIndex == 2;
        void Place(Entity highlight, V2 a, Vector2? pos)
        {
            var rt = highlight?.GetComponent<RectTransform>();
            if (rt == null) return;
            rt.AnchorMin = a.Min; rt.AnchorMax = a.Max;
            if (pos.HasValue) rt.AnchoredPosition = pos.Value;
        }
        Place(overlays.SteeringOverlay, _indicatorLeverPos[flip], new Vector2(256 * s, 0));
        Place(overlays.SteerBtnOverlay, _steerBtnPos[flip], null);
        Place(overlays.AccOverlay, tilt ? _accPos[1] : _accPos[flip], null);
        Place(overlays.BrakeOverlay, tilt ? _brakePos[0] : _brakePos[flip], null);
        Place(overlays.GearOverlay, _gearBoxPos[flip], new Vector2(flip == 1 ? -186 : 186, 0));
        Place(overlays.IndicatorOverlay, _indicatorLeverPos[flip], new Vector2(70 * s, 0));
        Place(overlays.IndicatorBtnOverlay, _indicatorBtnPos[flip], null);
    }
}

/// <summary>Paint choice of the car and bus in the pause window.</summary>
public class ColorSelectionScript : Component
{
    static ColorSelectionScript _instance;
    public Image CarIcon;
    public Button PrevBtn, NextBtn;
    public TextView CarColorText;
    public Color[] _vehicleColors;

    public static ColorSelectionScript GetInstance()
    {
        if (_instance != null && !_instance.IsDestroyed) return _instance;
        _instance = SceneManager.FindObjectOfType<ColorSelectionScript>(true);
        return _instance;
    }

    protected override void Awake()
    {
        if (_instance == null || _instance.IsDestroyed) _instance = this;
        _vehicleColors = Const.ColorSet.ToArray();
    }
    protected override void OnDestroy() { if (_instance == this) _instance = null; }

    protected override void Start()
    {
        PrevBtn?.onClick.AddListener(PreviousColor);
        NextBtn?.onClick.AddListener(NextColor);
        ApplyVehicleColor();
    }

    static bool IsCar => Const.Vehicle == VehicleType.Car;
    int Count => _vehicleColors?.Length > 0 ? _vehicleColors.Length : Const.ColorSet.Length;
    Color ColorAt(int i) => (_vehicleColors?.Length > 0 ? _vehicleColors : Const.ColorSet.ToArray())[i];

    public void NextColor()
    {
        if (OtherPaint is { } p) { p.SetPaintIndex(p.PaintIndex + 1 >= Count ? 0 : p.PaintIndex + 1); ApplyVehicleColor(); return; }
        if (IsCar) NextCarColor(); else NextBusColor();
    }
    public void PreviousColor()
    {
        if (OtherPaint is { } p) { p.SetPaintIndex(p.PaintIndex < 1 ? Count - 1 : p.PaintIndex - 1); ApplyVehicleColor(); return; }
        if (IsCar) PreviousCarColor(); else PreviousBusColor();
    }

    /// <summary>The paint of a vehicle other than the car and bus (a two-wheeler), when the scene offers one.</summary>
    IVehiclePaint OtherPaint => Const.Vehicle is VehicleType.Car or VehicleType.Bus ? null : Entity.Scene?.Services.Get<IVehiclePaint>();

    public void NextCarColor() => SetCar(Settings.ColorIndexCar + 1 >= Count ? 0 : Settings.ColorIndexCar + 1);
    public void PreviousCarColor() => SetCar(Settings.ColorIndexCar < 1 ? Count - 1 : Settings.ColorIndexCar - 1);
    public void NextBusColor() => SetBus(Settings.ColorIndexBus + 1 >= Count ? 0 : Settings.ColorIndexBus + 1);
    public void PreviousBusColor() => SetBus(Settings.ColorIndexBus < 1 ? Count - 1 : Settings.ColorIndexBus - 1);

    void SetCar(int i)
    {
        Settings.ColorIndexCar = i; Settings.CarColor = ColorAt(i);
        Prefs.SetInt("ColorIndexCar", i);
        ApplyVehicleColor();
    }

    void SetBus(int i)
    {
        Settings.ColorIndexBus = i; Settings.BusColor = ColorAt(i);
        Prefs.SetInt("ColorIndexBus", i);
        ApplyVehicleColor();
    }

    public void ApplyVehicleColor()
    {
        BasicCarControls.GetInstance()?.SetVehicleColor();
        var other = OtherPaint;
        if (CarIcon != null) CarIcon.Color = other != null ? ColorAt(Math.Clamp(other.PaintIndex, 0, Count - 1)) : IsCar ? Settings.CarColor : Settings.BusColor;
        if (CarColorText != null)
        {
            int i = Math.Clamp(other?.PaintIndex ?? (IsCar ? Settings.ColorIndexCar : Settings.ColorIndexBus), 0, Const.ColorSetNames.Length - 1);
            var lt = CarColorText.GetComponent<LocText>();
            if (lt != null) { CarColorText.Entity.SetActive(false); lt.key = Const.ColorSetNames[i]; CarColorText.Entity.SetActive(true); }
            else CarColorText.Text = Const.ColorSetNames[i];
        }
    }
}

/// <summary>A vehicle whose paint the pause window chooses through the scene's services (the motorcycle and scooter).</summary>
public interface IVehiclePaint
{
    /// <summary>Palette index of the paint now.</summary>
    int PaintIndex { get; }
    /// <summary>Stores the choice and repaints the vehicle.</summary>
    void SetPaintIndex(int index);
}

/// <summary>Gives a scenery vehicle one of its paint materials at random.</summary>
public class CarMaterialSelector : Component
{
    public MeshRenderer RenderingMesh;
    public Material[] Materials = Array.Empty<Material>();

    protected override void Start()
    {
        if (RenderingMesh == null || Materials == null || Materials.Length == 0) return;
        RenderingMesh.SharedMaterial = Materials[Rng.Range(0, Materials.Length)];
    }
}

/// <summary>A spinner: turns its image clockwise each frame.</summary>
public class ImageRotator : Component
{
    protected internal override void Update()
    {
        var rt = GetComponent<RectTransform>();
        if (rt != null) rt.LocalRotation -= 10f;
        else Transform.Rotate(new Vector3(0, 0, -10f));
    }
}
