/*
 * Plays stored level solutions in one window and records how long each frame took and how many
 * managed bytes it allocated. Run parses the options, opens the window and calls PlayLevel up to
 * twice per level, gathering the LevelFrames into an uncapped and a capped list that Print turns
 * into a table or one JSON document. PlayLevel starts a new game each time and measures through
 * two callbacks sharing captured counters: BeforeFrame samples the state and drives the player,
 * then FrameShown settles that frame and sets the marks for the next. The window outlives the
 * games, so switches flipped during a run are put back after it.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Turnfall.Bench.Drawing;
using Turnfall.Bench.Levels;
using Turnfall.Engine.Logging;
using Turnfall.Engine.Raylib.Window;
using Turnfall.Engine.Resources;
using Turnfall.Game.App;
using Turnfall.Game.Levels;

namespace Turnfall.Bench.Window;

/// <summary>
/// <c>window [--levels 1,2,…] [--mode both|uncapped|capped] [--aa on|off|msaa|alternate|alternate-whole] [--text alternate] [--warmup N]
/// [--max-frames N] [--json]</c>: the real game in a real 540 × 960 window, every catalogue level played by its stored solution
/// from a fresh start until it has ended and settled, once uncapped and once capped at 60 frames per second (the
/// order alternating from level to level). Prints each level's frame-time median and p99 — frame to frame, so
/// the model update, drawing and presenting are all in it. The first frames of each run (level creation, first
/// uploads) are left out. <c>--aa alternate</c> switches anti-aliasing on and off every 30 frames within each run
/// and reports both, so that what it costs is measured under the same load; <c>--aa alternate-whole</c> likewise
/// switches between smoothing only the tiles that objects touch and smoothing the whole view, and <c>--text
/// alternate</c> between composing outlined text lines from their textures and drawing them directly. Each level also reports
/// <c>oursBytesPerFrame</c>: the managed bytes the window's thread allocated per frame of play (from the end of the
/// warm-up, over the frames that start with the level playing, the win frame included), the whole frame from input
/// to presenting, less Jitter2's own (as the physics layer counts them) and the bench's own player. Needs a display
/// (run under <c>xvfb-run -a</c> for Mesa's software rasteriser).
/// </summary>
public static class WindowBenchmark
{
    private const string Usage = "usage: window [--levels 1,2,... (default all)] [--mode both|uncapped|capped] [--aa on|off|msaa|alternate|alternate-whole (default on)] [--text alternate] [--warmup N (default 30)] [--max-frames N (default 4000)] [--json]";

    /// <summary>Frames between switches of <c>--aa alternate</c>.</summary>
    private const int AlternateBlock = 30;

    /// <summary>
    /// Returns 0 once the report is printed, whether or not the levels finished or met the budget;
    /// 2 when Parse gives no options, no display is available or a level number is outside the
    /// catalogue.
    /// </summary>
    public static int Run(string[] args)
    {
        var options = Parse(args);
        if (options is null) return 2;
        var log = new Log();
        string assets = AssetPaths.Find().Root;
        GameWindow window;
        // An alternating run opens the window with anti-aliasing even after an earlier "--aa off",
        // because it starts in the smoothed state and switches from there.
        try { window = GameWindow.Open(new WindowSettings { Size = (DrawingBenchmark.Width, DrawingBenchmark.Height), AntiAliasing = options.AntiAliasing || options.Alternate, Msaa = options.Msaa }, log, assets); }
        catch (DisplayUnavailableException ex)
        {
            Console.Error.WriteLine($"window: {ex.Message}");
            return 2;
        }
        // Declared after the try so that the window stays open for all the runs; a using inside
        // the try block would close it at the end of that block.
        using var openWindow = window;
        string gl = Raylib_cs.Rlgl.GetVersion().ToString();
        int count = CountLevels(assets);
        var levels = options.Levels ?? Enumerable.Range(1, count).ToList();
        var uncapped = new List<LevelFrames>();
        var capped = new List<LevelFrames>();
        foreach (int number in levels)
        {
            // TryLevels checks only the form of the numbers, since the catalogue's size is not
            // known until CountLevels has run. Numbers count from 1 here, while PlayLevel takes an
            // index from 0.
            if (number < 1 || number > count)
            {
                Console.Error.WriteLine($"window: there is no level {number}; the catalogue has {count}");
                return 2;
            }
            // Alternate which mode goes first, so a noisy spell does not always land on the same one.
            bool uncappedFirst = number % 2 == 1;
            for (int pass = 0; pass < 2; pass++)
            {
                // Level 1 has uncappedFirst true, so pass 0 gives true != true, which is uncapped,
                // and pass 1 is capped. Level 2 has it false, so pass 0 is capped and pass 1
                // uncapped.
                bool isCapped = (pass == 0) != uncappedFirst;
                if (isCapped ? !options.Capped : !options.Uncapped) continue;
                var result = PlayLevel(window, assets, number - 1, isCapped, options);
                (isCapped ? capped : uncapped).Add(result);
                // Progress goes to standard error, so that standard output carries only the final
                // report. With --json it is left out altogether.
                if (!options.Json) Console.Error.WriteLine(result.ToText(isCapped ? "capped" : "uncapped"));
            }
        }
        Print(options, gl, uncapped, capped);
        return 0;
    }

    /// <summary>
    /// Plays one level once in a game of its own and returns its statistics. The run ends when the
    /// player has finished or at MaxFrames, whichever comes first; the result's Finished tells the
    /// two apart. The fixed seed gives each run the same starting point.
    /// </summary>
    private static LevelFrames PlayLevel(GameWindow window, string assets, int index, bool capped, Options options)
    {
        using var game = TurnfallGame.Start(new GameOptions { AssetsRoot = assets, Log = new Log(), Seed = 1 });
        var runtime = game.Runtime;
        StatisticsManager.Instance!.CurrentLevelNumber = index;
        // 0 stands for no frame rate limit here, as the uncapped runs need.
        runtime.TargetFrameRate = capped ? 60 : 0;
        // Loop stays off, so the player reports Finished after one play of the level. The viewport
        // is passed as a function, so each click is placed with the window's current one.
        var player = new LevelAutoPlayer(runtime, () => window.Viewport, index);
        // The capacity holds the default 4000 frames without growing, which keeps list copies out
        // of the timed loop. A larger --max-frames may still grow the lists.
        var times = new List<double>(4096);
        var timesOff = new List<double>(4096);
        long last = 0;
        int shown = 0;
        // Bytes of the window's thread: the frame's since the last frame was shown, less the player's and Jitter2's.
        long bytesMark = GC.GetAllocatedBytesForCurrentThread(), jitterMark = runtime.Physics.Allocations.JitterBytes;
        long playerBytes = 0, oursBytes = 0, maxFrameBytes = 0;
        int playFrames = 0, allocatingFrames = 0;
        bool playing = false;
        // Set for each run, because the previous alternating run may have stopped while smoothing
        // was off.
        window.Scene.AntiAliasing = options.AntiAliasing || options.Alternate;
        window.CloseRequested = false;
        var run = window.Run(runtime, new WindowRun
        {
            MaxFrames = options.MaxFrames,
            BeforeFrame = () =>
            {
                // Sampled before the player and the update act. The frame in which the level is
                // won therefore still counts as play, although its state has changed by the time
                // FrameShown runs.
                playing = LevelManager.Instance?.CurrentLevel is { CurrentState: LevelState.Playing };
                // What the player allocates in this call is kept apart, so that FrameShown can
                // take it off the frame's total.
                long b = GC.GetAllocatedBytesForCurrentThread();
                player.BeforeFrame();
                if (player.Finished) window.CloseRequested = true;
                playerBytes += GC.GetAllocatedBytesForCurrentThread() - b;
            },
            FrameShown = () =>
            {
                // Must come first in this callback, before its own bookkeeping can allocate. For
                // example, 5000 bytes since the mark, less 300 of the player's and 4700 of
                // Jitter2's, leaves 0 for the game.
                long frameBytes = GC.GetAllocatedBytesForCurrentThread() - bytesMark - playerBytes
                    - (runtime.Physics.Allocations.JitterBytes - jitterMark);
                if (playing && shown > options.Warmup)
                {
                    oursBytes += frameBytes;
                    playFrames++;
                    if (frameBytes != 0) allocatingFrames++;
                    maxFrameBytes = Math.Max(maxFrameBytes, frameBytes);
                }
                long now = Stopwatch.GetTimestamp();
                // Reads the switch as it stood while this frame was drawn, so it has to come
                // before the switches are changed below. If several alternations are asked for,
                // text decides the column, then whole view, then anti-aliasing.
                bool second = options.AlternateText ? !window.Interface.CacheLines
                    : options.AlternateWhole ? window.Scene.SmoothWholeView : options.Alternate && !window.Scene.AntiAliasing;
                // The test uses the count before the increment, so a warm-up of 30 leaves out
                // frames 0 to 30. Even a warm-up of 0 drops frame 0, which it must, as last is
                // still zero then and no interval can be measured.
                if (shown++ > options.Warmup) (second ? timesOff : times).Add(Stopwatch.GetElapsedTime(last, now).TotalMilliseconds);
                last = now;
                // With shown already counting the next frame, frames 0 to 29 are smoothed, 30 to
                // 59 are not, 60 to 89 are again, and so on.
                if (options.Alternate) window.Scene.AntiAliasing = shown / AlternateBlock % 2 == 0;
                playerBytes = 0;
                if (FrameMarks.Log.IsEnabled())
                {
                    // An allocation trace listens: marks each frame (its play frames by number) and paces them apart.
                    FrameMarks.Log.End(playing && shown > options.Warmup ? shown : -1);
                    // The pause comes after last was taken, so in a traced run it is part of the
                    // next frame's time. Its marks are written before bytesMark is renewed and so
                    // do not count as the game's bytes.
                    Thread.Sleep(FrameMarks.PaceMilliseconds);
                    FrameMarks.Log.Begin();
                }
                // Both marks are renewed after the timing lists and trace marks have been dealt
                // with, so what those allocate is charged to no frame. Moving them up would make
                // the benchmark's own work look like the game's.
                jitterMark = runtime.Physics.Allocations.JitterBytes;
                bytesMark = GC.GetAllocatedBytesForCurrentThread();
                // The blocks match those of anti-aliasing: frames 0 to 29 smooth only the touched
                // tiles, and 30 to 59 the whole view. The second state is the one that goes into
                // timesOff.
                if (options.AlternateWhole) window.Scene.SmoothWholeView = shown / AlternateBlock % 2 == 1;
                if (options.AlternateText) window.Interface.CacheLines = shown / AlternateBlock % 2 == 0;
            },
        });
        // The next run uses the same window, so a close request left standing or a switch stopped
        // in its second state would carry over into it.
        window.CloseRequested = false;
        window.Interface.CacheLines = true;
        window.Scene.SmoothWholeView = false;
        string name = LevelManager.Instance?.currentLevelPrefab?.Name ?? $"level {index + 1}";
        // A run that ended within the warm-up has no times. The single 0 gives FrameStats a sample
        // to work on, and the level then shows 0 ms.
        return new LevelFrames(name, new FrameStats(name, times.Count > 0 ? times : [0]), player.Finished, run.Frames,
            options.Alternate || options.AlternateWhole || options.AlternateText ? new FrameStats(name, timesOff.Count > 0 ? timesOff : [0]) : null,
            options.AlternateWhole, options.AlternateText)
        {
            Bytes = new PlayBytes(playFrames > 0 ? oursBytes / (double)playFrames : 0, playFrames, allocatingFrames, maxFrameBytes),
        };
    }

    /// <summary>
    /// Starts a game only to read its level list, and disposes of it before any measured game
    /// starts. Without a level manager or list the count is 0, so the default selection is empty
    /// and any number given with --levels is refused.
    /// </summary>
    private static int CountLevels(string assets)
    {
        using var game = TurnfallGame.Start(new GameOptions { AssetsRoot = assets, Log = new Log() });
        return LevelManager.Instance?.levelList?.levels.Count ?? 0;
    }

    /// <summary>
    /// Writes either one JSON document or the table. The worst values in the JSON come from the
    /// uncapped runs alone and are 0 when only capped ones were made.
    /// </summary>
    private static void Print(Options options, string gl, List<LevelFrames> uncapped, List<LevelFrames> capped)
    {
        string load = File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Trim() : "";
        if (options.Json)
        {
            var doc = new
            {
                @case = "window",
                text = options.AlternateText ? "alternate" : "textures",
                antiAliasing = options.AlternateWhole ? "alternate-whole" : options.Alternate ? "alternate" : options.Msaa ? "msaa" : options.AntiAliasing ? "on" : "off",
                width = DrawingBenchmark.Width,
                height = DrawingBenchmark.Height,
                gl,
                load,
                levels = uncapped.Select(l => l.ToJson()),
                capped = capped.Select(l => l.ToJson()),
                worstMedianMs = uncapped.Count > 0 ? Round(uncapped.Max(l => l.Stats.P50Ms)) : 0,
                worstP99Ms = uncapped.Count > 0 ? Round(uncapped.Max(l => l.Stats.P99Ms)) : 0,
            };
            Console.WriteLine(JsonSerializer.Serialize(doc));
            return;
        }
        string aa = options.AlternateText ? "on; text alternating (line textures / direct columns)" : options.AlternateWhole ? "alternating (marked tiles / whole view columns)" : options.Alternate ? "alternating (on / off columns)" : options.Msaa ? "MSAA 4x" : options.AntiAliasing ? "on" : "off";
        Console.WriteLine($"window {DrawingBenchmark.Width}x{DrawingBenchmark.Height}, anti-aliasing {aa}, {gl}, load {load}");
        Console.WriteLine($"{"level",-18} {"uncapped p50",13} {"p99",8} {"capped p50",11} {"p99",8}{(options.AlternateText ? "  direct: uncapped p50    p99" : options.AlternateWhole ? "   whole: uncapped p50    p99" : options.Alternate ? "   off: uncapped p50      p99" : "")}");
        // Joins the two lists by level name, so a level run in one mode only still gets its row,
        // with "-" for the other. A level asked for twice has one row, from its first run, while
        // the JSON lists both.
        var names = uncapped.Select(l => l.Name).Union(capped.Select(l => l.Name));
        foreach (var name in names)
        {
            var u = uncapped.FirstOrDefault(l => l.Name == name);
            var c = capped.FirstOrDefault(l => l.Name == name);
            // The second column of an alternating run is shown for the uncapped mode only; the
            // capped figures of it are in the JSON and the progress lines.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{name,-18} {Ms(u?.Stats.P50Ms),13} {Ms(u?.Stats.P99Ms),8} {Ms(c?.Stats.P50Ms),11} {Ms(c?.Stats.P99Ms),8}{(options.Alternate || options.AlternateWhole || options.AlternateText ? $"   {Ms(u?.WithoutAa?.P50Ms),18} {Ms(u?.WithoutAa?.P99Ms),8}" : "")}"));
        }
        Console.WriteLine("budget: uncapped median <= 6 ms and p99 <= 12 ms on every level (quiet machine)");
    }

    private static string Ms(double? v) => v is { } x ? x.ToString("0.00", CultureInfo.InvariantCulture) : "-";

    private static double Round(double v) => Math.Round(v, 3);

    /// <summary>Managed bytes of ours per frame of play (see the class summary).</summary>
    private sealed record PlayBytes(double PerFrame, int PlayFrames, int AllocatingFrames, long MaxFrameBytes);

    /// <param name="WithoutAa">The second column of an alternating run: without anti-aliasing, or with
    /// <paramref name="WholeView"/> smoothing the whole view, or with
    /// <paramref name="DirectText"/> drawing outlined text directly.</param>
    private sealed record LevelFrames(string Name, FrameStats Stats, bool Finished, long Frames, FrameStats? WithoutAa, bool WholeView = false, bool DirectText = false)
    {
        public PlayBytes Bytes { get; init; } = new(0, 0, 0, 0);

        /// <summary>
        /// The key of the nested object (directText, wholeView or withoutAa) names what the second
        /// set of times measured, tested in the same order as FrameShown sorts them. The shapes are
        /// different anonymous types, hence the object return type; the serializer writes such
        /// values by their runtime type.
        /// </summary>
        public object ToJson() => WithoutAa is { } off
            ? DirectText
                ? new { name = Name, medianMs = Round(Stats.P50Ms), p99Ms = Round(Stats.P99Ms), meanMs = Round(Stats.MeanMs), frames = Stats.Frames, finished = Finished,
                    oursBytesPerFrame = Round(Bytes.PerFrame), playFrames = Bytes.PlayFrames, oursAllocatingFrames = Bytes.AllocatingFrames, maxOursFrameBytes = Bytes.MaxFrameBytes,
                    directText = new { medianMs = Round(off.P50Ms), p99Ms = Round(off.P99Ms), meanMs = Round(off.MeanMs), frames = off.Frames } }
            : WholeView
                ? new { name = Name, medianMs = Round(Stats.P50Ms), p99Ms = Round(Stats.P99Ms), meanMs = Round(Stats.MeanMs), frames = Stats.Frames, finished = Finished,
                    oursBytesPerFrame = Round(Bytes.PerFrame), playFrames = Bytes.PlayFrames, oursAllocatingFrames = Bytes.AllocatingFrames, maxOursFrameBytes = Bytes.MaxFrameBytes,
                    wholeView = new { medianMs = Round(off.P50Ms), p99Ms = Round(off.P99Ms), meanMs = Round(off.MeanMs), frames = off.Frames } }
                : new { name = Name, medianMs = Round(Stats.P50Ms), p99Ms = Round(Stats.P99Ms), meanMs = Round(Stats.MeanMs), frames = Stats.Frames, finished = Finished,
                    oursBytesPerFrame = Round(Bytes.PerFrame), playFrames = Bytes.PlayFrames, oursAllocatingFrames = Bytes.AllocatingFrames, maxOursFrameBytes = Bytes.MaxFrameBytes,
                    withoutAa = new { medianMs = Round(off.P50Ms), p99Ms = Round(off.P99Ms), meanMs = Round(off.MeanMs), frames = off.Frames } }
            : (object)new { name = Name, medianMs = Round(Stats.P50Ms), p99Ms = Round(Stats.P99Ms), meanMs = Round(Stats.MeanMs), frames = Stats.Frames, finished = Finished,
                oursBytesPerFrame = Round(Bytes.PerFrame), playFrames = Bytes.PlayFrames, oursAllocatingFrames = Bytes.AllocatingFrames, maxOursFrameBytes = Bytes.MaxFrameBytes };

        /// <summary>
        /// Besides the mean, it gives the number of allocating frames and the largest one, because
        /// a single big allocation almost vanishes in an average: 3000 bytes in one of 300 frames
        /// is only 10 B/frame.
        /// </summary>
        public string ToText(string mode) => string.Create(CultureInfo.InvariantCulture,
            $"{Name} {mode}: {Stats.Frames} frames, median {Stats.P50Ms:0.00} ms, p99 {Stats.P99Ms:0.00} ms{(WithoutAa is { } off ? $"; {(DirectText ? "text drawn directly" : WholeView ? "smoothing the whole view" : "without anti-aliasing")} median {off.P50Ms:0.00} ms, p99 {off.P99Ms:0.00} ms" : "")}; ours {Bytes.PerFrame:0.00} B/frame over {Bytes.PlayFrames} frames of play ({Bytes.AllocatingFrames} allocating, most {Bytes.MaxFrameBytes} B){(Finished ? "" : " (the level did not finish)")}");
    }

    private sealed class Options
    {
        public List<int>? Levels { get; set; }
        public bool Capped { get; set; } = true;
        public bool Uncapped { get; set; } = true;
        public int Warmup { get; set; } = 30;
        public int MaxFrames { get; set; } = 4000;
        public bool Json { get; set; }
        public bool AntiAliasing { get; set; } = true;
        public bool Msaa { get; set; }
        public bool Alternate { get; set; }
        public bool AlternateWhole { get; set; }
        public bool AlternateText { get; set; }
    }

    /// <summary>
    /// Returns null after printing the usage or an error. Each case tests its value in the when
    /// clause, so a known option with a missing or malformed value falls through to default and is
    /// reported as unexpected; the i++ steps over a value that was used.
    /// </summary>
    private static Options? Parse(string[] args)
    {
        var o = new Options();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string? next = i + 1 < args.Length ? args[i + 1] : null;
            switch (a)
            {
                case "--help":
                    Console.WriteLine(Usage);
                    return null;
                case "--json": o.Json = true; break;
                case "--aa" when next is "on" or "off": o.AntiAliasing = next == "on"; i++; break;
                case "--aa" when next is "msaa": o.AntiAliasing = false; o.Msaa = true; i++; break;
                case "--aa" when next is "alternate": o.Alternate = true; i++; break;
                case "--aa" when next is "alternate-whole": o.AlternateWhole = true; i++; break;
                case "--text" when next is "alternate": o.AlternateText = true; i++; break;
                case "--levels" when next is not null && TryLevels(next, out var list): o.Levels = list; i++; break;
                case "--mode" when next is "both" or "capped" or "uncapped":
                    // Each flag is cleared only by the opposite mode, so "both" sets the two of
                    // them. As both are assigned, a later --mode replaces an earlier one.
                    o.Capped = next != "uncapped";
                    o.Uncapped = next != "capped";
                    i++;
                    break;
                // NumberStyles.None takes digits only, so "-5" is refused, and a missing value is
                // null, which TryParse rejects as well. 0 is allowed here but not for
                // --max-frames.
                case "--warmup" when int.TryParse(next, NumberStyles.None, CultureInfo.InvariantCulture, out int w): o.Warmup = w; i++; break;
                case "--max-frames" when int.TryParse(next, NumberStyles.None, CultureInfo.InvariantCulture, out int m) && m > 0: o.MaxFrames = m; i++; break;
                default:
                    Console.Error.WriteLine($"window: unexpected '{a}'; {Usage}");
                    return null;
            }
        }
        return o;
    }

    /// <summary>
    /// Reads a comma-separated list, keeping its order and repeats. Empty entries are skipped, so
    /// "1,,3" gives 1 and 3, but "," alone gives nothing and fails. A space or sign fails the whole
    /// list, as in "1, 2".
    /// </summary>
    private static bool TryLevels(string text, out List<int> levels)
    {
        levels = new List<int>();
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            if (!int.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out int n)) return false;
            levels.Add(n);
        }
        return levels.Count > 0;
    }
}
