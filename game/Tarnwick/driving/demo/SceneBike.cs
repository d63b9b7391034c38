#nullable enable
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Core;
using Tarnwick.Driving.Car;
using Tarnwick.Driving.TwoWheeler;

namespace Tarnwick.Driving.Demo;

/// <summary>
/// The motorcycle or scooter of the game scene as the demonstration rider sees it: grips and bars go
/// straight into the learner's record, the indicator through its sliding switch, the motorcycle's gears
/// through the record's gear (the scooter has none). A two-wheeler has no reverse.
/// </summary>
public sealed class SceneBike : IDemoCar
{
    readonly BasicBikeScooterController _ctl;

    public SceneBike(BasicBikeScooterController controller) { _ctl = controller; }

    TwoWheelerMovement? M => _ctl.Movement;
    public bool Ready => M != null && !_ctl.IsDestroyed && _ctl.IsReady && M.Rb != null;
    public Vector3 Position => M?.Transform.Position ?? Vector3.Zero;
    public Vector3 Forward => M?.Transform.Forward ?? Vector3.UnitZ;
    public float ForwardSpeed => M?.ForwardSpeed ?? 0;
    public float Wheelbase => M?.Tuning.Wheelbase ?? 1.3f;
    public float HalfLength => (M?.Tuning.Dims.Length ?? 2f) / 2;
    public float MaxWheelAngle => M == null ? 20f : M.SteerWindow(M.Speed) * 0.98f;
    public bool Stopped => M == null || (MathF.Abs(M.FrontRpm) < 0.7f && MathF.Abs(ForwardSpeed) < 0.2f);
    public bool Automatic => M == null || !M.Tuning.HasGearbox;
    public IReadOnlyList<int> MaxSpeeds => M?.Tuning.GearTable() ?? new[] { 0, 0, 7, 12, 18, 23, 29 };
    public int Gear => M?.Gear ?? 0;
    public int Light => CarLinks.CurrentLight;
    public bool MayStandOnGreen => false;
    /// <summary>Braking the rider plans with (m/s²).</summary>
    public float BrakingDecel => 4f;

    VehicleInput Input => _ctl.Controls;

    public void SetAccelerator(bool down) => Input.Throttle = down ? 1 : 0;
    public void SetBrake(bool down) => Input.Brake = down ? 1 : 0;

    public void SelectGear(int gear)
    {
        if (Automatic) { Input.Gear = 1; return; }
        // No reverse on two wheels: backwards is asked of the motorcycle only by a fault that cannot apply.
        Input.Gear = Math.Clamp(gear, 0, 5);
    }

    public void SetSteer(float wheelDegrees)
    {
        Input.SteerDirect = true;
        float max = M?.Tuning.SteerLock ?? 30f;
        Input.Steer = Math.Clamp(wheelDegrees, -max, max);
    }

    public void ReleaseWheel()
    {
        if (!Input.SteerDirect) return;
        Input.SteerDirect = false;
        Input.Steer = 0;
    }

    public void SetIndicator(int side)
    {
        var b = BlinkerController.GetInstance();
        if (b != null) { if (BlinkerController.CurrentDirection != side) b.SetDirection(side); return; }
        Input.IndicatorLeft = side < 0;
        Input.IndicatorRight = side > 0;
    }

    public bool PutOnRoute(Vector2 at, Vector2 direction)
    {
        var m = M;
        if (m?.Rb == null || direction.LengthSquared() < 1e-6f) return false;
        var t = m.Transform;
        t.Position = new Vector3(at.X, t.Position.Y + 0.15f, at.Y);
        t.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(direction.X, direction.Y));
        m.Rb.Velocity = Vector3.Zero;
        m.Rb.AngularVelocity = Vector3.Zero;
        m.ResetRide();
        Input.Throttle = 0;
        Input.Brake = 1;
        CarLinks.ShowNeutral(DemoPilot.PutBackKey, 4f);
        return true;
    }
}

/// <summary>The demonstration plan of a two-wheeler lesson, from its lesson file, with what two wheels cannot do taken out.</summary>
public static class TwoWheelerDemo
{
    /// <summary>Faults a two-wheeler has no chance to make: it has no reverse, and its stop in a no-stop stretch is the foot down.</summary>
    static readonly string[] NotOnTwoWheels = { DemoFaults.ReverseInNoReverse, DemoFaults.StopInNoStop, DemoFaults.Stall, DemoFaults.RampEarly, DemoFaults.RampRollback, DemoFaults.StallOnGreen };

    public static int LessonOf(string? level)
    {
        var kind = VehicleKinds.OfLevel(level);
        if (kind == null || kind.Controls != ControlsLayout.TwoWheeler) return -1;
        return GameController.LessonNumber(level, kind.Prefix, kind.LastLesson);
    }

    public static DemoPlan? For(string? level, float halfLength)
    {
        var kind = VehicleKinds.OfLevel(level);
        int n = LessonOf(level);
        if (kind == null || n < 1) return null;
        var file = TwoWheelerScene.Load(kind.Type, n);
        if (file == null || !file.Usable) return null;
        var plan = DemoRoutes.Build(file, halfLength);
        if (plan == null) return null;
        plan.Level = level!;
        foreach (var m in plan.AllMarks)
        {
            if (m.Faults.Length > 0) m.Faults = m.Faults.Where(f => Array.IndexOf(NotOnTwoWheels, f) < 0).ToArray();
            // A rider may not wait before the light's stretch: at the line on red or yellow only.
            if (m.Kind == DemoMarkKind.Light) m.Hold = float.NaN;
        }
        return plan;
    }
}
