#nullable enable
using Tarnwick.Engine;

namespace Tarnwick.City.Traffic;

/// <summary>How much traffic the city has: a preference the learner sets in the pause window.</summary>
public static class TrafficDensity
{
    public const string Key = "traffic_density";
    public const int Off = 0, Light = 1, Normal = 2;
    public const int Default = Normal;

    /// <summary>The language keys of the three settings, as the pause window's button shows them.</summary>
    /// <summary>The row's label in the pause window.</summary>
    public const string LabelKey = "traffic_label";
    public static readonly string[] LabelKeys = { "traffic_density_off", "traffic_density_light", "traffic_density_normal" };

    /// <summary>Cars kept near the learner at each setting.</summary>
    public static int CarsFor(int density) => density switch { Off => 0, Light => 10, _ => 24 };

    /// <summary>A density for this run only (the command line's choice); the stored preference is left alone.</summary>
    public static int? Override;

    public static int Get()
    {
        if (Override is int o) return Math.Clamp(o, Off, Normal);
        int v = Prefs.GetInt(Key, Default);
        return v is >= Off and <= Normal ? v : Default;
    }

    public static void Set(int density)
    {
        if (density is < Off or > Normal) { Log.Warn($"traffic: ignored density {density}"); density = Default; }
        Override = null;
        Prefs.SetInt(Key, density);
    }

    /// <summary>Off → light → normal → off.</summary>
    public static int Cycle()
    {
        int next = (Get() + 1) % 3;
        Set(next);
        return next;
    }
}
