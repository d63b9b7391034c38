#nullable enable
using Tarnwick.Engine;
using Tarnwick.Content;

namespace Tarnwick.Core;

/// <summary>Which on-screen control set and scene elements a vehicle kind drives with.</summary>
public enum ControlsLayout
{
    /// <summary>Pedals, gear lever, wheel, indicator stalk: the car rig's panel.</summary>
    FourWheeler = 0,
    /// <summary>Throttle, brake and handlebar buttons of the two-wheeler panel.</summary>
    TwoWheeler = 1,
}

/// <summary>
/// Everything the game needs to know about one kind of vehicle to play its lessons: a new kind is a new
/// record here, not new branches in the scene controller. The entity selectors point at the fields of the
/// game scene that the scene builders wire.
/// </summary>
public sealed record VehicleKind
{
    public required VehicleType Type { get; init; }
    /// <summary>Lessons 1..LastLesson; the last one is the trial.</summary>
    public required int LastLesson { get; init; }
    public required ControlsLayout Controls { get; init; }
    /// <summary>Builds the kind's model with its physics under a parent; null while the kind has none.</summary>
    public Func<Transform, Entity>? BuildModel { get; init; }
    /// <summary>The rig's model of the kind in the game scene, and the models a vehicle list chooses from.</summary>
    public required Func<GameController, Entity?> Model { get; init; }
    public required Func<VehicleList, List<Entity>> Models { get; init; }
    /// <summary>The start and goal markers the vehicle is placed on and must reach.</summary>
    public required Func<GameController, Entity?> StartMarker { get; init; }
    public required Func<GameController, Entity?> GoalMarker { get; init; }
    /// <summary>Per lesson (index = lesson number): where the markers go and the check-point group switched on.</summary>
    public required Func<GameController, Entity?[]> LessonStarts { get; init; }
    public required Func<GameController, Entity?[]> LessonGoals { get; init; }
    public required Func<GameController, Entity?[]> LessonChecks { get; init; }
    /// <summary>Where the lesson's traffic light stands for this kind.</summary>
    public required Func<GameController, Entity?> LightPosition { get; init; }
    /// <summary>The row of the lesson files' <c>stars</c> statements ("car"); null when the kind has no lesson files yet.</summary>
    public string? LessonRow { get; init; }
    /// <summary>The lesson that starts turned round (the reversing lesson), or -1.</summary>
    public int StartsBackwardsIn { get; init; } = -1;
    /// <summary>Stored colour choice: preference key and its default palette index.</summary>
    public required string ColourKey { get; init; }
    public int DefaultColour { get; init; }

    /// <summary>"Car", "Bus": the first word of the kind's level ids.</summary>
    public string Prefix => Type.ToString();

    /// <summary>The language key of a lesson's one-line description ("lesson_car_3_desc").</summary>
    public string IntroKey(int lesson) => $"lesson_{Prefix.ToLowerInvariant()}_{lesson}_desc";
}

/// <summary>The vehicle kinds of the game.</summary>
public static class VehicleKinds
{
    public static readonly VehicleKind Car = new()
    {
        Type = VehicleType.Car, LastLesson = Const.CarTrialLevel, Controls = ControlsLayout.FourWheeler,
        BuildModel = VehicleFactory.BuildCar,
        Model = gc => gc.CarObject, Models = l => l.CarList,
        StartMarker = gc => gc.CarStartPoint, GoalMarker = gc => gc.CarEndPoint,
        LessonStarts = gc => gc.carLevelStartPoint, LessonGoals = gc => gc.carLevelEndPoint, LessonChecks = gc => gc.carLevelCheckPoint,
        LightPosition = gc => gc.CarTrafficLightPosition,
        LessonRow = "car", StartsBackwardsIn = 2, ColourKey = "ColorIndexCar", DefaultColour = 0,
    };

    /// <summary>The bus drives the car's lessons with its own, longer goal marker.</summary>
    public static readonly VehicleKind Bus = Car with
    {
        Type = VehicleType.Bus, LastLesson = Const.BusTrialLevel,
        BuildModel = VehicleFactory.BuildBus,
        Model = gc => gc.BusObject, Models = l => l.BusList,
        GoalMarker = gc => gc.BusEndPoint,
        LessonRow = "bus", ColourKey = "ColorIndexBus", DefaultColour = 1,
    };

    public static readonly VehicleKind Bike = new()
    {
        Type = VehicleType.Bike, LastLesson = Const.BikeTrialLevel, Controls = ControlsLayout.TwoWheeler,
        BuildModel = Tarnwick.Driving.TwoWheeler.TwoWheelerRig.BuildBike,
        Model = gc => gc.BikeObject, Models = l => l.BikeList,
        StartMarker = gc => gc.BikeStartPoint, GoalMarker = gc => gc.BikeEndPoint,
        LessonStarts = gc => gc.BikeLevelStartPoint, LessonGoals = gc => gc.BikeLevelEndPoint, LessonChecks = gc => gc.BikeLevelCheckpoints,
        LightPosition = gc => gc.BikeTrafficLightPosition,
        LessonRow = "bike",
        ColourKey = "ColorIndexBike", DefaultColour = 2,
    };

    public static readonly VehicleKind Scooter = Bike with
    {
        Type = VehicleType.Scooter, LastLesson = Const.ScooterTrialLevel,
        BuildModel = Tarnwick.Driving.TwoWheeler.TwoWheelerRig.BuildScooter,
        Model = gc => gc.ScooterObject, Models = l => l.ScooterList,
        LessonRow = "scooter",
        ColourKey = "ColorIndexScooter", DefaultColour = 4,
    };

    public static readonly IReadOnlyList<VehicleKind> All = new[] { Car, Bus, Bike, Scooter };

    /// <summary>The record of a vehicle type (the car's for a value no kind has).</summary>
    public static VehicleKind Of(VehicleType type)
    {
        foreach (var k in All) if (k.Type == type) return k;
        return Car;
    }

    /// <summary>The kind whose prefix starts a level id, or null.</summary>
    public static VehicleKind? OfLevel(string? id)
    {
        if (id == null) return null;
        foreach (var k in All) if (id.StartsWith(k.Prefix, StringComparison.Ordinal)) return k;
        return null;
    }
}
