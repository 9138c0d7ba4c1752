/*
 * Each test first runs the same game headless through GameSpots to learn where its buttons and
 * planks lie in window pixels, then starts the real program on its own data folder and steers it
 * with keys and clicks. A script takes one picture when the first level has settled and then
 * waits, so the program stays open until the test closes it. Between inputs the tests wait on log
 * lines or on prefs.json, because a screen still changing may miss a key or click. The stored
 * progress and the last frame are checked after the program has exited with code 0.
 */
using System.Text.RegularExpressions;
using Turnfall.Desktop.Tests.Support;

namespace Turnfall.Desktop.Tests;

/// <summary>The pause panel, the shortcuts and the level map in the real window, driven by real key presses and
/// clicks (xdotool) at the places the game shows its buttons; results are read from the program's log file,
/// its prefs.json and its last frame.</summary>
public sealed class PauseAndLevelMapWindowTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the random name gives every test a folder of
    /// its own.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), $"turnfall-pause-{Guid.NewGuid():N}");

    public PauseAndLevelMapWindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string FileIn(string name) => Path.Combine(_dir, name);

    /// <summary>Starts the game with <paramref name="prefs"/> stored; returns once it has settled on its first level.</summary>
    private ProgramRun Start(DataFolderWatch watch, string data, string prefs, string finalShot)
    {
        // The preferences must be in place before the program starts and reads them. The folder
        // exists already because the DataFolderWatch constructor creates it, so callers make the
        // watch first.
        File.WriteAllText(Path.Combine(data, "prefs.json"), prefs);
        string ready = FileIn("ready.png"), script = FileIn("script.txt");
        // The picture is written only after the idle wait, so its file appearing is the signal
        // that the level has settled.
        File.WriteAllText(script, $"wait-until-idle\nscreenshot {ready}\nwait 1000000\n");
        var run = ProgramRun.Start(DisplayServer.Display, "--data-dir", data, "--script", script, "--frames", "1000000", "--screenshot", finalShot);
        watch.WaitFor(() => File.Exists(ready), "the first level to settle", run, 90);
        return run;
    }

    private static void QuitFromThePausePanel(DataFolderWatch watch, ProgramRun run, (int X, int Y) quit, int pausesSoFar)
    {
        Xdotool.Key(run, "Escape");
        // The log keeps earlier pauses, so the wait is for one more than before: after one pause
        // it needs two lines. Waiting for a single line would then pass at once, before the panel
        // is up.
        watch.WaitForLog("game paused", run, pausesSoFar + 1);
        watch.Retry(() => Xdotool.Click(run, quit), () => run.HasExited, "Quit to close the window", run);
        Assert.Equal(0, run.WaitForExit(TimeSpan.FromSeconds(30)));
    }

    private static void AssertPausePanelShown(string shot, (int X, int Y) resume)
    {
        var image = PngImage.Load(shot);
        // The patch runs from 60 to 20 pixels left of the button's centre and 10 above and below
        // it. Each channel may differ by less than 30, so red passes between 1 and 61.
        var (r, g, b) = image.Mean(resume.X - 60, resume.Y - 10, 40, 20);
        // The resume button's green (#1F7A4D).
        Assert.True(Math.Abs(r - 31) < 30 && Math.Abs(g - 122) < 30 && Math.Abs(b - 77) < 30, $"expected the pause panel's green resume button, got ({r:0}, {g:0}, {b:0})");
    }

    [XdotoolFact]
    public void R_restarts_M_mutes_and_Esc_pauses_by_real_keys_and_the_panel_quits_by_a_real_click()
    {
        string data = FileIn("data"), final = FileIn("final.png");
        (int, int) quit, resume;
        using (var spots = new GameSpots(0))
        {
            var panel = spots.Pause();
            quit = spots.Centre(panel.quitButton!);
            resume = spots.Centre(panel.resumeButton!);
        }
        using var watch = new DataFolderWatch(data);
        using var run = Start(watch, data, "{}", final);

        // The log counts levels from 1 while the stored index counts from 0, so index 0 appears as
        // levelNum=1.
        Xdotool.Key(run, "r");
        watch.WaitForLog("Analytics event LevelRestart: levelNum=1;", run);
        Xdotool.Key(run, "m");
        watch.WaitFor(() => Regex.IsMatch(watch.Prefs, "\"SoundMuted\"\\s*:\\s*1"), "the mute to be stored", run);
        QuitFromThePausePanel(watch, run, quit, 0);

        Assert.Contains("attemptNum=2;", watch.Log);
        Assert.Matches("\"SoundMuted\"\\s*:\\s*1", watch.Prefs);
        AssertPausePanelShown(final, resume);
    }

    [XdotoolFact]
    public void Closing_the_window_while_paused_ends_the_run_cleanly_with_the_progress_stored()
    {
        string data = FileIn("data"), final = FileIn("final.png");
        using var watch = new DataFolderWatch(data);
        using var run = Start(watch, data, """{ "CurrentLevelNumber": 4, "CoinsCount": 70 }""", final);
        // The mute is not waited for here; the check after exit shows that it was stored.
        Xdotool.Key(run, "m");
        Xdotool.Key(run, "Escape");
        watch.WaitForLog("game paused", run);

        WindowManagerClose.Send(run);

        Assert.Equal(0, run.WaitForExit(TimeSpan.FromSeconds(30)));
        string prefs = watch.Prefs;
        // The word boundary stops 4 from also matching 40 or 41.
        Assert.Matches("\"CurrentLevelNumber\"\\s*:\\s*4\\b", prefs);
        Assert.Matches("\"CoinsCount\"\\s*:\\s*70\\b", prefs);
        Assert.Matches("\"SoundMuted\"\\s*:\\s*1\\b", prefs);
        Assert.True(File.Exists(final), "the last frame was not written");
    }

    [XdotoolFact]
    public void A_level_replayed_from_the_map_by_real_clicks_keeps_its_better_stars_and_the_progress()
    {
        string data = FileIn("data"), final = FileIn("final.png");
        (int, int) levels, quit, resume, firstTile, left, winLevels;
        using (var spots = new GameSpots(2))
        {
            var panel = spots.Pause();
            levels = spots.Centre(panel.levelsButton!);
            quit = spots.Centre(panel.quitButton!);
            resume = spots.Centre(panel.resumeButton!);
            // Opening the map resumes the game and leaves the level, so the pause panel's buttons
            // are measured before it.
            firstTile = spots.Centre(spots.LevelMap().Tiles[0]);
        }
        // The replay takes place on the first level, so its plank and win screen come from a
        // second headless game at index 0. The plank is read before WinScreen wins that level.
        using (var spots = new GameSpots(0))
        {
            left = spots.SceneObject("Left");
            winLevels = spots.Centre(spots.WinScreen().levelsButton!);
        }
        using var watch = new DataFolderWatch(data);
        using var run = Start(watch, data, """{ "CurrentLevelNumber": 2, "BestStars.0": 3 }""", final);

        Xdotool.Key(run, "Escape");
        watch.WaitForLog("game paused", run);
        watch.Retry(() => Xdotool.Click(run, levels), () => watch.Log.Contains("game resumed", StringComparison.Ordinal), "Levels on the pause panel", run);
        // The run began at stored index 2, which is levelNum=3, so this line can only come from
        // the click on the tile.
        watch.Retry(() => Xdotool.Click(run, firstTile), () => watch.Log.Contains("LevelStart: levelNum=1;", StringComparison.Ordinal), "the first level's tile on the map", run);
        // One tap on the left plank fills the first star (the tutorial points there); Space then presses Finish.
        watch.Retry(() =>
        {
            // Tap and Space are repeated as a pair, so a tap missed while the level was appearing
            // is sent again before the next Space.
            Xdotool.Click(run, left);
            Xdotool.Key(run, "space");
        }, () => watch.Log.Contains("LevelComplete: levelNum=1;", StringComparison.Ordinal), "the replay to be won", run, retrySeconds: 4);
        // The win screen's Levels button pays the one-star reward and opens the map again.
        watch.Retry(() => Xdotool.Click(run, winLevels), () => Regex.IsMatch(watch.Prefs, "\"CoinsCount\"\\s*:\\s*5\\b"), "Levels on the win screen", run);
        QuitFromThePausePanel(watch, run, quit, 1);

        string prefs = watch.Prefs;
        // The replay earned one star on index 0, yet the stored three stay, and winning an earlier
        // level leaves the current one at 2.
        Assert.Matches("\"BestStars.0\"\\s*:\\s*3\\b", prefs);
        Assert.Matches("\"CurrentLevelNumber\"\\s*:\\s*2\\b", prefs);
        AssertPausePanelShown(final, resume);
    }
}
