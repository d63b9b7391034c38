#nullable enable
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
    internal static void Register() => DemoRoutes.OtherPlans = PlanFor;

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

/// <summary>Presses Park for the demonstration once it stands in the space, placed well.</summary>
public sealed class StreetParkingDemoPark : Component
{
    float _standing;

    protected internal override void FixedUpdate()
    {
        var pilot = DemoDriver.Current?.Pilot;
        var check = CollisionTriggerDetection.GetInstance();
        if (pilot == null || check == null || !pilot.Done) { _standing = 0; return; }
        if (GameStateController.GameComplete || LevelFailedController.WaitingForUserAction) return;
        _standing += GameTime.FixedDeltaTime;
        // The box is looked at twice a second: give it a look at the car at rest.
        if (_standing < 0.6f) return;
        if (check.CheckOnce()) check.ParkBtnClick();
        else if (_standing > 3f && _standing - GameTime.FixedDeltaTime <= 3f)
            Log.Warn($"demo: stopped outside the space ({check._distance:0.00} from its centre, {check._alignment:0.0}° off)");
    }
}
