using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Turnfall.Bench.Physics;
using Turnfall.Engine.Hosting;
using Turnfall.Engine.Logging;
using Turnfall.Engine.Raylib.Window;
using Turnfall.Engine.Resources;
using Turnfall.Game.App;
using Turnfall.Game.Levels;

namespace Turnfall.Bench.Memory;

/// <summary>
/// The processes that <see cref="MemoryBenchmark"/> measures, each printing a <see cref="MemorySample"/> line about
/// once a second of wall time:
/// <list type="bullet">
/// <item><c>memory-child play --seconds S --data-dir DIR</c>: the real window (540 × 960, capped at the game's 60
/// frames per second) with the real game on a fresh data folder, driven through the window's own script runner by a
/// <see cref="PlayDriver"/> — every catalogue level's stored solution, the win screen's continue button, and back to
/// the first level after the last — until S seconds have passed;</item>
/// <item><c>memory-child bare --seconds S</c>: a bare Raylib window of the same size and frame cap that clears and
/// shows its frame and nothing else.</item>
/// </list>
/// </summary>
public static class MemoryChild
{
    public static int Run(string[] args)
    {
        var a = new BenchArgs(args);
        string mode = args.Length > 0 ? args[0] : "";
        if (!a.TryInt("--seconds", 600, 5, 24 * 3600, out int seconds, out var error))
        {
            Console.Error.WriteLine($"memory-child: {error}");
            return 2;
        }
        if (DisplayCheck.FindProblem() is { } problem)
        {
            Console.Error.WriteLine($"memory-child: {problem}");
            return 2;
        }
        return mode switch
        {
            "play" => Play(seconds, Value(args, "--data-dir") ?? Path.Combine(Path.GetTempPath(), $"turnfall-memory-{Environment.ProcessId}")),
            "bare" => Bare(seconds),
            _ => Usage(),
        };
    }

    private static int Usage()
    {
        Console.Error.WriteLine("usage: Turnfall.Bench memory-child play|bare [--seconds S] [--data-dir DIR]   (run by 'memory')");
        return 2;
    }

    private static string? Value(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    private static int Play(int seconds, string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        string assets = AssetPaths.Find().Root;
        var log = new Log();
        var clock = Stopwatch.StartNew();
        // The game's own start reads its painted textures from a cache in its data folder; this folder outlives the
        // fresh data folder of each run, so every run after the first starts warm, as the game does.
        var settings = new WindowSettings { CacheDirectory = Path.Combine(Path.GetTempPath(), "turnfall-memory-cache") };
        using var window = GameWindow.Open(settings, log, assets);
        using var game = TurnfallGame.Start(new GameOptions
        {
            AssetsRoot = assets,
            DataDirectory = dataDir,
            Log = log,
            Seed = 1,
            WallClock = TimeProvider.System,
            Environment = _ => null,
        });
        var levels = LevelManager.Instance?.levelList;
        if (game.MainScene is null || levels is null || levels.levels.Count == 0)
        {
            Console.Error.WriteLine("memory-child: the game's data could not be loaded");
            return 1;
        }
        var driver = new PlayDriver(game.Runtime);
        var script = Script.FromCommands("memory play", driver);
        double nextSample = 0;
        int shownLevel = -1;
        var result = window.Run(game.Runtime, new WindowRun
        {
            Script = script,
            FrameShown = () =>
            {
                // Past the last level the catalogue would draw random ones; the script knows the stored ones.
                if (StatisticsManager.Instance is { } stats && stats.CurrentLevelNumber >= levels.levels.Count) stats.CurrentLevelNumber = 0;
                double now = clock.Elapsed.TotalSeconds;
                // Beside the samples, so that growth can be read against the level being played.
                if (StatisticsManager.Instance is { } played && played.CurrentLevelNumber != shownLevel)
                {
                    shownLevel = played.CurrentLevelNumber;
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"level {shownLevel + 1} {now:F1}"));
                }
                if (now >= nextSample)
                {
                    Console.WriteLine(MemorySample.Take(now).ToLine());
                    nextSample = Math.Floor(now) + 1;
                }
                if (now >= seconds) window.CloseRequested = true;
            },
        });
        if (!result.Succeeded)
        {
            Console.Error.WriteLine($"memory-child: the scripted play stopped: {result.Error}");
            return 1;
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"frames {result.Frames} wins {driver.Wins} losses {driver.Losses} restarts {driver.Restarts}"));
        return 0;
    }

    private static int Bare(int seconds)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(WindowSettings.DefaultWidth, WindowSettings.DefaultHeight, "bare");
        Raylib.SetTargetFPS(60);
        var clock = Stopwatch.StartNew();
        double nextSample = 0;
        long frames = 0;
        while (!Raylib.WindowShouldClose())
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.RayWhite);
            Raylib.EndDrawing();
            frames++;
            double now = clock.Elapsed.TotalSeconds;
            if (now >= nextSample)
            {
                Console.WriteLine(MemorySample.Take(now).ToLine());
                nextSample = Math.Floor(now) + 1;
            }
            if (now >= seconds) break;
        }
        Raylib.CloseWindow();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"frames {frames}"));
        return 0;
    }
}
