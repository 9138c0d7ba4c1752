using System.Diagnostics;

namespace Turnfall.Engine.Tests.Physics;

/// <summary>
/// The bench's <c>physics-hash</c> case builds a scripted scene (carried balls, a turning block, a dormant ball
/// released by contact, a trigger that grows balls), runs it headless and prints a hash of every final pose. The
/// test runs it in separate processes (one without tiered compilation) and twice within one process.
/// </summary>
public class DeterminismTests
{
    [Fact]
    public void Scripted_scene_gives_the_same_pose_hash_in_one_process_and_across_processes_and_a_nudge_changes_it()
    {
        var twice = RunHash("--runs 2");
        var other = RunHash("", tieredCompilation: false);
        var nudged = RunHash("--nudge 1");

        Assert.Equal(2, twice.Length);
        Assert.Equal(twice[0], twice[1]);
        Assert.Equal(twice[0], Assert.Single(other));
        Assert.NotEqual(twice[0], Assert.Single(nudged));
    }

    private static string[] RunHash(string extraArgs, bool tieredCompilation = true)
    {
        var bench = BenchAssembly();
        var psi = new ProcessStartInfo("dotnet", $"\"{bench}\" physics-hash {extraArgs}")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (!tieredCompilation) psi.Environment["DOTNET_TieredCompilation"] = "0";
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(120_000), "physics-hash did not finish within 2 minutes");
        Assert.True(p.ExitCode == 0, $"physics-hash exited {p.ExitCode}: {stderr.Result}");
        return stdout.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
    }

    private static string BenchAssembly()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Turnfall.sln"))) dir = dir.Parent;
        Assert.True(dir is not null, $"no Turnfall.sln above {AppContext.BaseDirectory}");
        string config = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}")
            ? "Release"
            : "Debug";
        var path = Path.Combine(dir!.FullName, "bench", "Turnfall.Bench", "bin", config, "net10.0", "Turnfall.Bench.dll");
        Assert.True(File.Exists(path), $"{path} is missing: build bench/Turnfall.Bench in {config} first");
        return path;
    }
}
