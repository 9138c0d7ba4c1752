using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Turnfall.Bench.Window;
using Turnfall.Engine.Logging;
using Turnfall.Engine.Raylib.Ui;
using Turnfall.Engine.Raylib.Window;
using Turnfall.Engine.Resources;
using Turnfall.Game.App;
using Turnfall.Game.Levels;
using static Raylib_cs.Raylib;

namespace Turnfall.Bench.Drawing;

/// <summary>
/// <c>drawing [--level N] [--frames N] [--block N] [--aa on|off] [--json] [--screenshots DIR]</c>: frame times at
/// 540 × 960 of a real shipped level being played (its solution clicked again and again, physics running),
/// drawn in turn by the engine's window and by <see cref="BareDrawingLoop"/>, which draws the same picture with
/// hand-written raylib calls. The two alternate in blocks of frames (ABAB…) on the one running game, so a noisy
/// spell on a shared machine hits both; every frame runs the same model update first. Prints median, mean and
/// p99 of each and their ratios (ours / bare). Needs a display (run under <c>xvfb-run -a</c> for Mesa's software
/// rasteriser).
/// </summary>
public static class DrawingBenchmark
{
    public const int Width = 540;
    public const int Height = 960;

    private const string Usage = "usage: drawing [--level N (default 8)] [--frames N per loop (default 1200)] [--block N (default 30)] [--warmup N (default 120)] [--aa on|off (default on)] [--json] [--screenshots DIR]";

    public static int Run(string[] args)
    {
        int level = 8, frames = 1200, block = 30, warmup = 120;
        bool json = false, aa = true;
        string? shots = null;
        for (int i = 0; i < args.Length; i++)
        {
            string? next = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--help":
                    Console.WriteLine(Usage);
                    return 0;
                case "--json": json = true; break;
                case "--screenshots" when next is not null: shots = Path.GetFullPath(next); i++; break;
                case "--aa" when next is "on" or "off": aa = next == "on"; i++; break;
                case "--level" when TryPositive(next, out level): i++; break;
                case "--frames" when TryPositive(next, out frames): i++; break;
                case "--block" when TryPositive(next, out block): i++; break;
                case "--warmup" when int.TryParse(next, NumberStyles.None, CultureInfo.InvariantCulture, out warmup): i++; break;
                default:
                    Console.Error.WriteLine($"drawing: unexpected '{args[i]}'; {Usage}");
                    return 2;
            }
        }

        string assets = AssetPaths.Find().Root;
        GameWindow window;
        try { window = GameWindow.Open(new WindowSettings { Size = (Width, Height), AntiAliasing = aa }, new Log(), assets); }
        catch (DisplayUnavailableException ex)
        {
            Console.Error.WriteLine($"drawing: {ex.Message}");
            return 2;
        }
        using var openWindow = window;
        using var game = TurnfallGame.Start(new GameOptions { AssetsRoot = assets, Log = new Log(), Seed = 1 });
        int count = LevelManager.Instance?.levelList?.levels.Count ?? 0;
        if (level > count)
        {
            Console.Error.WriteLine($"drawing: there is no level {level}; the catalogue has {count}");
            return 2;
        }
        var runtime = game.Runtime;
        StatisticsManager.Instance!.CurrentLevelNumber = level - 1;
        runtime.TargetFrameRate = 0;
        var player = new LevelAutoPlayer(runtime, () => window.Viewport, level - 1) { Loop = true };
        using var bare = new BareDrawingLoop();
        var ui = new List<UiDrawCommand>();
        var ours = new List<double>(frames);
        var reference = new List<double>(frames);

        // Warm-up on the engine's loop: the level is created, fonts and meshes are loaded.
        window.Run(runtime, new WindowRun { MaxFrames = warmup, BeforeFrame = player.BeforeFrame });
        long last = Stopwatch.GetTimestamp();
        while (ours.Count < frames || reference.Count < frames)
        {
            int n = Math.Min(block, frames - ours.Count);
            if (n > 0)
            {
                int shown = 0;
                window.Run(runtime, new WindowRun
                {
                    MaxFrames = n,
                    BeforeFrame = () =>
                    {
                        player.BeforeFrame();
                        // The block's last interface pass is what the bare loop replays in its next block.
                        if (shown == n - 1)
                        {
                            ui.Clear();
                            window.Interface.Recording = ui;
                        }
                    },
                    FrameShown = () =>
                    {
                        shown++;
                        last = Lap(ours, last);
                    },
                });
                window.Interface.Recording = null;
            }
            n = Math.Min(block, frames - reference.Count);
            for (int i = 0; i < n; i++)
            {
                player.BeforeFrame();
                runtime.RunFrame(GetFrameTime());
                bare.DrawFrame(runtime, aa, ui);
                last = Lap(reference, last);
            }
        }
        if (shots is not null) SaveShots(window, runtime, player, bare, aa, ui, shots);

        var a = new FrameStats("engine", ours);
        var b = new FrameStats("bare", reference);
        string gl = Raylib_cs.Rlgl.GetVersion().ToString();
        string name = LevelManager.Instance?.currentLevelPrefab?.Name ?? $"level {level}";
        string load = File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Trim() : "";
        double ratio = a.P50Ms / b.P50Ms, meanRatio = a.MeanMs / b.MeanMs, p99Ratio = a.P99Ms / b.P99Ms;
        if (json)
        {
            Console.WriteLine(JsonSerializer.Serialize(new
            {
                @case = "drawing",
                level = name,
                width = Width,
                height = Height,
                antiAliasing = aa,
                blockFrames = block,
                gl,
                load,
                rounds = player.Rounds,
                engine = Stats(a),
                bare = Stats(b),
                ratio = Math.Round(ratio, 3),
                meanRatio = Math.Round(meanRatio, 3),
                p99Ratio = Math.Round(p99Ratio, 3),
            }));
        }
        else
        {
            Console.WriteLine($"drawing {name} at {Width}x{Height}, anti-aliasing {(aa ? "on" : "off")}, uncapped, {frames} frames each in blocks of {block}, level played {player.Rounds} times; load {load}");
            Console.WriteLine(a);
            Console.WriteLine(b);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"engine / bare: {ratio:0.00}x median, {meanRatio:0.00}x mean, {p99Ratio:0.00}x p99; budget: p99 <= 16.7 ms (60 fps), median <= 6 ms and p99 <= 12 ms on a quiet machine"));
        }
        return 0;
    }

    private static object Stats(FrameStats s) => new
    {
        frames = s.Frames,
        medianMs = Math.Round(s.P50Ms, 3),
        meanMs = Math.Round(s.MeanMs, 3),
        p99Ms = Math.Round(s.P99Ms, 3),
        fps = Math.Round(s.Fps, 1),
    };

    private static long Lap(List<double> times, long last)
    {
        long now = Stopwatch.GetTimestamp();
        times.Add(Stopwatch.GetElapsedTime(last, now).TotalMilliseconds);
        return now;
    }

    /// <summary>One frame of each loop saved as PNG, to check that both draw the same picture.</summary>
    private static void SaveShots(GameWindow window, Turnfall.Engine.Scene.GameRuntime runtime, LevelAutoPlayer player, BareDrawingLoop bare, bool aa, List<UiDrawCommand> ui, string dir)
    {
        Directory.CreateDirectory(dir);
        ui.Clear();
        window.Interface.Recording = ui;
        window.Run(runtime, new WindowRun { MaxFrames = 1, BeforeFrame = player.BeforeFrame, FinalScreenshot = Path.Combine(dir, "drawing-engine.png") });
        window.Interface.Recording = null;
        // The same model state drawn again by the bare loop, read back before the frame is shown.
        bare.DrawFrame(runtime, aa, ui, Path.Combine(dir, "drawing-bare.png"));
    }

    private static bool TryPositive(string? text, out int value) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value > 0;
}
