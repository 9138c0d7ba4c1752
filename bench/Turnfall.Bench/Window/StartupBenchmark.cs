using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Raylib_cs;
using Turnfall.Engine.Raylib.Window;

namespace Turnfall.Bench.Window;

/// <summary>
/// <c>startup [--runs N] [--json]</c>: seconds from starting the process to its first drawn frame, for the game
/// (<c>turnfall --frames 1</c>, warm: one untimed launch first fills its caches) and for a bare Raylib window
/// that opens and draws one cleared frame, launched alternately so that a noisy spell hits both. Both run as
/// <c>dotnet X.dll</c>, so the runtime's own start is in both. Needs a display.
/// </summary>
public static class StartupBenchmark
{
    private const string Usage = "usage: startup [--runs N (default 10)] [--json]";

    /// <summary>What the bare window prints once its frame is shown.</summary>
    private const string BareMarker = "bare: first frame shown";

    public static int Run(string[] args)
    {
        int runs = 10;
        bool json = false;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--help":
                    Console.WriteLine(Usage);
                    return 0;
                case "--json": json = true; break;
                case "--runs" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out runs) && runs > 0: i++; break;
                default:
                    Console.Error.WriteLine($"startup: unexpected '{args[i]}'; {Usage}");
                    return 2;
            }
        }
        if (DisplayCheck.FindProblem() is { } problem)
        {
            Console.Error.WriteLine($"startup: {problem}");
            return 2;
        }
        string? game = FindGame();
        if (game is null)
        {
            Console.Error.WriteLine("startup: turnfall.dll was not found; build the solution in the same configuration first");
            return 2;
        }
        string bench = Path.Combine(AppContext.BaseDirectory, "Turnfall.Bench.dll");
        string data = Path.Combine(Path.GetTempPath(), $"turnfall-startup-{Guid.NewGuid():N}");
        try
        {
            // The console is quiet by default; the first-frame line is an information line.
            string[] ours = [game, "--frames", "1", "--data-dir", data, "--verbose"];
            string[] bare = [bench, "startup-bare"];
            // Untimed: the first launch paints and stores what later launches read back.
            Launch(ours, GameWindow.FirstFrameMessage);
            Launch(bare, BareMarker);
            var oursTimes = new List<double>();
            var bareTimes = new List<double>();
            for (int i = 0; i < runs; i++)
            {
                oursTimes.Add(Launch(ours, GameWindow.FirstFrameMessage));
                bareTimes.Add(Launch(bare, BareMarker));
                if (!json) Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"run {i + 1}: ours {oursTimes[^1]:0.000} s, bare {bareTimes[^1]:0.000} s"));
            }
            double oursMedian = Median(oursTimes), bareMedian = Median(bareTimes);
            string load = File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Trim() : "";
            if (json)
            {
                Console.WriteLine(JsonSerializer.Serialize(new
                {
                    @case = "startup",
                    runs,
                    oursMedianSeconds = Math.Round(oursMedian, 4),
                    bareMedianSeconds = Math.Round(bareMedian, 4),
                    ratio = Math.Round(oursMedian / bareMedian, 3),
                    oursSeconds = oursTimes.Select(t => Math.Round(t, 4)),
                    bareSeconds = bareTimes.Select(t => Math.Round(t, 4)),
                    load,
                }));
            }
            else
            {
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"first frame: ours {oursMedian:0.000} s, bare window {bareMedian:0.000} s (medians of {runs}), ratio {oursMedian / bareMedian:0.00}; load {load}; budget: ours <= 0.5 s"));
            }
            return 0;
        }
        catch (InvalidOperationException ex)
        {
            Console.Error.WriteLine($"startup: {ex.Message}");
            return 1;
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>The bare reference: a window opened and one cleared frame drawn, nothing else.</summary>
    public static int RunBare(string[] args)
    {
        _ = args;
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitWindow(540, 960, "bare");
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.RayWhite);
        Raylib.EndDrawing();
        Console.Error.WriteLine(BareMarker);
        Raylib.CloseWindow();
        return 0;
    }

    /// <summary>Seconds from starting <c>dotnet ARGS</c> until it writes a line containing
    /// <paramref name="marker"/>; the process is then left to end by itself.</summary>
    private static double Launch(string[] args, string marker)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        var seen = new TaskCompletionSource<double>(TaskCreationOptions.RunContinuationsAsynchronously);
        var lines = new List<string>();
        long start = Stopwatch.GetTimestamp();
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("dotnet could not be started");
        DataReceivedEventHandler onLine = (_, e) =>
        {
            if (e.Data is null) return;
            lock (lines) lines.Add(e.Data);
            if (e.Data.Contains(marker, StringComparison.Ordinal)) seen.TrySetResult(Stopwatch.GetElapsedTime(start).TotalSeconds);
        };
        p.ErrorDataReceived += onLine;
        p.OutputDataReceived += onLine;
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        var exited = p.WaitForExitAsync();
        if (Task.WaitAny([seen.Task, exited], TimeSpan.FromSeconds(60)) != 0 && !seen.Task.IsCompleted)
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            string tail;
            lock (lines) tail = string.Join('\n', lines.TakeLast(5));
            throw new InvalidOperationException($"'{string.Join(' ', args)}' never wrote '{marker}'; its last lines:\n{tail}");
        }
        if (!p.WaitForExit(30_000)) p.Kill(entireProcessTree: true);
        return seen.Task.Result;
    }

    /// <summary>The program as the player starts it: the game project's own output, whose release build carries
    /// its precompiled code (the copy beside the bench is the plain one its reference brings), else that copy.</summary>
    private static string? FindGame()
    {
        // bench/Turnfall.Bench/bin/CONFIG/TFM/ → src/Turnfall.Desktop/bin/CONFIG/TFM/
        var tfm = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var config = tfm.Parent;
        var repo = config?.Parent?.Parent?.Parent?.Parent;
        if (repo is not null && config is not null)
        {
            string candidate = Path.Combine(repo.FullName, "src", "Turnfall.Desktop", "bin", config.Name, tfm.Name, "turnfall.dll");
            if (IsGame(candidate)) return candidate;
        }
        string beside = Path.Combine(AppContext.BaseDirectory, "turnfall.dll");
        return IsGame(beside) ? beside : null;
    }

    private static bool IsGame(string dll)
    {
        string dir = Path.GetDirectoryName(dll)!;
        return File.Exists(dll) && File.Exists(Path.Combine(dir, "turnfall.runtimeconfig.json")) && Directory.Exists(Path.Combine(dir, "assets"));
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        int n = sorted.Count;
        return n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
    }
}
