#nullable enable
using System.Numerics;
using System.Runtime.CompilerServices;
using Tarnwick.Driving.Demo;
using Tarnwick.Driving.Flow;
using Tarnwick.Engine;

namespace Tarnwick.StreetParking;

/// <summary>
/// The demonstration of a street-parking level: the level file's route, driven by the lessons' own pilot
/// (indicators at the junctions, reversing legs), and the Park button pressed once the pilot has stopped
/// in the space and the park meter says the car sits well.
/// </summary>
public static class StreetParkingDemo
{
    [ModuleInitializer]
    internal static void Register()
    {
        DemoRoutes.OtherPlans = PlanFor;
        // The texts street parking shows, for the language file's check.
        Localization.LocKeys.Register("sp_parallel", "sp_bay", "sp_reverse_bay", "sp_garage", "sp_alley", "NoProperIndicator", "bad_turn", "goto_next_parking");
    }

    /// <summary>The plan of a street-parking level identifier, or null for any other level.</summary>
    public static DemoPlan? PlanFor(string level, float halfLength)
    {
        int n = CityGameController.LevelNumber(level);
        if (n < 1 || !level.StartsWith(CityGameController.LevelPrefix, StringComparison.Ordinal)) return null;
        var f = StreetParkingLevelFile.Load(n);
        if (!f.Usable) return null;
        var plan = DemoRoutes.Build(f.Lesson, halfLength);
        if (plan == null) return null;
        plan.Level = level;
        // The space is small: the last leg ends on the target's centre, close.
        if (plan.Legs.Count > 0) plan.Legs[^1].StopTolerance = 0.25f;
        return plan;
    }
}

/// <summary>
/// Presses Park for the demonstration once it stands in the space, placed well. Stopped in the space but
/// askew (the park meter says so), it squares up as a driver does: short moves along the space's axis,
/// forward and back, steering onto the axis, then Park.
/// </summary>
public sealed class StreetParkingDemoPark : Component
{
    float _standing;
    int _pass = -1;
    float _goal;
    SceneCar? _car;
    const int MaxPasses = 6;
    const float Creep = 1.0f, Shift = 1.3f;

    protected internal override void FixedUpdate()
    {
        var pilot = DemoDriver.Current?.Pilot;
        var check = CollisionTriggerDetection.GetInstance();
        if (pilot == null || check == null || !pilot.Done) { _standing = 0; _pass = -1; return; }
        if (GameStateController.GameComplete || LevelFailedController.WaitingForUserAction || GameStateController.pausePanelDisplay) return;
        var controls = Driving.Car.BasicCarControls.GetInstance();
        if (controls == null) return;
        _car ??= new SceneCar(controls);
        if (_pass >= 0) { Shuffle(check); return; }
        _standing += GameTime.FixedDeltaTime;
        // The box is looked at twice a second: give it a look at the car at rest.
        if (_standing < 0.6f) return;
        if (check.CheckOnce()) { check.ParkBtnClick(); return; }
        if (check._parkingBox == null) return;
        Log.Info($"demo: squaring up in the space ({check._distance:0.00} from its centre, {check._alignment:0.0}° off)");
        StartPass(check, 0);
    }

    void StartPass(CollisionTriggerDetection check, int pass)
    {
        _pass = pass;
        float s = Along(check);
        // Away from where it stands, then back to the centre on the last pass.
        _goal = pass >= MaxPasses - 1 ? 0 : s > 0 ? -Shift : Shift;
    }

    float Along(CollisionTriggerDetection check)
    {
        var box = check._parkingBox!.Transform;
        var axis = Vector2.Normalize(RouteFollower.Flat(box.Forward));
        return Vector2.Dot(RouteFollower.Flat(_car!.Position) - RouteFollower.Flat(box.Position), axis);
    }

    void Shuffle(CollisionTriggerDetection check)
    {
        var car = _car!;
        var box = check._parkingBox!.Transform;
        var c = RouteFollower.Flat(box.Position);
        var axis = Vector2.Normalize(RouteFollower.Flat(box.Forward));
        var pos = RouteFollower.Flat(car.Position);
        var fwd = Vector2.Normalize(RouteFollower.Flat(car.Forward));
        float s = Vector2.Dot(pos - c, axis);
        float left = _goal - s;
        // Which way along the axis the car's nose points decides the gear for the move.
        bool noseAlong = Vector2.Dot(fwd, axis) > 0;
        bool forward = (left > 0) == noseAlong;
        int gear = forward ? 1 : -1;
        if (MathF.Abs(left) < 0.12f)
        {
            car.SetAccelerator(false); car.SetBrake(true); car.SetSteer(0);
            if (!car.Stopped) return;
            if (check.CheckOnce()) { check.ParkBtnClick(); return; }
            if (_pass + 1 >= MaxPasses) { Log.Warn($"demo: could not square up ({check._distance:0.00}, {check._alignment:0.0}°)"); _pass = int.MaxValue / 2; return; }
            StartPass(check, _pass + 1);
            return;
        }
        if (car.Gear != gear)
        {
            car.SetAccelerator(false); car.SetBrake(true);
            if (car.Stopped) car.SelectGear(gear);
            return;
        }
        // Aim at a point on the axis a little beyond the car, in the direction of travel.
        var dirTravel = (left > 0 ? 1 : -1) * axis;
        var target = c + axis * s + dirTravel * 2.2f;
        float a = forward ? DriveMath.PursuitAngle(pos, fwd, target, car.Wheelbase) : -DriveMath.PursuitAngle(pos, -fwd, target, car.Wheelbase);
        car.SetSteer(Math.Clamp(a, -car.MaxWheelAngle, car.MaxWheelAngle));
        float v = MathF.Min(Creep, DriveMath.ApproachSpeed(0.3f, MathF.Abs(left) - 0.1f, 1.2f));
        var (acc, brake) = DriveMath.Pedals(MathF.Abs(car.ForwardSpeed), v, 0.4f);
        car.SetAccelerator(acc); car.SetBrake(brake);
    }
}
