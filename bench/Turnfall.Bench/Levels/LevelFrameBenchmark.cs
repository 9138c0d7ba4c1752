using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Turnfall.Engine.Logging;
using Turnfall.Engine.Resources;
using Turnfall.Game.App;
using Turnfall.Game.Gameplay;
using Turnfall.Game.Levels;

namespace Turnfall.Bench.Levels;

/// <summary>
/// Cost of one headless frame of the real game (physics, game logic, tweens, interface model) for every
/// catalogue level: the level is started, its first solution block is tapped once the balls rest, and frames
/// are timed while the balls roll, fall and settle. Also the managed bytes allocated per frame once the level
/// has come to rest (the budget is 0). Prints a table, or one JSON object with <c>--json</c>.
/// </summary>
public static class LevelFrameBenchmark
{
    private const int SettleFrames = 120;
    private const int PlayFrames = 480;
    private const int RestFrames = 600;

    public static int Run(string[] args)
    {
        bool json = args.Contains("--json");
        if (args.Contains("--help"))
        {
            Console.WriteLine("usage: Turnfall.Bench levels [--json]   (headless frame cost and allocation per catalogue level)");
            return 0;
        }
        string assets = AssetPaths.Find().Root;
        int count = CountLevels(assets);
        var rows = new List<(string Name, double Mean, double P99, double RestMean, double BytesPerRestFrame)>();
        for (int pass = 0; pass < 2; pass++)
        {
            rows.Clear();
            // The first pass warms the JIT up; the second is the one reported.
            for (int index = 0; index < count; index++) rows.Add(Measure(assets, index));
        }
        if (json)
        {
            var levels = rows.Select(r => new { name = r.Name, meanMs = Round(r.Mean), p99Ms = Round(r.P99), restMeanMs = Round(r.RestMean), bytesPerRestFrame = Round(r.BytesPerRestFrame) });
            Console.WriteLine(JsonSerializer.Serialize(new { levels, worstP99Ms = Round(rows.Max(r => r.P99)) }));
        }
        else
        {
            Console.WriteLine($"{"level",-18} {"mean ms",8} {"p99 ms",8} {"rest ms",8} {"B/rest frame",13}");
            foreach (var r in rows) Console.WriteLine($"{r.Name,-18} {r.Mean,8:0.000} {r.P99,8:0.000} {r.RestMean,8:0.000} {r.BytesPerRestFrame,13:0.0}");
        }
        return 0;
    }

    private static double Round(double v) => Math.Round(v, 4);

    private static int CountLevels(string assets)
    {
        using var game = TurnfallGame.Start(new GameOptions { AssetsRoot = assets, Log = new Log() });
        return LevelManager.Instance?.levelList?.levels.Count ?? 0;
    }

    private static (string, double, double, double, double) Measure(string assets, int index)
    {
        using var game = TurnfallGame.Start(new GameOptions { AssetsRoot = assets, Log = new Log(), Seed = 1 });
        var runtime = game.Runtime;
        StatisticsManager.Instance!.CurrentLevelNumber = index;
        for (int i = 0; i < SettleFrames; i++) runtime.RunFixedFrame();
        var level = LevelManager.Instance!.CurrentLevel!;
        string name = LevelManager.Instance.currentLevelPrefab!.Name;
        var solution = LevelManager.Instance.currentLevelPrefab.TryGetMetadata<List<string>>("solution", out var s) ? s : new List<string>();
        if (solution.Count > 0 && level.SceneObject.FindDeep(solution[0])?.GetComponent<Block>() is { } block && runtime.MainCamera is { } camera)
        {
            var vp = camera.WorldToViewportPoint(block.Transform.Position);
            var canvas = runtime.CanvasSize * new Vector2(vp.X, vp.Y);
            runtime.Input.SetPointer(new Vector2(canvas.X, runtime.CanvasSize.Y - canvas.Y), canvas, new Vector2(vp.X, vp.Y));
            runtime.Input.PointerDown();
            runtime.RunFixedFrame();
            runtime.Input.PointerUp();
        }
        var times = new double[PlayFrames];
        for (int i = 0; i < PlayFrames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            runtime.RunFixedFrame();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        long r0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < RestFrames; i++) runtime.RunFixedFrame();
        double restMean = Stopwatch.GetElapsedTime(r0).TotalMilliseconds / RestFrames;
        double bytes = (GC.GetAllocatedBytesForCurrentThread() - bytes0) / (double)RestFrames;
        Array.Sort(times);
        return (name, times.Average(), times[(int)(times.Length * 0.99)], restMean, bytes);
    }
}
