using Turnfall.Bench.Drawing;
using Turnfall.Bench.FrameLoop;
using Turnfall.Bench.Levels;
using Turnfall.Bench.Physics;
using Turnfall.Bench.Verification;

namespace Turnfall.Bench;

/// <summary>Runs one benchmark case, named by the first argument; the rest of the arguments go to the case.</summary>
public static class Program
{
    private static readonly (string Name, string Summary, Func<string[], int> Run)[] Cases =
    {
        ("frame", "headless frame loop: 1,000 per-frame hooks, 500 tweens, 100 streams", FrameLoopBenchmark.Run),
        ("physics", "step time and allocation of the physics layer against raw Jitter2 [--json] [--frames N]", PhysicsBench.Run),
        ("physics-hash", "pose hash of a scripted physics scene [--runs N] [--nudge MM] [--verbose]", PhysicsHash.Run),
        ("levels", "headless frame cost of the real game on every catalogue level, and bytes per frame at rest [--json]", LevelFrameBenchmark.Run),
        ("verify", "wall and CPU time of verify-levels --trials 50 --bot 200 on every catalogue level, and the projection for 40 levels [--workers N (8)] [--project-levels N]", VerifyBenchmark.Run),
        ("drawing", "window drawing at 540x960 (needs a display): engine vs bare Raylib, fps and p99", DrawingBenchmark.Run),
    };

    public static int Main(string[] args)
    {
        string? name = args.Length > 0 ? args[0] : null;
        foreach (var c in Cases)
            if (c.Name == name) return c.Run(args[1..]);

        Console.Error.WriteLine(name is null ? "error: no benchmark case given" : $"error: unknown benchmark case '{name}'");
        Console.Error.WriteLine("usage: Turnfall.Bench <case> [options]   (each case takes --help)");
        foreach (var c in Cases) Console.Error.WriteLine($"  {c.Name,-14} {c.Summary}");
        return 2;
    }
}
