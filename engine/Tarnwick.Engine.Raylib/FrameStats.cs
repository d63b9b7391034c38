namespace Tarnwick.Engine.Raylib;

/// <summary>Frame times of a run in milliseconds.</summary>
public sealed class FrameStats
{
    readonly List<double> _ms = new();
    public int Count => _ms.Count;
    public void Add(double ms) => _ms.Add(ms);
    public void Clear() => _ms.Clear();
    public double Median => Percentile(50);
    public double P99 => Percentile(99);
    public double Mean => _ms.Count == 0 ? 0 : _ms.Average();
    public double Max => _ms.Count == 0 ? 0 : _ms.Max();

    /// <summary>Nearest-rank percentile (0..100).</summary>
    public double Percentile(double p)
    {
        if (_ms.Count == 0) return 0;
        var sorted = _ms.ToArray();
        Array.Sort(sorted);
        int rank = (int)Math.Ceiling(p / 100.0 * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }

    public override string ToString() => FormattableString.Invariant($"{Count} frames: median {Median:0.00} ms, p99 {P99:0.00} ms, max {Max:0.00} ms");
}
