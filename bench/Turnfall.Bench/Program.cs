/*
 * Picks a benchmark by the first command-line argument and returns that benchmark's exit code.
 * Main searches the Cases table, which also supplies the usage list, so adding an entry there
 * makes a case both runnable and listed. A missing or unknown name prints the list to the error
 * stream and returns 2.
 */
using Turnfall.Bench.Drawing;
using Turnfall.Bench.FrameLoop;
using Turnfall.Bench.Levels;
using Turnfall.Bench.Memory;
using Turnfall.Bench.Physics;
using Turnfall.Bench.Scale;
using Turnfall.Bench.Verification;
using Turnfall.Bench.Window;

namespace Turnfall.Bench;

/// <summary>Runs one benchmark case, named by the first argument; the rest of the arguments go to the case.</summary>
public static class Program
{
    /// <summary>
    /// Names are compared exactly, including case, and the first match wins, so they must stay
    /// unique. Each delegate receives the arguments without the case name, and its result becomes
    /// the exit code.
    /// </summary>
    private static readonly (string Name, string Summary, Func<string[], int> Run)[] Cases =
    {
        ("frame", "headless frame loop: 1,000 per-frame hooks, 500 tweens, 100 streams", FrameLoopBenchmark.Run),
        ("physics", "step time and allocation of the physics layer against raw Jitter2 [--json] [--frames N]", PhysicsBench.Run),
        ("physics-hash", "pose hash of a scripted physics scene [--runs N] [--nudge MM] [--verbose]", PhysicsHash.Run),
        ("levels", "every stored solution played to the win screen: frame vs a raw Jitter2 mirror, bytes per frame ours vs Jitter2 [--runs N] [--json] [--verbose]", LevelFrameBenchmark.Run),
        ("scale", "the real game on levels of 30, 100 and 300 balls: frame cost per ball against 30 [--runs N] [--frames F] [--json]", ScaleBenchmark.Run),
        ("memory", "resident memory of the game playing every solution in its window for --minutes (default 10) vs a bare Raylib window, and its drift (needs a display) [--json]", MemoryBenchmark.Run),
        ("memory-child", "one measured process of 'memory' (play or bare)", MemoryChild.Run),
        ("verify", "wall and CPU time of verify-levels --trials 50 --bot 200 on every catalogue level, and the projection for 40 levels [--workers N (8)] [--project-levels N]", VerifyBenchmark.Run),
        ("drawing", "window drawing at 540x960 (needs a display): engine vs bare Raylib, fps and p99", DrawingBenchmark.Run),
        ("window", "the real game in a 540x960 window, every level played, capped and uncapped: median and p99 [--json]", WindowBenchmark.Run),
        ("startup", "seconds to the first drawn frame, the game against a bare Raylib window, alternated [--runs N] [--json]", StartupBenchmark.Run),
        ("startup-bare", "(used by startup) a bare Raylib window that draws one frame", StartupBenchmark.RunBare),
    };

    /// <summary>
    /// For example, "scale --runs 5" calls ScaleBenchmark.Run with "--runs" and "5". With no
    /// arguments the name is null, which equals no entry, so control falls through to the usage
    /// text.
    /// </summary>
    public static int Main(string[] args)
    {
        string? name = args.Length > 0 ? args[0] : null;
        foreach (var c in Cases)
            if (c.Name == name) return c.Run(args[1..]);

        Console.Error.WriteLine(name is null ? "error: no benchmark case given" : $"error: unknown benchmark case '{name}'");
        Console.Error.WriteLine("usage: Turnfall.Bench <case> [options]   (each case takes --help)");
        // Pads names to 14 columns; the longest has 12 characters, so the summaries line up.
        foreach (var c in Cases) Console.Error.WriteLine($"  {c.Name,-14} {c.Summary}");
        return 2;
    }
}
