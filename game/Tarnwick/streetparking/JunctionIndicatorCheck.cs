#nullable enable
using System.Collections;
using System.Numerics;
using Tarnwick.City;
using Tarnwick.Core;
using Tarnwick.Driving.Car;
using Tarnwick.Driving.Flow;
using Tarnwick.Engine;

namespace Tarnwick.StreetParking;

/// <summary>The junction the car is in: the arm it came in by and the signal it showed then.</summary>
public static class CityIndicatorInfo
{
    public static int EntryValue;
    /// <summary>-1 left, 0 none, 1 right: the signal when the junction was entered.</summary>
    public static int IndicatorValue;
    public static bool EnteredJunction;
}

/// <summary>
/// A volume across one arm of a junction. Arms are numbered clockwise seen from above, north −1, east 0,
/// south 1, west 2, so the next arm up lies to the left of a car coming in. The first arm crossed opens the
/// junction with the signal then shown; the next closes it: turning to the next arm needs the left signal,
/// to the previous one the right signal, straight on none. A wrong signal counts one warning.
/// </summary>
public sealed class JunctionIndicatorCheck : Component
{
    public int Value;
    static JunctionIndicatorCheck? _last;
    static float _lastAt;

    /// <summary>The signal the vehicle shows now (-1, 0, 1).</summary>
    public static Func<int> CurrentSignal = () =>
    {
        if (Const.Vehicle == VehicleType.Car || Const.Vehicle == VehicleType.Bus)
            return BlinkersController.TurningLeft ? -1 : BlinkersController.TurningRight ? 1 : 0;
        return 0;
    };

    protected internal override void OnTriggerEnter(Collider other)
    {
        var body = other?.AttachedRigidbody?.Entity ?? other?.Entity;
        if (!CityGameController.IsLearnersCar(body)) return;
        if (GameStateController.GameComplete || LevelFailedController.WaitingForUserAction) return;
        // Each of the car's colliders enters: the volume that opened the junction a moment ago is the same crossing.
        if (_last == this && GameTime.Time - _lastAt < 2f) return;
        _last = this; _lastAt = GameTime.Time;
        if (Pass(Value, CurrentSignal()))
        {
            var ind = IndicationMistakeIndicatorComponents.GetInstance();
            if (ind != null) { ind.Entity.SetActive(false); ind.Entity.SetActive(true); }
        }
    }

    /// <summary>One arm crossed with a signal; true when that closed the junction with a wrong signal (counted).</summary>
    public static bool Pass(int arm, int signal)
    {
        if (!CityIndicatorInfo.EnteredJunction)
        {
            CityIndicatorInfo.IndicatorValue = signal;
            CityIndicatorInfo.EntryValue = arm;
            CityIndicatorInfo.EnteredJunction = true;
            return false;
        }
        bool wrong = IsWrong(CityIndicatorInfo.EntryValue, CityIndicatorInfo.IndicatorValue, arm);
        CityIndicatorInfo.EnteredJunction = false;
        if (wrong) Const.IndicationWarnings++;
        return wrong;
    }

    /// <summary>Entered at arm <paramref name="e"/> with signal <paramref name="s"/>, left at arm <paramref name="x"/>: the wrong signal?</summary>
    public static bool IsWrong(int e, int s, int x)
    {
        if (e == -1 && s == 1) return x != 2;
        if (e == 2 && s == -1) return x != -1;
        return s != (e - x) % 2;
    }

    /// <summary>
    /// The arm volumes of every junction of the city with three or four arms, under <paramref name="parent"/>.
    /// </summary>
    public const int ArmNorth = -1;

    public static void BuildAll(CityLayout layout, Transform parent)
    {
        foreach (var j in layout.Junctions())
        {
            if (j.Arms < 3) continue;
            var junction = new Entity($"Junction {j.At.X:0} {j.At.Y:0}", parent);
            // A T junction keeps the numbers of the arms it has, so the turns keep their relation.
            var arms = new List<(Vector2 dir, int value)>();
            if (j.N) arms.Add((Vector2.UnitY, ArmNorth));
            if (j.E) arms.Add((Vector2.UnitX, ArmNorth + 1));
            if (j.S) arms.Add((-Vector2.UnitY, ArmNorth + 2));
            if (j.W) arms.Add((-Vector2.UnitX, ArmNorth + 3));
            foreach (var (d, value) in arms)
            {
                var at = j.At + d * (CityLayout.Mouth + 1.5f);
                var e = new Entity("JunctionIndicatorCheck", junction.Transform);
                e.Transform.Position = new Vector3(at.X, layout.GroundHeight(at.X, at.Y), at.Y);
                e.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, CityLayout.YawOf(d) * MathUtil.Deg2Rad);
                e.AddComponent<BoxCollider>(c => { c.IsTrigger = true; c.Size = new Vector3(2 * CityLayout.HalfRoad, 3, 1.2f); c.Center = new Vector3(0, 1.5f, 0); });
                e.AddComponent<JunctionIndicatorCheck>(c => c.Value = value);
            }
        }
    }
}

/// <summary>The wrong-signal display: a warning per wrong signal with its icons; the third fails the level.</summary>
public sealed class IndicationMistakeIndicatorComponents : Component
{
    static IndicationMistakeIndicatorComponents? _instance;
    public List<Entity> MistakeIcons = new();
    Sequence? _hide;

    public static IndicationMistakeIndicatorComponents? GetInstance()
    {
        if (_instance != null && !_instance.IsDestroyed) return _instance;
        _instance = SceneManager.FindObjectOfType<IndicationMistakeIndicatorComponents>(true);
        return _instance;
    }

    protected override void Awake() { _instance = this; }
    protected override void OnDestroy() { if (_instance == this) _instance = null; }

    protected override void OnEnable() => ShowMistakeCount(Const.IndicationWarnings);

    public void ShowMistakeCount(int count)
    {
        if (count <= 0) return;
        for (int i = 0; i < MistakeIcons.Count && i < count; i++) MistakeIcons[i]?.SetActive(true);
        InstructionController.GetInstance()?.ShowWarning("NoProperIndicator", 3);
        AttemptEvents.Note("indicatorWarnings", count);
        if (count < Const.MaxIndicationMistakes)
        {
            if (_hide != null) StopSequence(_hide);
            _hide = StartSequence(HideLater());
        }
        else
        {
            Const.IndicationWarnings = 0;
            var car = BasicCarControls.GetInstance();
            if (car != null) car.IndicateMistake("bad_turn");
            else GameStateController.GetInstance()?.ShowLevelFailWindow("bad_turn", Entity);
        }
    }

    IEnumerator HideLater()
    {
        yield return Wait.Seconds(2);
        _hide = null;
        SetInactive();
    }

    public void SetInactive() => Entity.SetActive(false);

    public void ResetIndicationMistakes()
    {
        Const.IndicationWarnings = 0;
        foreach (var i in MistakeIcons) i?.SetActive(false);
        SetInactive();
    }
}
