using System.Globalization;
using Tarnwick.Engine;

namespace Tarnwick.Core;

/// <summary>
/// Progress kept in the preference store: current vehicle and level, unlocked levels, stars and best
/// times. Everything is written the moment it changes. As a component on menu scenes it makes sure a
/// language is stored and hides the help and about panels.
/// </summary>
public class Settings : Component
{
    // ---- keys ----

    public const string KeyCurrentVehicle = "current_vehicle";
    public const string KeyCurrentLevel = "current_level";
    public const string DefaultCurrentLevel = "CarDrivingTest1";
    public const string UnlockedSuffix = "_u";
    public const string StarsSuffix = "_s";
    public const string BestTimeSuffix = "_b";
    public const string KeyParkingLotUnlocked = "ParkingLotUnlockedLevel";
    public const string KeyExtremeParkingUnlocked = "EasyParkingUnlockedLevel";
    public const string KeyAdvancedParkingUnlocked = "AdvancedParkingUnlockedLevel";
    public const string KeyStreetParkingUnlocked = "StreetParkingUnlockedLevel";
    public const string KeyParkingLotStars = "ParkingLotStar4Level";
    public const string KeyExtremeParkingStars = "KeyExtremeParkingStar4Level";
    public const string KeyAdvancedParkingStars = "KeyAdvancedParkingStar4Level";
    public const string KeyStreetParkingStars = "KeyStreetParkingStars4Level";
    public const string KeyColorIndexCar = "ColorIndexCar";
    public const string KeyColorIndexBus = "ColorIndexBus";

    /// <summary>Highest lesson number a lesson row reads back as in DrivingTest mode.</summary>
    public const int MaxLessonUnlocked = 10;

    // ---- current paint (filled when a car or bus is set up and by the colour choice) ----

    public static int ColorIndexCar;
    public static int ColorIndexBus = 1;
    public static Color CarColor = Const.ColorSet[0];
    public static Color BusColor = Const.ColorSet[1];

    /// <summary>Raised with the new code ("e", "n", "h") after the stored language changed.</summary>
    public static event Action<string> OnLanguageChanged;

    /// <summary>
    /// Number of parking challenges of a mode; the unlock of the next challenge stops there. By default
    /// asks the level loader, else counts the level files that ship or were downloaded.
    /// </summary>
    public static Func<GameMode, int> ParkingLevelCount = DefaultParkingLevelCount;

    // ---- scene component ----

    /// <summary>Scene content hidden when the menu opens.</summary>
    public Entity HelpScreenImage, AboutPanel;

    bool _activated;

    protected override void OnEnable()
    {
        if (_activated) return;
        _activated = true;
        try
        {
            if (!Prefs.HasKey(PreferencesController.KeyLanguage)) PreferencesController.SaveLangauge(Const.LangEng);
        }
        catch (Exception e) { Log.Warn($"settings: cannot store the default language: {e.Message}"); }
        HelpScreenImage?.SetActive(false);
        AboutPanel?.SetActive(false);
    }

    // ---- helpers ----

    /// <summary>A parking challenge (not street parking) is selected or played.</summary>
    static bool ParkingChallenge => Const.IsParkingLevel && Const.GameMod != GameMode.StreetParking;
    static bool StreetParking => Const.GameMod == GameMode.StreetParking;

    static string ModeName(GameMode m) => Enum.IsDefined(m) ? m.ToString() : GameMode.DrivingTest.ToString();
    static string ModeName(int m) => Enum.IsDefined(typeof(GameMode), m) ? ((GameMode)m).ToString() : GameMode.DrivingTest.ToString();

    internal static void RaiseLanguageChanged(string code)
    {
        var h = OnLanguageChanged;
        if (h == null) return;
        foreach (Action<string> one in h.GetInvocationList())
        {
            try { one(code); }
            catch (Exception e) { Log.Exception(e, "language change listener"); }
        }
    }

    static string ParkingUnlockKey(GameMode m) => m switch
    {
        GameMode.ExtremeParking => KeyExtremeParkingUnlocked,
        GameMode.AdvancedParking => KeyAdvancedParkingUnlocked,
        _ => KeyParkingLotUnlocked,
    };

    static string ParkingStarPrefix(GameMode m) => m switch
    {
        GameMode.ExtremeParking => KeyExtremeParkingStars,
        GameMode.AdvancedParking => KeyAdvancedParkingStars,
        _ => KeyParkingLotStars,
    };

    static string N(int n) => n.ToString(CultureInfo.InvariantCulture);

    // ---- vehicle and level ----

    public static int GetCurrentVehicle() => Prefs.GetInt(KeyCurrentVehicle, 0);

    public static void SetCurrentVehicle(int vehicle)
    {
        if (!Enum.IsDefined(typeof(VehicleType), vehicle)) { Log.Warn($"settings: ignored unknown vehicle {vehicle}"); return; }
        Prefs.SetInt(KeyCurrentVehicle, vehicle);
    }

    /// <summary>The level to play: the stored one for lessons, else built from the session's parking level.</summary>
    public static string GetCurrentLevel()
    {
        // The trial yard is not stored as the level to go on with: the lessons keep their place.
        if (Const.GameMod == GameMode.TrialYard) return Const.LevelId(Const.Vehicle, GameMode.TrialYard, 1);
        if (!ParkingChallenge && !StreetParking)
        {
            string s = Prefs.GetString(KeyCurrentLevel, DefaultCurrentLevel);
            return string.IsNullOrEmpty(s) ? DefaultCurrentLevel : s;
        }
        return nameof(VehicleType.Car) + ModeName(Const.GameMod) + N(Const.CurrentParkingLevel);
    }

    public static void SetCurrentLevelFor(int vehicle, int level)
    {
        if (!Enum.IsDefined(typeof(VehicleType), vehicle)) Log.Warn($"settings: unknown vehicle {vehicle}; storing a car level");
        Prefs.SetString(KeyCurrentLevel, Const.VehicleName(vehicle) + ModeName(Const.GameMod) + N(level));
    }

    public static void SetCurrentLevel(int level) => SetCurrentLevelFor(GetCurrentVehicle(), level);

    /// <summary>The number of the current level; 0 (logged) when it does not belong to the current vehicle and mode.</summary>
    public static int GetCurrentLevelNumber()
    {
        string id = GetCurrentLevel();
        string prefix = Const.VehicleName(GetCurrentVehicle()) + ModeName(Const.GameMod);
        if (TryNumber(id, prefix, out int n)) return n;
        // Parking ids always say "Car" whatever vehicle the lesson row last used.
        if (ParkingChallenge || StreetParking) return Const.CurrentParkingLevel;
        Log.Warn($"settings: level \"{id}\" does not start with \"{prefix}\"; using level 0");
        return 0;
    }

    static bool TryNumber(string id, string prefix, out int n)
    {
        n = 0;
        if (id == null || !id.StartsWith(prefix, StringComparison.Ordinal)) return false;
        string rest = id[prefix.Length..];
        if (rest.Length == 0 || rest.Length > 9) return false;
        foreach (char c in rest) if (c < '0' || c > '9') return false;
        n = int.Parse(rest, CultureInfo.InvariantCulture);
        return true;
    }

    // ---- unlocking ----

    public static int GetUnlockedLevelFor(int vehicle)
    {
        int u = Prefs.GetInt(Const.VehicleName(vehicle) + UnlockedSuffix, 0);
        if (u < 0) u = 0;
        return Const.GameMod == GameMode.DrivingTest ? Math.Min(u, MaxLessonUnlocked) : u;
    }

    public static int GetUnlockedLevel()
    {
        if (ParkingChallenge) return Math.Max(1, Prefs.GetInt(ParkingUnlockKey(Const.GameMod), 1));
        return GetUnlockedLevelFor(GetCurrentVehicle());
    }

    /// <summary>Unlocks the lesson after <paramref name="level"/>, only when it is the newest one unlocked.</summary>
    public static void UnlockNextLevelFor(int vehicle, string level)
    {
        string prefix = Const.VehicleName(vehicle) + ModeName(Const.GameMod);
        if (!TryNumber(level, prefix, out int n))
        {
            Log.Warn($"settings: cannot unlock after \"{level}\": it is not a level of {prefix}");
            return;
        }
        int s = StreetParking ? 1 : 0;
        if (n - s == GetUnlockedLevelFor(vehicle))
            Prefs.SetInt(Const.VehicleName(vehicle) + UnlockedSuffix, n - s + 1);
    }

    public static void UnlockNextLevel()
    {
        if (ParkingChallenge)
        {
            string key = ParkingUnlockKey(Const.GameMod);
            int u = Prefs.GetInt(key, 1);
            if (u == Const.CurrentParkingLevel && u < SafeParkingLevelCount(Const.GameMod)) Prefs.SetInt(key, u + 1);
        }
        else if (StreetParking)
        {
            int u = Prefs.GetInt(KeyStreetParkingUnlocked, 1);
            if (u == Const.CurrentParkingLevel) Prefs.SetInt(KeyStreetParkingUnlocked, u + 1);
        }
        else UnlockNextLevelFor(GetCurrentVehicle(), GetCurrentLevel());
    }

    static int SafeParkingLevelCount(GameMode m)
    {
        try { return ParkingLevelCount?.Invoke(m) ?? 0; }
        catch (Exception e) { Log.Warn($"settings: cannot count the {m} levels: {e.Message}"); return 0; }
    }

    // The menus' list, so that the grid and the unlock agree.
    static int DefaultParkingLevelCount(GameMode m) => ParkingLevels.Count(m);

    // ---- best times ----

    static string BestTimeKey => GetCurrentLevel() + BestTimeSuffix;

    /// <summary>A best time is stored for the current level (a damaged, non-number entry does not count).</summary>
    public static bool HasBestTimeForThisLevel() => Prefs.Store.TypeOf(BestTimeKey) == PrefType.Int && Prefs.GetInt(BestTimeKey, -1) >= 0;

    public static int GetBestTimeForCurrentLevel() => Math.Max(0, Prefs.GetInt(BestTimeKey, 0));

    public static void SaveBestTimeForCurrentLevel(int seconds) => Prefs.SetInt(BestTimeKey, Math.Max(0, seconds));

    // ---- stars ----

    static string CurrentStarKey()
    {
        if (ParkingChallenge) return ParkingStarPrefix(Const.GameMod) + N(Const.CurrentParkingLevel);
        if (StreetParking) return KeyStreetParkingStars + N(Const.CurrentParkingLevel);
        return GetCurrentLevel() + StarsSuffix;
    }

    /// <summary>Overwrites the current level's stars (0..3); the caller derives them from the best time.</summary>
    public static void SaveStarsForCurrentLevel(int stars) => Prefs.SetInt(CurrentStarKey(), Math.Clamp(stars, 0, 3));

    public static int GetStarsFor(int vehicle, int mode, int level)
    {
        string key;
        if (StreetParking) key = KeyStreetParkingStars + N(level);
        else if (ParkingChallenge) key = ParkingStarPrefix(Const.GameMod) + N(level);
        else key = Const.VehicleName(vehicle) + ModeName(mode) + N(level) + StarsSuffix;
        return Math.Clamp(Prefs.GetInt(key, 0), 0, 3);
    }

    // ---- time text ----

    /// <summary>"mm:ss" with a leading zero below ten minutes; minutes keep counting past 99.</summary>
    public static string FormatTime(int t)
    {
        if (t < 0) t = 0;
        int m = t / 60, s = t % 60;
        return (t < 600 ? "0" : "") + N(m) + ":" + (s < 10 ? "0" : "") + N(s);
    }
}
