using System.Globalization;
using Turnfall.Engine.Resources;
using Turnfall.Game.App;

namespace Turnfall.Bench.Verification;

/// <summary>
/// Wall time of the full level-quality check (every catalogue level: its solution, 50 random trials of it and 200
/// random-tap bot games, each run in its own game) with a given number of workers. The budget is 60 s on 8 cores.
/// Prints the time, the runs per second and whether every level passed.
/// </summary>
public static class VerifyBenchmark
{
    public static int Run(string[] args)
    {
        if (args.Contains("--help"))
        {
            Console.WriteLine("usage: Turnfall.Bench verify [--workers N] [--trials N] [--bot N]   (wall time of verify-levels)");
            return 0;
        }
        int workers = Option(args, "--workers", Environment.ProcessorCount);
        int trials = Option(args, "--trials", 50), bot = Option(args, "--bot", 200);
        var verifier = new LevelVerifier(AssetPaths.Find().Root) { Workers = workers, Trials = trials, BotGames = bot };
        var report = verifier.VerifyAll();
        int runs = report.Levels.Count * (1 + trials + bot);
        double seconds = report.WallTime.TotalSeconds;
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "verify-levels --trials {0} --bot {1}: {2} levels, {3} runs in {4:0.0} s with {5} workers ({6:0} runs/s); {7} passed, {8} failed",
            trials, bot, report.Levels.Count, runs, seconds, workers, runs / Math.Max(seconds, 1e-9), report.Passed, report.Failed));
        return report.ExitCode;
    }

    private static int Option(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int v) && v > 0 ? v : fallback;
    }
}
