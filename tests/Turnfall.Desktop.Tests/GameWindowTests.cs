using Turnfall.Desktop.Tests.Support;

// Each test drives a real window on a shared display; run them one at a time so that frame timing and
// focus are each test's own.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Turnfall.Desktop.Tests;

/// <summary>The game itself in the real window, driven by clicks sent through the window's input.</summary>
public sealed class GameWindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), $"turnfall-game-{Guid.NewGuid():N}");

    public GameWindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [DisplayFact]
    public void Playing_level_one_by_clicks_reaches_the_win_screen_and_the_progress_is_stored()
    {
        string shot = Path.Combine(_dir, "win.png"), data = Path.Combine(_dir, "data"), script = Path.Combine(_dir, "level1.txt");
        // The tutorial unlocks the planks one at a time; each tap waits until the balls rest and no tween runs.
        File.WriteAllText(script, """
            wait-until-idle
            tap-object Left
            wait-until-idle
            tap-object Right
            # let the last balls fall; the win screen comes 1.5 s after the last one lands and is idle once open
            wait 120
            wait-until-idle
            screenshot {SHOT}
            quit
            """.Replace("{SHOT}", shot));

        var (code, _, stderr) = ProgramRun.RunToEnd(DisplayServer.Display, "--script", script, "--frames", "3000", "--data-dir", data);

        Assert.True(code == 0, $"exit code {code}; stderr:\n{stderr}");
        // The console shows only warnings and errors; the log file in the data folder keeps every line.
        Assert.DoesNotContain("Analytics event", stderr);
        Assert.Contains("Analytics event LevelComplete: levelNum=1;", File.ReadAllText(Path.Combine(data, "logs", "turnfall.log")));
        var image = PngImage.Load(shot);
        // The win panel is white left of its stars, a little above the window's middle.
        var (r, g, b) = image.Mean(70, 430, 30, 30);
        Assert.True(r > 235 && g > 235 && b > 235, $"expected the white win panel at the left of the middle, got ({r:0}, {g:0}, {b:0})");
        Assert.Matches("\"CurrentLevelNumber\"\\s*:\\s*1\\b", File.ReadAllText(Path.Combine(data, "prefs.json")));
    }
}
