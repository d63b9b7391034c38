namespace Tarnwick.Engine;

/// <summary>Drawing settings of one quality level.</summary>
public sealed class QualityPreset
{
    public string Name;
    /// <summary>4x multisampling; it needs a new window to change.</summary>
    public bool Msaa;
    /// <summary>Nothing farther than this is drawn (fog ends here too).</summary>
    public float DrawDistance;
    /// <summary>Kept for scene code; the flat look casts no shadows.</summary>
    public float ShadowDistance;
    /// <summary>Multiplies particle emission rates (0..1).</summary>
    public float ParticleDensity;
    public int TargetFps = 60;
}

/// <summary>The presets "Low", "Medium" and "High". The stored choice lives in the preference store; this applies it.</summary>
public static class QualityPresets
{
    public static readonly QualityPreset Low = new() { Name = "Low", Msaa = false, DrawDistance = 220, ShadowDistance = 0, ParticleDensity = 0.3f };
    public static readonly QualityPreset Medium = new() { Name = "Medium", Msaa = false, DrawDistance = 380, ShadowDistance = 40, ParticleDensity = 0.6f };
    public static readonly QualityPreset High = new() { Name = "High", Msaa = true, DrawDistance = 650, ShadowDistance = 80, ParticleDensity = 1f };
    public static readonly IReadOnlyList<QualityPreset> All = new[] { Low, Medium, High };
    public static readonly string[] Names = { "Low", "Medium", "High" };

    public static QualityPreset Current { get; private set; } = Medium;
    public static event Action<QualityPreset> Changed;

    /// <summary>The preset of that name (case-insensitive), or null.</summary>
    public static QualityPreset Get(string name)
    {
        foreach (var p in All) if (string.Equals(p.Name, name, StringComparison.OrdinalIgnoreCase)) return p;
        return null;
    }

    /// <summary>Makes a preset current; an unknown name keeps the current one (logged).</summary>
    public static bool Apply(string name)
    {
        var p = Get(name);
        if (p == null) { Log.Warn($"unknown quality preset '{name}', keeping {Current.Name}"); return false; }
        Apply(p);
        return true;
    }
    public static void Apply(QualityPreset p)
    {
        if (p == null || p == Current) return;
        Current = p;
        Changed?.Invoke(p);
    }
    /// <summary>Index 0..2 as stored by a quality slider.</summary>
    public static bool Apply(int index) => index >= 0 && index < All.Count ? Apply(All[index].Name) : Apply(index.ToString());
}
