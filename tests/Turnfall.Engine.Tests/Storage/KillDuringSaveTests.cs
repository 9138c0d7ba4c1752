using System.Diagnostics;
using System.Globalization;
using Turnfall.Engine.Logging;
using Turnfall.Engine.Storage;

namespace Turnfall.Engine.Tests.Storage;

/// <summary>
/// A child process (tests/Turnfall.SaveProbe) saves the preferences over and over and reports each save that is
/// complete; the test kills it at a seeded moment, again and again, and reads what is left the way the game would
/// at its next start.
/// </summary>
public sealed class KillDuringSaveTests : IDisposable
{
    private const int Keys = 200;
    private readonly TempDirectory _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void A_save_killed_at_any_moment_leaves_the_last_complete_save_whole_and_the_next_start_clean()
    {
        var random = new Random(20261225);
        for (int round = 0; round < 8; round++)
        {
            int last = KillAfter(1 + random.Next(30), random.Next(2_000_000));

            var lines = new MemoryLogSink();
            var log = new Log();
            log.AddSink(lines);
            using (var store = new PreferenceStore(_dir.Path, log))
            {
                // Not one warning: the file is a whole save, never half of one.
                Assert.Empty(lines.Lines);
                int coins = store.GetInt("CoinsCount");
                // Saves after the last one read may have landed before the kill; nothing older may remain.
                Assert.True(coins >= last, $"the store holds save {coins}, older than save {last} that was reported complete");
                for (int k = 0; k < Keys; k++)
                    Assert.Equal(string.Create(CultureInfo.InvariantCulture, $"{coins}-{k}-{new string('x', 40)}"), store.GetString($"Key{k:000}"));
            }
            Assert.False(File.Exists(_dir.File("prefs.json.tmp")), "the next start removes a save's left-over temp file");
            Assert.Empty(Directory.GetFiles(_dir.Path, "prefs.json.bad-*"));
        }
    }

    /// <summary>Runs the probe until it has reported <paramref name="saves"/> saves, spins a little so the kill lands
    /// anywhere in the next one, kills it, and returns the number of the last save it reported.</summary>
    private int KillAfter(int saves, int spin)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(ProbeAssembly());
        psi.ArgumentList.Add(_dir.Path);
        using var probe = Process.Start(psi)!;
        int last = 0;
        try
        {
            for (int i = 0; i < saves; i++)
            {
                string? line = probe.StandardOutput.ReadLine();
                if (line is null) Assert.Fail($"the probe stopped: {probe.StandardError.ReadToEnd()}");
                last = int.Parse(line["saved ".Length..], CultureInfo.InvariantCulture);
            }
            Thread.SpinWait(spin);
        }
        finally
        {
            probe.Kill(entireProcessTree: true);
            probe.WaitForExit();
        }
        return last;
    }

    private static string ProbeAssembly()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Turnfall.sln"))) dir = dir.Parent;
        Assert.True(dir is not null, $"no Turnfall.sln above {AppContext.BaseDirectory}");
        string config = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";
        var path = Path.Combine(dir!.FullName, "tests", "Turnfall.SaveProbe", "bin", config, "net10.0", "Turnfall.SaveProbe.dll");
        Assert.True(File.Exists(path), $"{path} is missing: build tests/Turnfall.SaveProbe in {config} first");
        return path;
    }
}
