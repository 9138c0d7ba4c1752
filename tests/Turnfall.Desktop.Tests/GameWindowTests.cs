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

    /// <summary>A data folder whose stored level index is <paramref name="index"/> (from 0).</summary>
    private string DataAt(int index)
    {
        string data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "prefs.json"), $"{{ \"CurrentLevelNumber\": {index} }}");
        return data;
    }

    private string Script(string name, string text)
    {
        string path = Path.Combine(_dir, name);
        File.WriteAllText(path, text);
        return path;
    }

    [XdotoolFact]
    public void One_quick_click_on_the_balls_resting_on_a_block_turns_that_block()
    {
        string before = Path.Combine(_dir, "before.png"), after = Path.Combine(_dir, "after.png");
        // Level 10: the top plank on the left carries three balls; the click lands on the middle one, above the
        // plank itself.
        string script = Script("rest.txt", $"wait-until-idle\nscreenshot {before}\n");
        using var run = ProgramRun.Start(DisplayServer.Display, "--verbose", "--script", script, "--frames", "360", "--screenshot", after, "--data-dir", DataAt(9));

        run.WaitForErrorLine($"screenshot: wrote {before}", TimeSpan.FromSeconds(60));
        Xdotool.QuickClick(run, (123, 232));
        int code = run.WaitForExit(TimeSpan.FromSeconds(60));

        Assert.True(code == 0, $"exit code {code}; stderr:\n{run.Stderr}");
        var a = PngImage.Load(before);
        var b = PngImage.Load(after);
        // The balls have left the plank, and the plank stands upright where it lay.
        Assert.True(a.DifferenceFrom(b, 75, 218, 95, 28) > 20, "the balls on the top plank did not move");
        Assert.True(a.DifferenceFrom(b, 50, 252, 140, 18) > 20, "the top plank did not turn");
    }

    [DisplayFact]
    public void A_click_where_the_hidden_finish_button_sits_before_the_first_star_wins_nothing()
    {
        string data = DataAt(7);
        // The finish button sits at (540, 190) on the 1080 x 1920 canvas, scaled to nothing until the first star;
        // the scripted tap presses exactly its pivot, which a zero-size rect still contained.
        string script = Script("tap.txt", "wait-until-idle\ntap 540 190\nwait 120\nquit\n");

        var (code, _, stderr) = ProgramRun.RunToEnd(DisplayServer.Display, "--verbose", "--script", script, "--frames", "900", "--data-dir", data);

        Assert.True(code == 0, $"exit code {code}; stderr:\n{stderr}");
        Assert.Contains("Analytics event LevelStart: levelNum=8;", stderr);
        Assert.DoesNotContain("LevelComplete", stderr);
        Assert.Matches("\"CurrentLevelNumber\"\\s*:\\s*7\\b", File.ReadAllText(Path.Combine(data, "prefs.json")));
    }

    [XdotoolFact]
    public void The_restart_button_clicked_while_a_won_level_waits_for_its_win_screen_replays_nothing()
    {
        string shot = Path.Combine(_dir, "win.png"), data = Path.Combine(_dir, "data");
        string script = Script("level1.txt", $"""
            wait-until-idle
            tap-object Left
            wait-until-idle
            tap-object Right
            wait 300
            wait-until-idle
            screenshot {shot}
            quit
            """);
        using var run = ProgramRun.Start(DisplayServer.Display, "--verbose", "--script", script, "--frames", "3000", "--data-dir", data);

        run.WaitForErrorLine("Analytics event LevelComplete", TimeSpan.FromSeconds(90));
        // The restart button at the top right, within the win delay.
        Xdotool.QuickClick(run, (485, 60));
        int code = run.WaitForExit(TimeSpan.FromSeconds(90));

        Assert.True(code == 0, $"exit code {code}; stderr:\n{run.Stderr}");
        Assert.DoesNotContain("LevelRestart", run.Stderr);
        var (r, g, b) = PngImage.Load(shot).Mean(70, 430, 30, 30);
        Assert.True(r > 235 && g > 235 && b > 235, $"expected the win panel, got ({r:0}, {g:0}, {b:0})");
        Assert.Matches("\"CurrentLevelNumber\"\\s*:\\s*1\\b", File.ReadAllText(Path.Combine(data, "prefs.json")));
    }
}
