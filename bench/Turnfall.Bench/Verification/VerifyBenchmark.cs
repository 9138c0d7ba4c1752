using System.Diagnostics;
using System.Globalization;
using Turnfall.Engine.Resources;
using Turnfall.Game.App;

namespace Turnfall.Bench.Verification;

/// <summary>
/// The full level-quality check (every catalogue level: its solution, 50 random trials of it and 200 random-tap bot
/// games, each run in its own game) with a given number of workers. The budget is 60 s of wall time on 8 cores for
/// the catalogue the game ships. Prints the wall time, the process's CPU seconds (user + system, which shared
/// machines blur less than wall time), the CPU per level-run, the machine's load while it ran, and what the same
/// work would take for <c>--project-levels</c> levels: their CPU at this run's CPU per level-run, spread over the
/// workers as well as this run spread it (CPU ÷ wall). Whether every level passed decides the exit code.
/// </summary>
public static class VerifyBenchmark
{
    public static int Run(string[] args)
    {
        if (args.Contains("--help"))
        {
            Console.WriteLine("usage: Turnfall.Bench verify [--workers N] [--trials N] [--bot N] [--project-levels N]   (wall and CPU time of verify-levels)");
            return 0;
        }
        int workers = Option(args, "--workers", 8);
        int trials = Option(args, "--trials", 50), bot = Option(args, "--bot", 200);
        int projectLevels = Option(args, "--project-levels", 40);
        var verifier = new LevelVerifier(AssetPaths.Find().Root) { Workers = workers, Trials = trials, BotGames = bot };
        string loadBefore = LoadAverage();
        var process = Process.GetCurrentProcess();
        var cpuBefore = process.TotalProcessorTime;
        var report = verifier.VerifyAll();
        process.Refresh();
        double cpu = (process.TotalProcessorTime - cpuBefore).TotalSeconds;
        string loadAfter = LoadAverage();
        int levels = report.Levels.Count;
        int runsPerLevel = 1 + trials + bot;
        int runs = levels * runsPerLevel;
        double wall = report.WallTime.TotalSeconds;
        double cpuPerRun = cpu / Math.Max(1, runs);
        double spread = cpu / Math.Max(wall, 1e-9);
        double projectedWall = cpuPerRun * runsPerLevel * projectLevels / Math.Max(spread, 1e-9);
        var ic = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(ic,
            "verify-levels --trials {0} --bot {1} ({2} trials): {3} levels, {4} runs in {5:0.0} s wall with {6} workers; CPU {7:0.0} s " +
            "({8:0.0} ms per level-run, {9:0.0} cores busy on average); load average {10} before, {11} after; {12} passed, {13} failed",
            trials, bot, report.PacedTrials ? "window-paced" : "fixed-frame", levels, runs, wall, workers, cpu, cpuPerRun * 1000, spread,
            loadBefore, loadAfter, report.Passed, report.Failed));
        Console.WriteLine(string.Format(ic,
            "projected for {0} levels like these at {1} workers: {2:0} CPU s, about {3:0} s wall at this run's spread (budget 60 s)",
            projectLevels, workers, cpuPerRun * runsPerLevel * projectLevels, projectedWall));
        return report.ExitCode;
    }

    private static string LoadAverage()
    {
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (IOException) { return "?"; }
        catch (UnauthorizedAccessException) { return "?"; }
    }

    private static int Option(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int v) && v > 0 ? v : fallback;
    }
}
