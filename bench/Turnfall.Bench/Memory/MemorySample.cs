using System.Globalization;

namespace Turnfall.Bench.Memory;

/// <summary>One reading of a process's memory: resident set and its anonymous part (Linux <c>/proc/self/status</c>,
/// VmRSS and RssAnon, KiB) and the managed heap's size and committed bytes, at a wall-clock second.</summary>
internal readonly record struct MemorySample(double Seconds, long RssKiB, long AnonKiB, long HeapKiB, long CommittedKiB)
{
    public static MemorySample Take(double seconds)
    {
        long rss = 0, anon = 0;
        foreach (var line in File.ReadLines("/proc/self/status"))
        {
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) rss = ParseKiB(line);
            else if (line.StartsWith("RssAnon:", StringComparison.Ordinal)) anon = ParseKiB(line);
        }
        var gc = GC.GetGCMemoryInfo();
        return new MemorySample(seconds, rss, anon, gc.HeapSizeBytes / 1024, gc.TotalCommittedBytes / 1024);
    }

    private static long ParseKiB(string line)
    {
        var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return parts.Length >= 2 && long.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out long v) ? v : 0;
    }

    /// <summary>"seconds rss anon heap committed" on one line (what a child process prints for each sample).</summary>
    public string ToLine() => string.Create(CultureInfo.InvariantCulture, $"sample {Seconds:F1} {RssKiB} {AnonKiB} {HeapKiB} {CommittedKiB}");

    public static bool TryParse(string line, out MemorySample sample)
    {
        sample = default;
        var p = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (p.Length != 6 || p[0] != "sample") return false;
        var ic = CultureInfo.InvariantCulture;
        if (!double.TryParse(p[1], NumberStyles.Float, ic, out double s)) return false;
        if (!long.TryParse(p[2], NumberStyles.Integer, ic, out long rss) || !long.TryParse(p[3], NumberStyles.Integer, ic, out long anon)
            || !long.TryParse(p[4], NumberStyles.Integer, ic, out long heap) || !long.TryParse(p[5], NumberStyles.Integer, ic, out long committed))
            return false;
        sample = new MemorySample(s, rss, anon, heap, committed);
        return true;
    }
}
