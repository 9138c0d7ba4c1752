using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Turnfall.Bench.Levels;
using Turnfall.Bench.Physics;
using Turnfall.Engine.Logging;
using Turnfall.Engine.Resources;
using Turnfall.Game.App;
using Turnfall.Game.Gameplay;
using Turnfall.Game.Levels;
using Kelo.UiSystem;
using UI;

namespace Turnfall.Bench.Scale;

/// <summary>
/// <c>scale</c>: the real game headless on levels of 30, 100 and 300 balls (<see cref="ScaleLevels"/>: a row of level
/// 1's first bay). Once the level plays and its balls rest, every plank is turned in the same frame (the blocks'
/// own turn, as a tap would start it), and <c>--frames</c> frames (default 360: turns, falls and cups) are measured,
/// each followed by a step of a raw Jitter2 mirror (<see cref="FrameMeter"/>). Per size: our mean frame, the mirror's
/// step, the cost per ball, and <c>ratio</c> = cost per ball ÷ the cost per ball at the smallest size (below 1: the
/// frame grows slower than the ball count), beside <c>rawRatio</c>, the same for the mirror's step. Alternates the sizes within each of <c>--runs</c> runs (default 3, after
/// one warm-up) and reports medians. <c>--json</c> prints one JSON object.
/// </summary>
public static class ScaleBenchmark
{
    private static readonly int[] Sizes = [30, 100, 300];

    /// <summary>Frames to let the balls come to rest on their planks before the turn.</summary>
    private const int SettleFrames = 90;

    public static int Run(string[] args)
    {
        var a = new BenchArgs(args);
        if (a.Flag("--help"))
        {
            Console.WriteLine("usage: Turnfall.Bench scale [--runs N] [--frames F] [--json]   (30/100/300 balls: frame cost per ball against 30)");
            return 0;
        }
        if (!a.TryInt("--runs", 3, 1, 50, out int runs, out var error) || !a.TryInt("--frames", 360, 60, 10_000, out int frames, out error))
        {
            Console.Error.WriteLine($"scale: {error}");
            return 2;
        }
        string assets = ScaleLevels.Write(AssetPaths.Find().Root, Sizes);
        try
        {
            var perSize = Sizes.Select(_ => new List<Result>()).ToArray();
            for (int r = -1; r < runs; r++)
                for (int i = 0; i < Sizes.Length; i++)
                {
                    var result = Measure(assets, i, Sizes[i], frames);
                    if (result.Failure is { } failure)
                    {
                        Console.Error.WriteLine($"scale: {Sizes[i]} balls: {failure}");
                        return 1;
                    }
                    if (r >= 0) perSize[i].Add(result);
                }
            var medians = perSize.Select(Median).ToArray();
            double basePerBall = medians[0].PerBallUs, baseRaw = medians[0].RawPerBallUs;
            if (a.Flag("--json")) Console.WriteLine(ToJson(medians, basePerBall, baseRaw, runs, frames));
            else Print(medians, basePerBall, baseRaw, runs, frames);
            return 0;
        }
        finally
        {
            try { Directory.Delete(assets, recursive: true); }
            catch (IOException) { }
        }
    }

    private sealed record Result(int Balls, double FrameMs, double RawMs, double OursBytesPerFrame, double JitterBytesPerFrame, int InCups, string? Failure)
    {
        public double PerBallUs => FrameMs * 1000 / Balls;

        public double RawPerBallUs => RawMs * 1000 / Balls;

        /// <summary>Our bytes from the request for the win screen to the end of the measured frames (not play).</summary>
        public long SwitchBytes { get; init; }

        /// <summary>Measured frames before the request for the win screen (the frames of <see cref="OursBytesPerFrame"/>).</summary>
        public int PlayFrames { get; init; }
    }

    private static Result Median(List<Result> runs)
    {
        static double Mid(IEnumerable<double> xs)
        {
            var v = xs.OrderBy(x => x).ToArray();
            return v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
        }
        return runs[^1] with
        {
            FrameMs = Mid(runs.Select(r => r.FrameMs)),
            RawMs = Mid(runs.Select(r => r.RawMs)),
            OursBytesPerFrame = runs.Max(r => r.OursBytesPerFrame),
            SwitchBytes = runs.Max(r => r.SwitchBytes),
            JitterBytesPerFrame = runs.Max(r => r.JitterBytesPerFrame),
        };
    }

    private static Result Measure(string assets, int index, int balls, int frames)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var sink = new ErrorLogSink();
        var log = new Log();
        log.AddSink(sink);
        using var game = TurnfallGame.Start(new GameOptions { AssetsRoot = assets, Log = log, Seed = 1, Environment = _ => null });
        using var meter = new FrameMeter(game.Runtime);
        var manager = LevelManager.Instance;
        var stats = StatisticsManager.Instance;
        if (manager is null || stats is null) return Failed(balls, "the main scene has no level or statistics manager");
        stats.CurrentLevelNumber = index;
        for (int i = 0; i < 120 && manager.CurrentLevel is not { CurrentState: LevelState.Playing }; i++) meter.Frame();
        var level = manager.CurrentLevel;
        if (level is not { CurrentState: LevelState.Playing }) return Failed(balls, sink.First ?? "the level did not start");
        for (int i = 0; i < SettleFrames; i++) meter.Frame();

        int bays = ScaleLevels.Bays(balls);
        for (int b = 0; b < bays; b++)
        {
            var block = level.SceneObject.FindDeep(ScaleLevels.BlockName(b))?.GetComponent<Block>();
            if (block is null) return Failed(balls, $"the level has no block {ScaleLevels.BlockName(b)}");
            block.TryRotateBlock();
        }
        long frameTicks = 0, rawTicks = 0, ours = 0, jitter = 0, switchBytes = 0;
        int playFrames = 0;
        bool switching = false;
        for (int f = 0; f < frames; f++)
        {
            // Marked (and paced) only while an allocation trace listens, as the levels bench does.
            bool traced = FrameMarks.Log.IsEnabled();
            if (traced)
            {
                Thread.Sleep(FrameMarks.PaceMilliseconds);
                FrameMarks.Log.Begin();
            }
            var s = meter.Frame();
            if (traced) FrameMarks.Log.End(f);
            frameTicks += s.FrameTicks;
            rawTicks += s.RawTicks;
            jitter += s.JitterBytes;
            // From the frame the game asks for the win screen on, the bytes are the screen switch's, not play's.
            var screen = GUIManager.Instance?.ScreenManager?.ActualScreen.Value;
            switching |= screen is WinScreen || screen is { currentViewState: View.ViewState.HideStart or View.ViewState.HideFinish };
            if (switching) switchBytes += s.OursBytes;
            else
            {
                ours += s.OursBytes;
                playFrames++;
            }
        }
        int inCups = level.SceneObject.GetComponent<ProgressController>()?.AcceptedBalls.Count ?? 0;
        double tickMs = 1000.0 / Stopwatch.Frequency;
        return new Result(balls, frameTicks * tickMs / frames, rawTicks * tickMs / frames, ours / (double)Math.Max(1, playFrames), jitter / (double)frames, inCups,
            sink.First is { } err ? $"an error was logged: {err}" : null) { SwitchBytes = switchBytes, PlayFrames = playFrames };
    }

    private static Result Failed(int balls, string why) => new(balls, 0, 0, 0, 0, 0, why);

    private static void Print(Result[] results, double basePerBall, double baseRaw, int runs, int frames)
    {
        var ic = CultureInfo.InvariantCulture;
        Console.WriteLine($"{frames} frames after the turn, median of {runs} runs; load {LevelFrameBenchmark.LoadAverage()}");
        Console.WriteLine($"{"balls",6} {"frame ms",9} {"raw ms",8} {"frame/raw",9} {"us/ball",8} {"ratio",6} {"raw ratio",9} {"ours B/f",9} {"jitter B/f",10} {"in cups",8}");
        foreach (var r in results)
            Console.WriteLine(string.Format(ic, "{0,6} {1,9:0.0000} {2,8:0.0000} {3,9:0.00} {4,8:0.000} {5,6:0.00} {9,9:0.00} {6,9:0.00} {7,10:0.00} {8,8}",
                r.Balls, r.FrameMs, r.RawMs, r.FrameMs / r.RawMs, r.PerBallUs, r.PerBallUs / basePerBall, r.OursBytesPerFrame, r.JitterBytesPerFrame, r.InCups,
                r.RawPerBallUs / baseRaw));
    }

    private static string ToJson(Result[] results, double basePerBall, double baseRaw, int runs, int frames) => JsonSerializer.Serialize(new Dictionary<string, object?>
    {
        ["scenes"] = results.Select(r => new Dictionary<string, object?>
        {
            ["balls"] = r.Balls,
            ["frameMs"] = Math.Round(r.FrameMs, 5),
            ["rawStepMs"] = Math.Round(r.RawMs, 5),
            ["frameToRaw"] = Math.Round(r.FrameMs / r.RawMs, 3),
            ["perBallUs"] = Math.Round(r.PerBallUs, 4),
            ["ratio"] = Math.Round(r.PerBallUs / basePerBall, 3),
            ["rawRatio"] = Math.Round(r.RawPerBallUs / baseRaw, 3),
            ["oursBytesPerFrame"] = Math.Round(r.OursBytesPerFrame, 2),
            ["playFrames"] = r.PlayFrames,
            ["winScreenSwitchBytes"] = r.SwitchBytes,
            ["jitterBytesPerFrame"] = Math.Round(r.JitterBytesPerFrame, 2),
            ["ballsInCups"] = r.InCups,
        }),
        ["ratio"] = Math.Round(results[^1].PerBallUs / basePerBall, 3),
        ["rawRatio"] = Math.Round(results[^1].RawPerBallUs / baseRaw, 3),
        ["frames"] = frames,
        ["runs"] = runs,
        ["loadAverage"] = LevelFrameBenchmark.LoadAverage(),
    });
}
