namespace Tarnwick.Engine;

/// <summary>The one source of game randomness, seeded so headless runs repeat exactly.</summary>
public static class Rng
{
    static Random _r = new(1);
    public static int SeedValue { get; private set; } = 1;
    public static void Seed(int seed) { SeedValue = seed; _r = new Random(seed); }
    /// <summary>Float in [min, max).</summary>
    public static float Range(float min, float max) => min + (float)_r.NextDouble() * (max - min);
    /// <summary>Int in [min, max).</summary>
    public static int Range(int min, int max) => max <= min ? min : _r.Next(min, max);
    public static float Value => (float)_r.NextDouble();
    public static Random Instance => _r;
}
