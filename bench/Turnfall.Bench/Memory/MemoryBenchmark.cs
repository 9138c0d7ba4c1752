using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Turnfall.Bench.Levels;
using Turnfall.Bench.Physics;
using Turnfall.Engine.Raylib.Window;

namespace Turnfall.Bench.Memory;

/// <summary>
/// <c>memory</c>: resident memory of the real game playing in its window against a bare Raylib window, both
/// measured the same way — a child process of this program (<see cref="MemoryChild"/>) reading its own VmRSS once a
/// second. The game plays every stored solution in a loop for <c>--minutes</c> (default 10); the bare window runs
/// <c>--bare-seconds</c> (default 60). Reports <c>oursPeakMiB</c> (the game's highest reading), <c>bareMiB</c> (the
/// bare window's highest), <c>overBareMiB</c> (the budget is 50) and <c>driftMiB</c>: the mean of the last tenth of
/// the run minus the mean of the tenth after the first (the first tenth is warm-up: a minute of a 10-minute run; the
/// budget is ±2), with the managed heap's share of both. Needs a display (<c>xvfb-run -a</c> here). Children run
/// with this program's runtime settings, which are the game's (both import the game's runtime settings file).
/// </summary>
public static class MemoryBenchmark
{

    public static int Run(string[] args)
    {
        var a = new BenchArgs(args);
        if (a.Flag("--help"))
        {
            Console.WriteLine("usage: Turnfall.Bench memory [--minutes M] [--bare-seconds S] [--samples FILE] [--json]   (needs a display: xvfb-run -a)");
            Console.WriteLine("  --samples FILE  also writes every reading (process, seconds, resident, anonymous and managed-heap KiB) as CSV");
            return 0;
        }
        if (!a.TryInt("--minutes", 10, 1, 600, out int minutes, out var error) || !a.TryInt("--bare-seconds", 60, 10, 3600, out int bareSeconds, out error))
        {
            Console.Error.WriteLine($"memory: {error}");
            return 2;
        }
        if (DisplayCheck.FindProblem() is { } problem)
        {
            Console.Error.WriteLine($"memory: {problem}");
            return 2;
        }
        string dataDir = Path.Combine(Path.GetTempPath(), $"turnfall-memory-{Environment.ProcessId}-{Guid.NewGuid():N}");
        try
        {
            var bare = RunChild(["bare", "--seconds", bareSeconds.ToString(CultureInfo.InvariantCulture)], out _, out string? bareError);
            if (bareError is not null)
            {
                Console.Error.WriteLine($"memory: the bare window failed: {bareError}");
                return 1;
            }
            var play = RunChild(["play", "--seconds", (minutes * 60).ToString(CultureInfo.InvariantCulture), "--data-dir", dataDir], out string summary, out string? playError);
            if (playError is not null)
            {
                Console.Error.WriteLine($"memory: the game failed: {playError}");
                return 1;
            }
            var report = Report.From(play, bare, minutes * 60) with { Play = summary };
            if (Value(args, "--samples") is { } samplesFile) WriteSamples(samplesFile, bare, play);
            if (a.Flag("--json")) Console.WriteLine(report.ToJson());
            else Console.WriteLine(report.ToText());
            return 0;
        }
        finally
        {
            try { if (Directory.Exists(dataDir)) Directory.Delete(dataDir, recursive: true); }
            catch (IOException) { }
        }
    }

    private static string? Value(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    private static void WriteSamples(string file, List<MemorySample> bare, List<MemorySample> play)
    {
        using var w = new StreamWriter(file);
        w.WriteLine("process,seconds,rssKiB,anonKiB,heapKiB,committedKiB");
        foreach (var (name, samples) in new[] { ("bare", bare), ("game", play) })
            foreach (var s in samples)
                w.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name},{s.Seconds:F1},{s.RssKiB},{s.AnonKiB},{s.HeapKiB},{s.CommittedKiB}"));
    }

    /// <summary>Runs this program as <c>memory-child</c> with <paramref name="args"/> and collects its samples and its
    /// closing line (frames, wins, losses, restarts).</summary>
    private static List<MemorySample> RunChild(string[] args, out string summary, out string? error)
    {
        var start = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        string self = Environment.ProcessPath ?? "dotnet";
        start.FileName = self;
        // Run through the dotnet host, the entry assembly comes first.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") start.ArgumentList.Add(typeof(MemoryBenchmark).Assembly.Location);
        start.ArgumentList.Add("memory-child");
        foreach (var arg in args) start.ArgumentList.Add(arg);
        using var process = Process.Start(start) ?? throw new InvalidOperationException("the child process did not start");
        var samples = new List<MemorySample>();
        summary = "";
        var stderr = process.StandardError.ReadToEndAsync();
        while (process.StandardOutput.ReadLine() is { } line)
        {
            if (MemorySample.TryParse(line, out var sample)) samples.Add(sample);
            else if (line.StartsWith("frames ", StringComparison.Ordinal)) summary = line;
        }
        process.WaitForExit();
        string err = stderr.Result.Trim();
        error = process.ExitCode == 0 && samples.Count > 0 ? null : $"exit code {process.ExitCode}{(err.Length > 0 ? ": " + err : "")}";
        return samples;
    }

    private sealed record Report(
        double OursPeakMiB, double BareMiB, double DriftMiB, double HeapDriftMiB, double FirstWindowMiB, double LastWindowMiB,
        double OursHeapMiB, double OursAnonMiB, double BareAnonMiB, int Samples, int Seconds)
    {
        public string Play { get; init; } = "";

        public static Report From(List<MemorySample> play, List<MemorySample> bare, int seconds)
        {
            // Tenths of the run: the first is warm-up, the second the reference, the last the end.
            double tenth = seconds / 10.0;
            var first = play.Where(s => s.Seconds >= tenth && s.Seconds < 2 * tenth).ToList();
            var last = play.Where(s => s.Seconds >= seconds - tenth).ToList();
            if (first.Count == 0) first = play;
            if (last.Count == 0) last = play;
            static double MiB(double kib) => kib / 1024.0;
            return new Report(
                MiB(play.Max(s => s.RssKiB)), MiB(bare.Max(s => s.RssKiB)),
                MiB(last.Average(s => s.RssKiB) - first.Average(s => s.RssKiB)),
                MiB(last.Average(s => s.HeapKiB) - first.Average(s => s.HeapKiB)),
                MiB(first.Average(s => s.RssKiB)), MiB(last.Average(s => s.RssKiB)),
                MiB(play.Max(s => s.HeapKiB)), MiB(play.Max(s => s.AnonKiB)), MiB(bare.Max(s => s.AnonKiB)), play.Count, seconds);
        }

        public string ToText() => string.Create(CultureInfo.InvariantCulture,
            $"""
            game {Seconds} s ({Samples} samples; {Play}): peak {OursPeakMiB:F1} MiB resident (anonymous {OursAnonMiB:F1}, managed heap up to {OursHeapMiB:F1})
            bare Raylib window: peak {BareMiB:F1} MiB (anonymous {BareAnonMiB:F1})
            over bare: {OursPeakMiB - BareMiB:F1} MiB (budget 50); drift {DriftMiB:+0.00;-0.00} MiB ({FirstWindowMiB:F1} → {LastWindowMiB:F1}; managed heap {HeapDriftMiB:+0.00;-0.00}) (budget ±2)
            load {LevelFrameBenchmark.LoadAverage()}
            """);

        public string ToJson() => JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["oursPeakMiB"] = Math.Round(OursPeakMiB, 2),
            ["bareMiB"] = Math.Round(BareMiB, 2),
            ["driftMiB"] = Math.Round(DriftMiB, 2),
            ["overBareMiB"] = Math.Round(OursPeakMiB - BareMiB, 2),
            ["ratio"] = Math.Round(OursPeakMiB / BareMiB, 3),
            ["heapDriftMiB"] = Math.Round(HeapDriftMiB, 2),
            ["oursHeapPeakMiB"] = Math.Round(OursHeapMiB, 2),
            ["oursAnonPeakMiB"] = Math.Round(OursAnonMiB, 2),
            ["bareAnonMiB"] = Math.Round(BareAnonMiB, 2),
            ["seconds"] = Seconds,
            ["samples"] = Samples,
            ["play"] = Play,
            ["loadAverage"] = LevelFrameBenchmark.LoadAverage(),
        });
    }
}
