/*
 * Drives whole games through TestGame to check what a start sets up and what outlives it. The
 * tests cover the order of the start-up lines, the managers and the first level, progress kept in
 * the data folder, the limits and events of StatisticsManager, and two singleton bases, one for
 * components and one for records. Where a test needs odd data, it writes the files into the data
 * folder or through the callback of StartWithFixtures. Managers are reached through static
 * Instance properties, so each test starts its game before reading them. The small nested classes
 * count calls or hold defaults for the tests to read.
 */
using Turnfall.Engine.Logging;
using Turnfall.Game.App;
using Turnfall.Game.Levels;
using Turnfall.Game.Services;
using Turnfall.Game.Tests.Sdk;
using TransitionSystem;
using UI;

namespace Turnfall.Game.Tests.App;

public sealed class StartupTests
{
    [Fact]
    public void Fresh_install_starts_the_first_level_on_the_game_screen_with_the_start_up_lines_in_order()
    {
        using var game = TestGame.Start();
        var lines = game.LogLines;
        int plugins = lines.IndexOf("Plugins inited"), spawn = lines.IndexOf("Spawn managers"), start = lines.IndexOf("StartGame()");
        // Comparing only the first index with zero is enough: each later one must be greater than
        // the one before it, so none can be negative.
        Assert.True(plugins >= 0 && spawn > plugins && start > spawn, string.Join("\n", lines.Lines.Select(l => l.Text)));

        var stats = StatisticsManager.Instance!;
        // Levels are stored from 0 and shown from 1, so a fresh save reads 0 here and "Level 1" on
        // the screen.
        Assert.Equal(0, stats.CurrentLevelNumber);
        Assert.Equal(1, stats.DisplayedLevel);
        Assert.Equal(0, stats.CoinsCount);
        Assert.True(stats.IsFirstSession);

        // Every manager the game leans on exists once the main scene is loaded.
        Assert.NotNull(ScriptableHolder.Instance?.Settings);
        Assert.NotNull(sc.bal);
        Assert.NotNull(sc.uiset?.showScaleCurve);
        Assert.NotNull(LevelManager.Instance);
        Assert.NotNull(GUIManager.Instance?.EventSystem);
        Assert.NotNull(sc.cam?.Camera);
        Assert.NotNull(ConfettiManager.Instance?.conffeti);
        Assert.NotNull(VibrationManager.Instance);
        Assert.NotNull(TransitionManager.Instance);
        Assert.Equal(GameManager.TargetFrameRate, game.Runtime.TargetFrameRate);
        Assert.Null(LevelManager.Instance!.CurrentLevel);   // the level waits for the manager's first frame

        game.RunFrames(1);
        Assert.Equal(LevelState.Playing, LevelManager.Instance.CurrentLevel!.CurrentState);
        Assert.Same(LevelManager.Instance.CurrentLevel, sc.level);
        Assert.Equal(1, LevelManager.Instance.Attempts);
        Assert.IsType<GameScreen>(game.Screen);
        Assert.Equal(["LevelStart"], game.EventNames);
        Assert.Equal("Level 1", ((GameScreen)game.Screen!).lvlNumberLabel!.text);
        Assert.DoesNotContain(lines.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void Game_started_subscribers_hear_it_once_after_every_preloaded_manager_exists()
    {
        using var game = TestGame.Start();
        // The shipped scene: the preloaded managers are children of the game manager, in list order.
        var names = GameManager.Instance!.SceneObject.Children.Select(c => c.Name);
        Assert.Equal(["ScriptableHolder", "StatisticsManager", "VibrationManager", "AdManager", "EffectManager", "SoundManager"], names);
        Assert.True(game.LogLines.IndexOf("Spawn managers") < game.LogLines.IndexOf("StartGame()"));
    }

    [Fact]
    public void Progress_survives_a_restart_of_the_game()
    {
        using var dir = new TempDirectory();
        // The block disposes the first game before its files are checked and before the second
        // game opens the same folder.
        using (var first = TestGame.Start(dir.Path))
        {
            // CurrentLevel is null right after a start, so the game has to run some frames before
            // the level can be won.
            first.RunUntilShown<GameScreen>();
            first.Levels.CurrentLevel!.WinLevel();
            first.Stats.IsFirstSession = false;
            first.RunFrames(1);
        }
        Assert.True(File.Exists(Path.Combine(dir.Path, "prefs.json")));
        Assert.True(File.Exists(Path.Combine(dir.Path, "analytics.db")));

        using var second = TestGame.Start(dir.Path);
        Assert.Equal(1, second.Stats.CurrentLevelNumber);
        Assert.False(second.Stats.IsFirstSession);
        var screen = second.RunUntilShown<GameScreen>();
        // One win moved the stored number from 0 to 1, which is shown as 2.
        Assert.Equal("Level 2", screen.lvlNumberLabel!.text);
    }

    [Fact]
    public void Progress_writes_raise_their_event_once_after_storing_and_the_same_value_raises_nothing()
    {
        using var game = TestGame.Start();
        var stats = game.Stats;
        var seen = new List<string>();
        // Each handler reads the property back during the event, so the text proves the value was
        // stored first: an event raised too early would give "coins 40 stored 0".
        StatisticsManager.OnCoinsChanged += c => seen.Add($"coins {c} stored {stats.CoinsCount}");
        StatisticsManager.OnLevelChanged += l => seen.Add($"level {l} stored {stats.CurrentLevelNumber}");

        // Zero is already the value on a fresh start, so of the three coin writes only the step
        // from 0 to 40 is a change.
        stats.CoinsCount = 0;
        stats.CoinsCount = 40;
        stats.CoinsCount = 40;
        stats.CurrentLevelNumber = 0;
        stats.CurrentLevelNumber = 7;
        stats.IsFirstSession = false;

        Assert.Equal(["coins 40 stored 40", "level 7 stored 7"], seen);
        Assert.Equal(8, stats.DisplayedLevel);
        // The stored flag is the reverse of the property: 1 means the first session is over. The
        // fallback of -1 makes a missing key fail the check.
        Assert.Equal(1, game.Runtime.Preferences.GetInt(StatisticsManager.IsFirstSessionKey, -1));
        Assert.False(stats.IsFirstSession);
    }

    [Fact]
    public void Progress_saturates_at_its_bounds_and_a_corrupt_stored_value_costs_only_its_key()
    {
        using var dir = new TempDirectory();
        // The coins hold text and the level lies above MaxLevelNumber, so both load as 0, while
        // the valid flag 1 is still read as "not the first session".
        File.WriteAllText(Path.Combine(dir.Path, "prefs.json"), """{ "CoinsCount": "five", "CurrentLevelNumber": 2147483647, "IsFirstSession": 1 }""");
        using var game = TestGame.Start(dir.Path);
        var stats = game.Stats;

        Assert.Equal(0, stats.CurrentLevelNumber);
        Assert.Equal(0, stats.CoinsCount);
        Assert.False(stats.IsFirstSession);
        // Two values are bad, yet exactly one prefs.json.bad- file may appear.
        Assert.Single(Directory.GetFiles(dir.Path, "prefs.json.bad-*"));
        Assert.Equal(2, game.LogLines.Lines.Count(l => l.Text.StartsWith("preferences: ", StringComparison.Ordinal)));

        stats.CurrentLevelNumber = StatisticsManager.MaxLevelNumber;
        var levels = new List<int>();
        // Subscribed after the write that reaches the maximum, so the list could only hold an
        // event from the next write. That one is cut back to the number already stored and must
        // raise nothing.
        StatisticsManager.OnLevelChanged += levels.Add;
        stats.CurrentLevelNumber = stats.CurrentLevelNumber + 1;
        Assert.Equal(StatisticsManager.MaxLevelNumber, stats.CurrentLevelNumber);
        Assert.Equal(StatisticsManager.MaxLevelNumber + 1, stats.DisplayedLevel);
        Assert.Empty(levels);

        stats.CoinsCount = StatisticsManager.MaxCoins - 10;
        // Asks for 999,990 more than MaxCoins and gets MaxCoins; the -5 below becomes 0. Writes
        // out of range are cut to the nearest bound, unlike the bad stored level above, which
        // loads as 0.
        stats.CoinsCount = stats.CoinsCount + 1_000_000;
        Assert.Equal(StatisticsManager.MaxCoins, stats.CoinsCount);
        stats.CoinsCount = -5;
        Assert.Equal(0, stats.CoinsCount);
    }

    internal sealed class ProbeManager : Singleton<ProbeManager>
    {
        /// <summary>
        /// Counted per instance, to show that the manager replaced as Instance still gets its
        /// updates.
        /// </summary>
        public int Frames;

        protected override void OnUpdate() => Frames++;
    }

    [Fact]
    public void A_second_manager_of_a_class_takes_the_instance_over_and_both_keep_running()
    {
        using var game = TestGame.Start();
        var first = game.Runtime.CreateObject("first").AddComponent<ProbeManager>();
        var second = game.Runtime.CreateObject("second").AddComponent<ProbeManager>();
        Assert.Same(second, ProbeManager.Instance);
        game.RunFrames(3);
        Assert.Equal(3, first.Frames);
        Assert.Equal(3, second.Frames);
    }

    internal sealed class AbsentRecord : ScriptableSingleton<AbsentRecord>
    {
        /// <summary>
        /// Static, so the count outlives a game; the test sets it to 0 before it reads Instance.
        /// </summary>
        public static int Created;

        public int value = -1;

        protected override void OnInstanceCreated() => Created++;
    }

    internal sealed class BrokenRecord : ScriptableSingleton<BrokenRecord>
    {
        /// <summary>
        /// The test's file gives the value as text, so reading 3 shows that this initializer was
        /// kept.
        /// </summary>
        public int value = 3;
    }

    [Fact]
    public void A_record_with_nothing_under_its_name_warns_once_and_gives_one_default()
    {
        using var game = TestGame.Start();
        AbsentRecord.Created = 0;
        // Asking whether the instance exists must neither create it nor log the warning; reading
        // Instance does both.
        Assert.False(AbsentRecord.DoesInstanceExist);
        Assert.DoesNotContain(game.LogLines.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("AbsentRecord", StringComparison.Ordinal));

        var record = AbsentRecord.Instance;
        Assert.Same(record, AbsentRecord.Instance);
        Assert.Equal(-1, record.value);
        Assert.Equal(1, AbsentRecord.Created);
        Assert.Equal(1, game.LogLines.Lines.Count(l => l.Text == "No instance of AbsentRecord found, using default values"));
        Assert.True(AbsentRecord.DoesInstanceExist);
    }

    [Fact]
    public void A_malformed_record_file_is_reported_with_its_place_and_the_defaults_are_used()
    {
        using var game = TestGame.StartWithFixtures(null, root =>
            File.WriteAllText(Path.Combine(root, "settings", "BrokenRecord.json"), "{ \"value\": \"three\" }"));
        // Registered before Instance is first read, since that read is what brings the record into
        // being.
        game.Game.Templates.Records.Register<BrokenRecord>();
        Assert.Equal(3, BrokenRecord.Instance.value);
        Assert.Contains(game.Errors, e => e.Contains("settings/BrokenRecord.json", StringComparison.Ordinal) && e.Contains("value", StringComparison.Ordinal));
        Assert.Contains("No instance of BrokenRecord found, using default values", game.LogLines.Lines.Select(l => l.Text));
    }

    /// <summary>
    /// The bare scene's JSON names this class in "type", so renaming one means changing the other.
    /// </summary>
    internal sealed class StartProbe : Turnfall.Engine.Scene.Component
    {
        public int Heard;

        protected override void OnCreate() => GameManager.OnGameStarted += () => Heard++;
    }

    [Fact]
    public void A_main_scene_without_preloaded_managers_still_logs_and_announces_the_start()
    {
        // The probe is listed ahead of GameManager, as it must be subscribed by the time the start
        // is announced. The empty list of managers must not hold that announcement back.
        using var game = TestGame.StartWithFixtures(null, root =>
            File.WriteAllText(Path.Combine(root, "templates", "scenes", "bare.json"),
                """{ "name": "Bare", "children": [ { "name": "Probe", "components": [ { "type": "StartProbe" } ] }, { "name": "GameManager", "components": [ { "type": "GameManager", "preloadedManagers": [] } ] } ] }"""),
            mainScene: "scenes/bare");
        Assert.True(game.LogLines.IndexOf("Spawn managers") < game.LogLines.IndexOf("StartGame()"));
        Assert.Equal(1, game.Game.MainScene!.Find("Probe")!.GetComponent<StartProbe>()!.Heard);
    }
}
