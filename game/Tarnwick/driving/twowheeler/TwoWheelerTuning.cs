#nullable enable
using Tarnwick.Core;
using Tarnwick.Driving.Riders;

namespace Tarnwick.Driving.TwoWheeler;

/// <summary>
/// The figures one two-wheeler rides by. The motorcycle and the scooter are the same model with two of
/// these: a 150 cc commuter motorcycle with a five-speed box and a 110 cc scooter with a belt (CVT) drive.
/// Speeds are metres per second, forces newtons, torques newton-metres.
/// </summary>
public sealed record TwoWheelerTuning
{
    public required VehicleType Type { get; init; }
    public required TwoWheelerDims Dims { get; init; }
    /// <summary>Machine and rider together (kg).</summary>
    public required float Mass { get; init; }
    /// <summary>Throttle torque on the rear wheel, fully open, at low speed (before the engine's power runs out).</summary>
    public required float ThrottleTorque { get; init; }
    /// <summary>Power at the rear wheel, fully open (W): what limits the pull once under way.</summary>
    public required float WheelPower { get; init; }
    /// <summary>Brake torques of a full squeeze, front and rear.</summary>
    public required float BrakeFront { get; init; }
    public required float BrakeRear { get; init; }
    /// <summary>A squeezed brake cuts the throttle (the scooter's belt drive idles under braking); otherwise both work.</summary>
    public bool BrakeCutsThrottle { get; init; }
    /// <summary>Top of each gear 1..5 (m/s); empty for the belt drive, which has only <see cref="TopSpeed"/>.</summary>
    public required float[] GearTops { get; init; }
    public required float TopSpeed { get; init; }
    /// <summary>Air drag over the square of the speed (½ ρ c<sub>d</sub> A with the rider, N·s²/m²).</summary>
    public required float AirDrag { get; init; }
    /// <summary>Front-wheel lock at walking pace (degrees).</summary>
    public required float SteerLock { get; init; }
    /// <summary>Sideways grip the steering keeps within at speed (m/s²): the lean it allows is about atan(this / g).</summary>
    public float CornerAccel { get; init; } = 5.5f;
    /// <summary>Engine pitch at idle and the rise to the top of a gear (the belt drive: of its speed range), from the rear wheel's turning.</summary>
    public required float IdlePitch { get; init; }
    public required float RevPitch { get; init; }
    public required int EngineSound { get; init; }
    /// <summary>Stopping puts both feet down (scooter) or only the left (motorcycle).</summary>
    public bool BothFeetDown { get; init; }

    public bool HasGearbox => GearTops.Length > 0;
    public float Wheelbase => Dims.Wheelbase;

    /// <summary>Top of a gear (1..5), 0 in neutral; the belt drive's top in any forward gear.</summary>
    public float TopOf(int gear)
    {
        if (!HasGearbox) return gear >= 1 ? TopSpeed : 0;
        if (gear < 1) return 0;
        return GearTops[Math.Min(gear, GearTops.Length) - 1];
    }

    /// <summary>The largest front-wheel angle at a speed: the lock at walking pace, less at speed so the sideways pull stays within the tyres' grip.</summary>
    public float SteerWindow(float speed)
    {
        float v2 = speed * speed;
        if (v2 < 1e-3f) return SteerLock;
        float a = MathF.Atan(CornerAccel * Wheelbase / v2) * (180f / MathF.PI);
        return Math.Clamp(a, 1f, SteerLock);
    }

    /// <summary>Gear tops as the demonstration's gear choice reads them (R, N, 1..5, whole units per second).</summary>
    public int[] GearTable()
    {
        var t = new int[7];
        for (int g = 1; g <= 5; g++) t[g + 1] = (int)MathF.Floor(TopOf(g));
        return t;
    }

    public static readonly TwoWheelerTuning Motorcycle = new()
    {
        Type = VehicleType.Bike, Dims = TwoWheelerDims.Motorcycle,
        // 140 kg of motorcycle and a 70 kg rider.
        Mass = 210f,
        ThrottleTorque = 245f, WheelPower = 10500f,
        BrakeFront = 340f, BrakeRear = 190f,
        // Change-up points of a learner: about 25/45/65/85 km/h, top about 105 km/h.
        GearTops = new[] { 7f, 12.5f, 18f, 23.6f, 29.5f }, TopSpeed = 29.5f,
        AirDrag = 0.24f, SteerLock = 31f,
        IdlePitch = 0.45f, RevPitch = 0.8f, EngineSound = SoundController.SOUND_BIKE_ENGINE,
    };

    public static readonly TwoWheelerTuning Scooter = new()
    {
        Type = VehicleType.Scooter, Dims = TwoWheelerDims.Scooter,
        // 105 kg of scooter and a 70 kg rider.
        Mass = 175f,
        ThrottleTorque = 112f, WheelPower = 5800f,
        BrakeFront = 190f, BrakeRear = 115f,
        BrakeCutsThrottle = true,
        GearTops = Array.Empty<float>(), TopSpeed = 23f,
        AirDrag = 0.3f, SteerLock = 33f,
        IdlePitch = 0.6f, RevPitch = 0.65f, EngineSound = SoundController.SOUND_SCOOTER_ENGINE,
        BothFeetDown = true,
    };

    public static TwoWheelerTuning Of(VehicleType type) => type == VehicleType.Scooter ? Scooter : Motorcycle;
}
