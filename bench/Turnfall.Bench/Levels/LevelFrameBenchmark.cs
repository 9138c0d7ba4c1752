/*
 * Compares the cost of real levels with that of a bare physics step. Run finds the range of
 * levels, plays it once to warm up and then once per run, always through PlayOnce, which clears
 * old garbage and returns a SolutionPlay. Summarise reduces a play's samples to one LevelResult
 * and disposes the play; Combine merges the runs of a level into one row. PrintTable or ToJson
 * then writes the rows. The exit code is 1 if a level failed or the catalogue is empty, and 2 for
 * bad options.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Turnfall.Bench.Physics;
using Turnfall.Engine.Logging;
using Turnfall.Engine.Resources;
using Turnfall.Game.App;
using Turnfall.Game.Levels;

namespace Turnfall.Bench.Levels;

/// <summary>
/// <c>levels</c>: plays every catalogue level's stored solution headless (<see cref="SolutionPlay"/>) from the
/// level's first frame to the win screen, each frame followed by one step of a raw Jitter2 mirror of the same bodies
/// (the switch to the win screen — close clip, new screen — is reported apart, in <c>winScreenSwitchBytes</c>)
/// (<see cref="RawMirror"/>). Per level: <c>ratio</c> = our mean frame ÷ the mirror's mean step (the budget is 1.2),
/// and managed bytes per frame split into ours (the budget is 0) and Jitter2's. The whole catalogue is played once to
/// warm up, then <c>--runs</c> times (default 3); times are the median of the runs, bytes the largest.
/// <c>--json</c> prints one JSON object, <c>--verbose</c> adds every frame in which we allocated.
/// </summary>
public static class LevelFrameBenchmark
{
    public static int Run(string[] args)
    {
        var a = new BenchArgs(args);
        if (a.Flag("--help"))
        {
            Console.WriteLine("usage: Turnfall.Bench levels [--runs N] [--level K] [--json] [--verbose]   (--level K: only the K-th catalogue level)");
            Console.WriteLine("  plays every stored solution to the win screen; frame time against a raw Jitter2 mirror, bytes per frame ours vs Jitter2's");
            return 0;
        }
        // The checks stop at the first failure, so error holds the message of the option that
        // failed. A level of 0 means the whole catalogue.
        if (!a.TryInt("--runs", 3, 1, 50, out int runs, out var error) || !a.TryInt("--level", 0, 0, 10_000, out int only, out error))
        {
            Console.Error.WriteLine($"levels: {error}");
            return 2;
        }
        bool json = a.Flag("--json"), verbose = a.Flag("--verbose");
        string assets = AssetPaths.Find().Root;
        int count = CountLevels(assets);
        if (count == 0)
        {
            Console.Error.WriteLine("levels: the level catalogue lists no levels");
            return 1;
        }

        if (only > count)
        {
            Console.Error.WriteLine($"levels: --level {only}: the catalogue has {count} levels");
            return 2;
        }
        // The option counts from 1 and the indices from 0, with end exclusive: --level 5 gives
        // first = 4 and end = 5.
        int first = only > 0 ? only - 1 : 0, end = only > 0 ? only : count;
        // Warm-up results are dropped, but Summarise is still needed because it disposes the play.
        for (int i = first; i < end; i++) Summarise(PlayOnce(assets, i));
        var perLevel = new List<LevelResult>[end - first];
        for (int i = 0; i < perLevel.Length; i++) perLevel[i] = new List<LevelResult>(runs);
        // Runs are the outer loop, so the plays of one level lie apart in time and a short busy
        // spell on the machine is less likely to hit all of them.
        for (int r = 0; r < runs; r++)
            for (int i = first; i < end; i++) perLevel[i - first].Add(Summarise(PlayOnce(assets, i)));

        var results = perLevel.Select(Combine).ToList();
        if (json) Console.WriteLine(ToJson(results, runs));
        else PrintTable(results, runs);
        // Goes to the error stream, so that --json output on the standard stream stays a single
        // object.
        if (verbose)
            foreach (var r in results.Where(r => r.Allocating.Count > 0))
                Console.Error.WriteLine($"{r.Name}: ours allocated in frames {string.Join(", ", r.Allocating.Select(f => $"{f.Frame}:{f.Bytes}B"))}");
        return results.All(r => r.Failure is null) ? 0 : 1;
    }

    /// <summary>
    /// Starts a game just to read the catalogue and disposes it before any level is played. The
    /// environment lookup answers null for every name; without a level manager or list the count is
    /// 0.
    /// </summary>
    private static int CountLevels(string assets)
    {
        using var game = TurnfallGame.Start(new GameOptions { AssetsRoot = assets, Log = new Log(), Environment = _ => null });
        return LevelManager.Instance?.levelList?.levels.Count ?? 0;
    }

    private static SolutionPlay PlayOnce(string assets, int index)
    {
        // Garbage of the previous level is collected now, not in the middle of this one's frames.
        GC.Collect();
        // Finalizers may release further objects, which the second collection then picks up.
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return SolutionPlay.Run(assets, index);
    }

    /// <summary>
    /// One level's figures, for a single play or, after Combine, for all its runs. Times are means
    /// per frame in milliseconds; Allocating lists sample indices with their bytes.
    /// </summary>
    private sealed record LevelResult(
        string Name, int Frames, double FrameMs, double RawMs, double OursStepMs, double Ratio, double OursBytesPerFrame,
        double JitterBytesPerFrame, double RawBytesPerFrame, long MaxOursFrameBytes, double WritesPerFrame,
        List<(int Frame, long Bytes)> Allocating, long SwitchBytes, int SwitchFrames, string? Failure);

    /// <summary>
    /// Takes ownership of the play and disposes it, so whatever the result needs is read out inside
    /// the using block.
    /// </summary>
    private static LevelResult Summarise(SolutionPlay play)
    {
        using (play)
        {
            var s = play.Samples;
            double tickMs = 1000.0 / Stopwatch.Frequency;
            long frameTicks = 0, rawTicks = 0, stepTicks = 0, ours = 0, jitter = 0, raw = 0, writes = 0, maxOurs = 0;
            var allocating = new List<(int, long)>();
            for (int i = 0; i < s.Count; i++)
            {
                frameTicks += s[i].FrameTicks;
                rawTicks += s[i].RawTicks;
                stepTicks += s[i].OursStepTicks;
                ours += s[i].OursBytes;
                jitter += s[i].JitterBytes;
                raw += s[i].RawBytes;
                writes += s[i].Writes;
                maxOurs = Math.Max(maxOurs, s[i].OursBytes);
                // Tests for any value but zero, since OursBytes is found by subtraction. The index
                // is the frame's place among the samples.
                if (s[i].OursBytes != 0) allocating.Add((i, s[i].OursBytes));
            }
            // A play without samples gives means of 0 instead of a division by zero.
            int n = Math.Max(1, s.Count);
            // The ratio divides the two sums, so it is the ratio of the means and not a mean of
            // per-frame ratios: 3,000 ticks against 2,500 give 1.2. Long frames therefore weigh
            // more.
            return new LevelResult(play.Name, s.Count, frameTicks * tickMs / n, rawTicks * tickMs / n, stepTicks * tickMs / n,
                rawTicks > 0 ? frameTicks / (double)rawTicks : double.NaN, ours / (double)n, jitter / (double)n,
                raw / (double)n, maxOurs, writes / (double)n, allocating, play.SwitchBytes, play.SwitchFrames, play.Failure);
        }
    }

    /// <summary>
    /// Needs at least one run, which the lower limit of --runs ensures. Name, Frames,
    /// WritesPerFrame and SwitchFrames are not merged but come from the last run.
    /// </summary>
    private static LevelResult Combine(List<LevelResult> runs)
    {
        static double Median(IEnumerable<double> xs)
        {
            var v = xs.OrderBy(x => x).ToArray();
            // An even count averages the middle pair: 1, 2, 4, 9 gives (2 + 4) / 2 = 3.
            return v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
        }
        var last = runs[^1];
        // The frame list must come from the same run as the highest mean, or the two would not
        // match. The largest single frame is sought over all runs and may belong to another one.
        var worst = runs.MaxBy(r => r.OursBytesPerFrame)!;
        // Each median is taken by itself, so Ratio need not equal FrameMs divided by RawMs in the
        // merged row. The first failure found in any run marks the level as failed.
        return last with
        {
            FrameMs = Median(runs.Select(r => r.FrameMs)),
            RawMs = Median(runs.Select(r => r.RawMs)),
            OursStepMs = Median(runs.Select(r => r.OursStepMs)),
            Ratio = Median(runs.Select(r => r.Ratio)),
            OursBytesPerFrame = worst.OursBytesPerFrame,
            MaxOursFrameBytes = runs.Max(r => r.MaxOursFrameBytes),
            JitterBytesPerFrame = runs.Max(r => r.JitterBytesPerFrame),
            RawBytesPerFrame = runs.Max(r => r.RawBytesPerFrame),
            Allocating = worst.Allocating,
            SwitchBytes = runs.Max(r => r.SwitchBytes),
            Failure = runs.Select(r => r.Failure).FirstOrDefault(f => f is not null),
        };
    }

    private static void PrintTable(List<LevelResult> results, int runs)
    {
        var ic = CultureInfo.InvariantCulture;
        Console.WriteLine($"{results.Count} levels, median of {runs} runs; load {LoadAverage()}");
        Console.WriteLine($"{"level",-16} {"frames",6} {"frame ms",9} {"step ms",8} {"raw ms",8} {"ratio",6} {"ours B/f",9} {"max B",7} {"jitter B/f",10} {"raw B/f",8} {"writes/f",8} {"switch B",9}");
        foreach (var r in results)
        {
            // The step time is the last argument, index 12, but is printed as the fourth column;
            // index 11 is the failure note. When adding a column, keep the indices, the argument
            // order and the header above in step.
            Console.WriteLine(string.Format(ic, "{0,-16} {1,6} {2,9:0.0000} {12,8:0.0000} {3,8:0.0000} {4,6:0.00} {5,9:0.00} {6,7} {7,10:0.00} {8,8:0.00} {9,8:0.00} {10,9}{11}",
                r.Name, r.Frames, r.FrameMs, r.RawMs, r.Ratio, r.OursBytesPerFrame, r.MaxOursFrameBytes, r.JitterBytesPerFrame,
                r.RawBytesPerFrame, r.WritesPerFrame, r.SwitchBytes, r.Failure is null ? "" : "  FAILED: " + r.Failure, r.OursStepMs));
        }
        Console.WriteLine(string.Format(ic, "worst ratio {0:0.00}, most ours {1:0.00} B/frame", results.Max(r => r.Ratio), results.Max(r => r.OursBytesPerFrame)));
    }

    private static string ToJson(List<LevelResult> results, int runs)
    {
        // Times keep five decimals, a hundredth of a microsecond, because a step can be a small
        // part of a millisecond; the other figures use the default three.
        var levels = results.Select(r => new Dictionary<string, object?>
        {
            ["name"] = r.Name,
            ["ratio"] = Round(r.Ratio),
            ["oursBytesPerFrame"] = Round(r.OursBytesPerFrame),
            ["jitterBytesPerFrame"] = Round(r.JitterBytesPerFrame),
            ["frames"] = r.Frames,
            ["frameMs"] = Round(r.FrameMs, 5),
            ["rawStepMs"] = Round(r.RawMs, 5),
            ["oursJitterStepMs"] = Round(r.OursStepMs, 5),
            ["maxOursFrameBytes"] = r.MaxOursFrameBytes,
            ["oursAllocatingFrames"] = r.Allocating.Count,
            ["rawBytesPerFrame"] = Round(r.RawBytesPerFrame),
            ["mirrorWritesPerFrame"] = Round(r.WritesPerFrame),
            ["winScreenSwitchBytes"] = r.SwitchBytes,
            ["winScreenSwitchFrames"] = r.SwitchFrames,
            ["failure"] = r.Failure,
        });
        return JsonSerializer.Serialize(new Dictionary<string, object?>
        {
            ["levels"] = levels,
            ["runs"] = runs,
            ["worstRatio"] = Round(results.Max(r => r.Ratio)),
            ["maxOursBytesPerFrame"] = Round(results.Max(r => r.OursBytesPerFrame)),
            ["loadAverage"] = LoadAverage(),
        });
    }

    private static double Round(double v, int digits = 3) => double.IsFinite(v) ? Math.Round(v, digits) : double.NaN;

    /// <summary>The machine's 1-minute load average (Linux), so that a reading can be judged.</summary>
    internal static string LoadAverage()
    {
        // The first field is the 1-minute value. Where the file does not exist, the exception is
        // an IOException, so other systems get a question mark.
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (IOException) { return "?"; }
        catch (UnauthorizedAccessException) { return "?"; }
    }
}
