using System.Numerics;

namespace Tarnwick;

/// <summary>What the demonstration driver does at a point of its route.</summary>
public enum DemoMarkKind
{
    /// <summary>Cruise at <see cref="DemoMark.Value"/> from here on (the driver slows down for it in advance).</summary>
    Speed,
    /// <summary>Indicator: <see cref="DemoMark.Side"/> -1 left, 1 right, 0 off.</summary>
    Indicator,
    /// <summary>Come to rest here and wait <see cref="DemoMark.Value"/> seconds.</summary>
    Stop,
    /// <summary>Stop line of the traffic light: drive on only on a green that lasts until the car is across.</summary>
    Light,
    /// <summary>Ramp stop: come to rest on the slope, hold the brake until the countdown started at the rod has run out
    /// (<see cref="DemoMark.Value"/> seconds after the car passed the <see cref="RampStart"/> mark), then pull away without rolling back.</summary>
    RampStop,
    /// <summary>Where the ramp countdown starts (the rod goes up): the driver remembers the time.</summary>
    RampStart,
    /// <summary>A place where one deliberate fault can be made (<see cref="DemoMark.Fault"/>), with an optional aim point.
    /// Other marks may name a fault too: the one that changes them (a descent stop skipped by "ramp-no-stop").</summary>
    FaultChance,
}

public sealed class DemoMark
{
    public float At;
    public DemoMarkKind Kind;
    public float Value;
    public int Side;
    public string Fault;
    /// <summary>Where a fault steers to (a cone, the kerb, the other lane), on the ground (x, z).</summary>
    public Vector2? Aim;
    public override string ToString() => $"{Kind} at {At:0.0}" + (Fault != null ? $" ({Fault})" : "");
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

    public DemoLeg Mark(DemoMarkKind kind, float at, float value = 0, int side = 0, string fault = null, Vector2? aim = null)
    {
        Marks.Add(new DemoMark { Kind = kind, At = at, Value = value, Side = side, Fault = fault, Aim = aim });
        return this;
    }
}

/// <summary>The demonstration route of one lesson: legs driven in order, the last one ending at the goal.</summary>
public sealed class DemoPlan
{
    public string Level;
    public List<DemoLeg> Legs = new();

    public IEnumerable<DemoMark> AllMarks => Legs.SelectMany(l => l.Marks);

    /// <summary>True when the lesson gives the named fault a chance.</summary>
    public bool Offers(string fault)
    {
        if (string.IsNullOrEmpty(fault)) return false;
        foreach (var m in AllMarks)
        {
            if (m.Fault == fault) return true;
            switch (fault)
            {
                case DemoFaults.NoIndicator when m.Kind == DemoMarkKind.Indicator && m.Side != 0: return true;
                case DemoFaults.RunRed or DemoFaults.StallOnGreen when m.Kind == DemoMarkKind.Light: return true;
                case DemoFaults.RampEarly or DemoFaults.RampRollback when m.Kind == DemoMarkKind.RampStop: return true;
            }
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
        OffRoad = "off-road", WrongWay = "wrong-way";

    public static readonly IReadOnlyList<string> All = new[]
    {
        NoIndicator, RunRed, StallOnGreen, StopInNoStop, ReverseInNoReverse, RampEarly, RampRollback, RampNoStop,
        FastBump, HitCone, OffRoad, WrongWay,
    };

    /// <summary>Message keys that show the fault was made (either turn for the indicator).</summary>
    public static IReadOnlyList<string> ExpectedKeys(string fault) => fault switch
    {
        NoIndicator => new[] { "bad_left_turn", "bad_right_turn" },
        RunRed => new[] { "traffic_light_run" },
        StallOnGreen => new[] { "traffic_light_stalled" },
        StopInNoStop => new[] { "stopping_not_allowed" },
        ReverseInNoReverse => new[] { "reversing_not_allowed" },
        RampEarly => new[] { "moved_early" },
        RampRollback => new[] { "made_mistake" },
        RampNoStop => new[] { "not_stopped" },
        FastBump => new[] { "speed_breaker" },
        HitCone => new[] { "cone_hit" },
        OffRoad => new[] { "out_of_track" },
        WrongWay => new[] { "wrong_way" },
        _ => Array.Empty<string>(),
    };

    public static bool IsKnown(string fault) => All.Contains(fault);
}
