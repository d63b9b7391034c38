using System.Numerics;
using Tarnwick.City;

namespace Tarnwick.Driving.Demo;

/// <summary>What the demonstration driver does at a point of its route.</summary>
public enum DemoMarkKind
{
    /// <summary>Cruise at <see cref="DemoMark.Value"/> from here on (the driver slows down for it in advance).</summary>
    Speed,
    /// <summary>Indicator: <see cref="DemoMark.Side"/> -1 left, 1 right, 0 off.</summary>
    Indicator,
    /// <summary>Come to rest here and wait <see cref="DemoMark.Value"/> seconds.</summary>
    Stop,
    /// <summary>
    /// Stop point of the traffic light. <see cref="DemoMark.Hold"/> is a point before the light's armed stretch
    /// where standing is harmless on any phase: on a green that may end before the car is across the driver
    /// waits there; on yellow or red it moves up to the stop point; a green that lasts is driven through. So
    /// it never stands on green where that is a mistake.
    /// </summary>
    Light,
    /// <summary>A place where deliberate faults (<see cref="DemoMark.Faults"/>) have their chance.</summary>
    FaultChance,
}

public sealed class DemoMark
{
    public float At;
    public DemoMarkKind Kind;
    public float Value;
    public int Side;
    /// <summary>Faults that change what the driver does at this mark (or, for a fault chance, start here).</summary>
    public string[] Faults = Array.Empty<string>();
    /// <summary>Light: distance along the leg of the waiting point before the armed stretch (NaN: wait at the stop point).</summary>
    public float Hold = float.NaN;
    /// <summary>Steering faults: sideways offset from the route (units, positive to the right of the travel direction);
    /// the cut corner aims at the distance along the leg in <see cref="Value"/>.</summary>
    public float Offset;

    public bool Has(string fault) => fault != null && Array.IndexOf(Faults, fault) >= 0;
    public override string ToString() => $"{Kind} at {At:0.0}" + (Faults.Length > 0 ? $" ({string.Join(",", Faults)})" : "");
}

/// <summary>One stretch driven in one direction; the car stops at its end.</summary>
public sealed class DemoLeg
{
    public bool Reverse;
    public List<Vector2> Points = new();
    public List<DemoMark> Marks = new();
    /// <summary>Cruise speed at the start of the leg.</summary>
    public float Speed = 6f;
    /// <summary>How close the car must stop to the leg's last point (units).</summary>
    public float StopTolerance = 0.6f;

    public DemoLeg Mark(DemoMarkKind kind, float at, float value = 0, int side = 0, string fault = null, float offset = 0, float hold = float.NaN)
    {
        Marks.Add(new DemoMark
        {
            Kind = kind, At = at, Value = value, Side = side, Offset = offset, Hold = hold,
            Faults = fault == null ? Array.Empty<string>() : fault.Split(',', StringSplitOptions.RemoveEmptyEntries),
        });
        return this;
    }
}

/// <summary>The demonstration route of one lesson: legs driven in order, the last one ending at the goal.</summary>
public sealed class DemoPlan
{
    public string Level;
    public List<DemoLeg> Legs = new();

    public IEnumerable<DemoMark> AllMarks => Legs.SelectMany(l => l.Marks);

    /// <summary>Faults the level offers outside the route's marks (the trial yard's safety check before moving off).</summary>
    public readonly HashSet<string> LevelFaults = new(StringComparer.Ordinal);

    /// <summary>True when the lesson gives the named fault a chance.</summary>
    public bool Offers(string fault)
    {
        if (string.IsNullOrEmpty(fault)) return false;
        // Stalling needs only a pull-away forwards (and a manual box, which the driver checks).
        if (fault == DemoFaults.Stall) return Legs.Count > 0 && !Legs[0].Reverse;
        if (LevelFaults.Contains(fault)) return true;
        foreach (var m in AllMarks)
        {
            if (!m.Has(fault)) continue;
            // Each fault needs the mark it changes.
            bool fits = fault switch
            {
                DemoFaults.NoIndicator or DemoFaults.NoIndicatorJunction => m.Kind == DemoMarkKind.Indicator && m.Side != 0,
                DemoFaults.RunRed or DemoFaults.StallOnGreen => m.Kind == DemoMarkKind.Light,
                DemoFaults.RampEarly or DemoFaults.RampRollback or DemoFaults.RampNoStop => m.Kind == DemoMarkKind.Stop,
                _ => m.Kind == DemoMarkKind.FaultChance,
            };
            if (fits) return true;
        }
        return false;
    }
}

/// <summary>The deliberate faults and the message each one must end the attempt with.</summary>
public static class DemoFaults
{
    public const string NoIndicator = "no-indicator", RunRed = "run-red", StallOnGreen = "stall-on-green",
        StopInNoStop = "stop-in-no-stop", ReverseInNoReverse = "reverse-in-no-reverse", RampEarly = "ramp-early",
        RampRollback = "ramp-rollback", RampNoStop = "ramp-no-stop", FastBump = "fast-bump", HitCone = "hit-cone",
        OffRoad = "off-road", WrongWay = "wrong-way", Stall = "stall",
        CutCorner = "cut-corner", TouchLine = "touch-line", SkipSafetyCheck = "skip-safety-check", FootDown = "foot-down", HitCar = "hit-car", NoIndicatorJunction = "no-indicator-junction",
        // A two-wheeler's stop in a no-stop stretch: the rider puts a foot down.
        FootDownInNoStop = "foot-down-in-no-stop";

    public static readonly IReadOnlyList<string> All = new[]
    {
        NoIndicator, RunRed, StallOnGreen, StopInNoStop, ReverseInNoReverse, RampEarly, RampRollback, RampNoStop,
        FastBump, HitCone, OffRoad, WrongWay, Stall, CutCorner, TouchLine, SkipSafetyCheck, FootDown, FootDownInNoStop, HitCar, NoIndicatorJunction,
    };

    /// <summary>Message keys that show the fault was made (either turn for the indicator).</summary>
    public static IReadOnlyList<string> ExpectedKeys(string fault) => fault switch
    {
        NoIndicator => new[] { "bad_left_turn", "bad_right_turn" },
        RunRed => new[] { "traffic_light_run" },
        StallOnGreen => new[] { "traffic_light_stalled" },
        StopInNoStop or FootDownInNoStop => new[] { "stopping_not_allowed" },
        ReverseInNoReverse => new[] { "reversing_not_allowed" },
        RampEarly => new[] { "moved_early" },
        RampRollback => new[] { "made_mistake" },
        RampNoStop => new[] { "not_stopped" },
        FastBump => new[] { "speed_breaker" },
        HitCone => new[] { "cone_hit" },
        OffRoad or CutCorner => new[] { "out_of_track" },
        WrongWay => new[] { "wrong_way" },
        TouchLine => new[] { "trial_touch_line", "trial_touch_line_fail" },
        FootDown => new[] { "trial_foot_down" },
        SkipSafetyCheck => new[] { "trial_safety_check" },
        HitCar => new[] { "Car Hit" },
        NoIndicatorJunction => new[] { "bad_turn" },
        _ => Array.Empty<string>(),
    };

    public static bool IsKnown(string fault) => All.Contains(fault);

    /// <summary>Sideways offset a steering fault drives at (positive right of the travel direction).</summary>
    public static float SteerOffset(string fault) => fault switch { OffRoad => -3.5f, WrongWay => 5f, HitCone => 2.5f, TouchLine => -3.4f, HitCar => -2.5f, _ => 0 };
}
