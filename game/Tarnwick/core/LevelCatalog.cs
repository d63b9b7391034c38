#nullable enable
using Tarnwick.Parking;
namespace Tarnwick.Core;

/// <summary>How far a level id can go today.</summary>
public enum LevelAvailability
{
    /// <summary>Not a level id the game knows.</summary>
    Unknown = 0,
    /// <summary>A real level of a mode that is not built yet: menus say "coming soon", nothing starts it.</summary>
    ComingSoon = 1,
    /// <summary>Built and playable.</summary>
    Playable = 2,
}

/// <summary>
/// The one answer to "can this level be played?", shared by the menus, the game scene and the
/// command line, so an unbuilt mode can never start, let alone complete.
/// </summary>
public static class LevelCatalog
{
    /// <summary>Modes whose levels are built, per vehicle. Grows as modes land.</summary>
    static bool IsBuilt(VehicleType vehicle, GameMode mode) =>
        (mode == GameMode.DrivingTest && vehicle is VehicleType.Car or VehicleType.Bus or VehicleType.Bike or VehicleType.Scooter)
        // the written test and the sign quiz have no levels and no vehicle
        || mode is GameMode.WrittenTest or GameMode.TrafficSigns
        || (vehicle == VehicleType.Car && (IsParkingChallenge(mode) || mode == GameMode.StreetParking))
        || (mode == GameMode.TrialYard && vehicle is VehicleType.Car or VehicleType.Bike or VehicleType.Scooter);

    static bool IsParkingChallenge(GameMode mode) => mode is GameMode.ParkingLot or GameMode.ExtremeParking or GameMode.AdvancedParking;

    /// <summary>Levels of a vehicle's row in a mode, or -1 when the mode has no numbered levels for it.</summary>
    public static int LastLevel(VehicleType vehicle, GameMode mode) => mode switch
    {
        GameMode.DrivingTest => Const.TrialLevelOf(vehicle),
        GameMode.StreetParking when vehicle == VehicleType.Car => Const.StreetParkingLastLevel,
        // One trial yard per vehicle; the bus's yard is not built yet.
        GameMode.TrialYard => 1,
        // Parking challenges have as many levels as their level files (shipped and in the data folder).
        _ when vehicle == VehicleType.Car && IsParkingChallenge(mode) => LevelLoader.GetLevelCount(mode),
        _ => -1,
    };

    public static bool TryParse(string? id, out VehicleType vehicle, out GameMode mode, out int level)
    {
        foreach (VehicleType v in Enum.GetValues<VehicleType>())
            foreach (GameMode m in new[] { GameMode.DrivingTest, GameMode.StreetParking, GameMode.ParkingLot, GameMode.ExtremeParking, GameMode.AdvancedParking, GameMode.TrialYard })
                if (id != null && Const.TryParseLevelNumber(id, v, m, out level) && level >= (IsParkingChallenge(m) || m == GameMode.TrialYard ? 1 : 0) && level <= LastLevel(v, m)
                    && Const.LevelId(v, m, level) == id)
                {
                    vehicle = v; mode = m;
                    return true;
                }
        vehicle = VehicleType.Car; mode = GameMode.DrivingTest; level = 0;
        return false;
    }

    public static LevelAvailability Availability(string? id)
    {
        if (!TryParse(id, out var v, out var m, out _)) return LevelAvailability.Unknown;
        return IsBuilt(v, m) ? LevelAvailability.Playable : LevelAvailability.ComingSoon;
    }

    public static bool IsPlayable(string? id) => Availability(id) == LevelAvailability.Playable;

    /// <summary>Whether any level of the mode can be played with the vehicle (menus hide Play when not).</summary>
    public static bool IsModePlayable(VehicleType vehicle, GameMode mode) => IsBuilt(vehicle, mode);

    /// <summary>One line for a refused id, for logs and the command line.</summary>
    public static string RefusalMessage(string? id) => Availability(id) switch
    {
        LevelAvailability.ComingSoon => $"level {id} is not built yet (coming soon)",
        LevelAvailability.Unknown => $"unknown level id '{TextClip.Clip(id ?? "", 60)}' (expected e.g. CarDrivingTest3, BusDrivingTest10)",
        _ => "",
    };

}
