using System.Diagnostics;
using System.Globalization;
using Turnfall.Engine.Logging;
using Turnfall.Engine.Raylib.Window;
using Turnfall.Engine.Scene;
using static Raylib_cs.Raylib;

namespace Turnfall.Bench.Drawing;

/// <summary>
/// <c>drawing [--frames N] [--warmup N] [--json]</c>: frames per second and p99 frame time at 540 × 960 for the
/// benchmark scene drawn by our engine (runtime frame, 3D pass with shadows, interface pass) and by a bare
/// Raylib loop, uncapped, in the same window; prints both and the ratio of mean frame times. <c>--screenshots DIR</c>
/// saves the last frame of each, to check that both draw the same picture. Needs a display
/// (run under <c>xvfb-run -a</c> for Mesa's software rasteriser).
/// </summary>
public static class DrawingBenchmark
{
    private const string Usage = "usage: drawing [--frames N (>0, default 600)] [--warmup N (default 120)] [--json] [--screenshots DIR]";

    public static int Run(string[] args)
    {
        int frames = 600, warmup = 120;
        bool json = false;
        string? shots = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--help":
                    Console.WriteLine(Usage);
                    return 0;
                case "--json": json = true; break;
                case "--screenshots" when i + 1 < args.Length: shots = Path.GetFullPath(args[++i]); break;
                case "--frames" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out frames) && frames > 0: i++; break;
                case "--warmup" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out warmup): i++; break;
                default:
                    Console.Error.WriteLine($"drawing: unexpected '{args[i]}'; {Usage}");
                    return 2;
            }
        }
        if (DisplayCheck.FindProblem() is { } problem)
        {
            Console.Error.WriteLine($"drawing: {problem}");
            return 2;
        }

        var log = new Log();
        var settings = new WindowSettings { Size = (BenchScene.Width, BenchScene.Height) };
        using var window = GameWindow.Open(settings, log, FindAssets());
        string renderer = Raylib_cs.Rlgl.GetVersion().ToString();

        FrameStats engine;
        using (var runtime = new GameRuntime(new RuntimeOptions { Log = log }))
        {
            runtime.TargetFrameRate = 0;
            EngineBenchScene.Build(runtime);
            engine = Measure("engine", frames, warmup, onFrame => window.Run(runtime, new WindowRun
            {
                MaxFrames = frames + warmup,
                FrameShown = onFrame,
                FinalScreenshot = shots is null ? null : Path.Combine(shots, "drawing-engine.png"),
            }));
        }
        FrameStats bare;
        using (var loop = new BareRaylibLoop())
        {
            bare = Measure("bare", frames, warmup, onFrame =>
            {
                for (int i = 0; i < frames + warmup; i++)
                {
                    bool lastFrame = i == frames + warmup - 1;
                    loop.DrawFrame(lastFrame && shots is not null ? Path.Combine(shots, "drawing-bare.png") : null);
                    onFrame();
                }
            });
        }

        double ratio = engine.MeanMs / bare.MeanMs;
        double p99Ratio = engine.P99Ms / bare.P99Ms;
        if (json)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{{\"case\":\"drawing\",\"width\":{BenchScene.Width},\"height\":{BenchScene.Height},\"gl\":\"{renderer}\",\"engine\":{engine.ToJson()},\"bare\":{bare.ToJson()},\"meanRatio\":{ratio:0.000},\"p99Ratio\":{p99Ratio:0.000}}}"));
        }
        else
        {
            Console.WriteLine($"drawing at {BenchScene.Width}x{BenchScene.Height}, {BenchScene.BlockCount} blocks, {BenchScene.BallCount} balls, shadows, full interface; uncapped, {frames} frames after {warmup} warm-up");
            Console.WriteLine(engine);
            Console.WriteLine(bare);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"engine / bare: {ratio:0.00}x mean, {p99Ratio:0.00}x p99 (budget 1.5x); 60 fps needs p99 <= 16.7 ms"));
        }
        return 0;
    }

    /// <summary>The repository's <c>assets/</c> folder (the benchmark does not ship a copy beside itself).</summary>
    private static string FindAssets()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "assets");
            if (Directory.Exists(Path.Combine(candidate, "fonts"))) return candidate;
        }
        return Path.Combine(AppContext.BaseDirectory, "assets");
    }

    private static FrameStats Measure(string name, int frames, int warmup, Action<Action> run)
    {
        var times = new List<double>(frames);
        var clock = Stopwatch.StartNew();
        int seen = 0;
        double last = 0;
        run(() =>
        {
            double now = clock.Elapsed.TotalMilliseconds;
            if (seen++ >= warmup) times.Add(now - last);
            last = now;
        });
        return new FrameStats(name, times);
    }
}
