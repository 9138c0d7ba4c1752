/*
 * Sorts a run's frame times once on construction, so that each percentile is a plain index into
 * the sorted copy.
 */
using System.Globalization;

namespace Turnfall.Bench.Drawing;

/// <summary>Frame times of one measured run, in milliseconds.</summary>
public sealed class FrameStats
{
    private readonly double[] _sorted;

    public FrameStats(string name, IReadOnlyList<double> frameMs)
    {
        Name = name;
        _sorted = [.. frameMs.Order()];
        // Average throws on an empty list, so an instance holds at least one frame.
        MeanMs = frameMs.Average();
    }

    public string Name { get; }

    public int Frames => _sorted.Length;

    public double MeanMs { get; }

    /// <summary>Frames per second the loop reached uncapped (1000 / mean frame time).</summary>
    public double Fps => 1000.0 / MeanMs;

    public double P50Ms => Percentile(0.50);

    public double P99Ms => Percentile(0.99);

    public double Percentile(double q)
    {
        // Nearest rank, no interpolation: with 5 frames, 0.50 gives ceil(2.5) - 1 = 2 and 0.99
        // gives index 4. The clamp covers q = 0, which would give -1.
        int i = (int)Math.Ceiling(q * _sorted.Length) - 1;
        return _sorted[Math.Clamp(i, 0, _sorted.Length - 1)];
    }

    public string ToJson() => string.Create(CultureInfo.InvariantCulture,
        $"{{\"name\":\"{Name}\",\"frames\":{Frames},\"fps\":{Fps:0.0},\"meanMs\":{MeanMs:0.000},\"p50Ms\":{P50Ms:0.000},\"p99Ms\":{P99Ms:0.000}}}");

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"{Name,-8} {Fps,7:0.0} fps   mean {MeanMs,6:0.00} ms   p50 {P50Ms,6:0.00} ms   p99 {P99Ms,6:0.00} ms");
}
