/*
 * Covers how a stored number picks a catalogue entry, how the catalogue check reports repeats, and
 * how a level made of steps passes play from one step to the next. Each test starts its own game
 * on the same fixtures and drives it by frames, key taps or direct calls. It then reads level
 * states, event names and log lines. The order of calls matters: values set before the first frame
 * decide which level that frame starts.
 */
using Turnfall.Engine.Input;
using Turnfall.Engine.Templates;
using Turnfall.Game.Levels;
using UI;

namespace Turnfall.Game.Tests.Levels;

/// <summary>On the fixture catalogue (levels/Fixtures): entry 0 is a level of three steps, entries 1 to 9 are
/// copies of the empty level named Copy1..Copy9, and levels are drawn from entry 6 on past the end.</summary>
public sealed class CatalogueAndStepsTests
{
    private const string Fixtures = "levels/Fixtures";

    [Fact]
    public void Stored_numbers_inside_the_catalogue_play_their_own_entry_and_past_the_end_draw_anew_from_the_first_random_on()
    {
        using var game = TestGame.StartWithFixtures(Fixtures);
        game.Stats.CurrentLevelNumber = 3;
        game.RunFrames(1);
        Assert.Equal("Copy3", game.Levels.CurrentLevel!.Name);
        Assert.Equal(1, game.Levels.Attempts);

        var drawn = new HashSet<string>();
        // The numbers cycle through 10, 11 and 12, past the last index, 9, so each start has to
        // draw. With even draws over four entries, one given entry is missed forty times with a
        // chance of 0.75^40, about 1 in 100,000.
        for (int i = 0; i < 40; i++)
        {
            game.Levels.StartLevel(10 + i % 3, false);
            drawn.Add(game.Levels.CurrentLevel!.Name);
            game.RunFrames(1);
        }
        Assert.Equal(["Copy6", "Copy7", "Copy8", "Copy9"], drawn.Order());

        // A restart replays the template drawn, never a fresh draw.
        string current = game.Levels.CurrentLevel!.Name;
        // A fresh draw among four would give the same name five times running only about once in
        // 1024, so a match here means the template was kept.
        for (int i = 0; i < 5; i++)
        {
            game.Levels.RestartLevel();
            Assert.Equal(current, game.Levels.CurrentLevel!.Name);
        }
    }

    [Fact]
    public void First_random_level_at_the_last_entry_always_replays_it()
    {
        using var game = TestGame.StartWithFixtures(Fixtures);
        var list = game.Levels.levelList!;
        // With 9 as both the first random entry and the last index, the range holds a single
        // entry. An upper bound that left out the last entry would make it empty.
        list.firstRandomLevel = 9;
        for (int i = 10; i < 20; i++) Assert.Equal("levels/test/copy9", list.GetLevelPrefab(i)!.Name);
    }

    [Fact]
    public void Outside_their_rules_an_empty_catalogue_gives_nothing_and_a_bad_first_random_level_stays_inside()
    {
        using var game = TestGame.StartWithFixtures(Fixtures);
        var list = game.Levels.levelList!;
        // 42 lies past the last index, 9, and has to act as 9; used as it stands, it would leave
        // no entry to draw from.
        list.firstRandomLevel = 42;
        for (int i = 0; i < 10; i++) Assert.Equal("levels/test/copy9", list.GetLevelPrefab(12)!.Name);
        // A negative number falls back to entry 0.
        Assert.Equal("levels/test/steps3", list.GetLevelPrefab(-1)!.Name);
        Assert.Null(new LevelList().GetLevelPrefab(0));

        // Swapped in before the first frame, so the game's own start meets an empty list: it must
        // log an error and go on without a level.
        game.Levels.levelList = new LevelList();
        game.RunFrames(1);
        Assert.Null(game.Levels.CurrentLevel);
        Assert.Contains(game.Errors, e => e.Contains("catalogue", StringComparison.Ordinal));
    }

    [Fact]
    public void Check_reports_a_repeated_template_once_for_its_first_two_places()
    {
        using var game = TestGame.StartWithFixtures(Fixtures);
        Template T(int i) => game.Template($"levels/test/copy{i}");
        // Copy3 stands at indexes 2, 5 and 6. Only the pair 2 and 5 is logged, once by index and
        // once by name.
        var list = new LevelList { levels = [T(1), T(2), T(3), T(4), T(5), T(3), T(3)] };
        // Setting the property runs the check, which fills duplicates and writes the log lines.
        list.ShowDuplicates = true;
        Assert.Equal([T(3)], list.duplicates);
        Assert.True(list.ShowDuplicates);
        Assert.Equal(1, game.LogLines.Lines.Count(l => l.Text == "Duplicate found: 2 and 5"));
        Assert.Equal(1, game.LogLines.Lines.Count(l => l.Text == "Duplicate found: levels/test/copy3 and levels/test/copy3"));
        Assert.DoesNotContain(game.LogLines.Lines, l => l.Text.StartsWith("Duplicate found: 2 and 6", StringComparison.Ordinal));

        // A template already listed is refused with a log line, so the count stays at seven.
        list.AddLevel(T(1));
        Assert.Equal(7, list.levels.Count);
        Assert.True(game.LogLines.Contains("Level is already in list."));

        var clean = new LevelList { levels = [T(1), T(2)] };
        clean.Check();
        Assert.Empty(clean.duplicates);
        Assert.False(clean.showDuplicates);
    }

    [Fact]
    public void Three_steps_won_by_the_debug_key_start_one_after_another_and_win_the_level_once()
    {
        using var game = TestGame.StartWithFixtures(Fixtures);
        game.RunUntilShown<GameScreen>();
        var main = game.Levels.CurrentLevel!;
        Assert.Equal("Steps3", main.Name);
        var steps = main.levelSteps;
        Assert.Equal([0, 1, 2], steps.Select(s => s.index));
        Assert.All(steps, s => Assert.Same(main, s.mainLevel));
        Assert.Equal([LevelState.Playing, LevelState.None, LevelState.None], steps.Select(s => s.CurrentState));
        var camera = game.Runtime.MainCamera!.Transform;
        // The W and L keys act on steps only while the console is open.
        game.Game.Sdk.Console.IsOpen = true;

        for (int k = 0; k < 3; k++)
        {
            game.Runtime.Input.KeyTapped(Key.W);
            game.RunFrames(1);
            Assert.Equal(LevelState.Win, steps[k].CurrentState);
            // The third win has no step after it, so it ends the level instead.
            if (k < 2)
            {
                Assert.Equal(LevelState.Playing, steps[k + 1].CurrentState);
                Assert.Equal(LevelState.Playing, main.CurrentState);
                // One frame more than the 60 of the glide, so the camera can be compared with the
                // exact end point.
                game.RunFrames(61);   // the camera glides to the step's point over 1 s
                Assert.Equal(steps[k + 1].GetComponent<Step>()!.startCameraPoint!.Position, camera.Position);
            }
        }
        Assert.Equal(LevelState.Win, main.CurrentState);
        // Steps send no events of their own: three step wins still give one start and one
        // completion, and advance the stored number once.
        Assert.Equal(["LevelStart", "LevelComplete"], game.EventNames);
        Assert.Equal(1, game.Stats.CurrentLevelNumber);
    }

    [Fact]
    public void The_step_keys_do_nothing_while_the_debug_console_is_closed()
    {
        using var game = TestGame.StartWithFixtures(Fixtures);
        game.RunUntilShown<GameScreen>();
        var main = game.Levels.CurrentLevel!;
        Assert.False(game.Game.Sdk.Console.IsOpen);
        game.Runtime.Input.KeyTapped(Key.W);
        game.RunFrames(1);
        game.Runtime.Input.KeyTapped(Key.L);
        game.RunFrames(1);

        Assert.Equal(LevelState.Playing, main.CurrentState);
        Assert.Equal(LevelState.Playing, main.levelSteps[0].CurrentState);
        Assert.Equal(["LevelStart"], game.EventNames);
    }

    [Fact]
    public void Losing_a_step_loses_the_level_at_once_and_leaves_the_step_playing()
    {
        using var game = TestGame.StartWithFixtures(Fixtures);
        game.RunUntilShown<GameScreen>();
        var main = game.Levels.CurrentLevel!;
        game.Game.Sdk.Console.IsOpen = true;
        // Wins step 0 first, so that the loss falls on step 1, in the middle of the level.
        game.Runtime.Input.KeyTapped(Key.W);
        game.RunFrames(1);
        game.Runtime.Input.KeyTapped(Key.L);
        game.RunFrames(1);

        Assert.Equal(LevelState.Lose, main.CurrentState);
        Assert.Equal(LevelState.Playing, main.levelSteps[1].CurrentState);
        Assert.Equal(["LevelStart", "LevelFail"], game.EventNames);
        game.RunUntilShown<LoseScreen>();
    }

    [Fact]
    public void A_level_replaced_right_after_a_step_win_starts_none_of_its_later_steps()
    {
        using var game = TestGame.StartWithFixtures(Fixtures);
        game.RunUntilShown<GameScreen>();
        var old = game.Levels.CurrentLevel!;
        // No frame runs between the win and the restart, so the start of step 1 is still pending
        // when its level is destroyed. The two frames afterwards would let it through if it were
        // not dropped.
        old.levelSteps[0].WinLevel();
        game.Levels.RestartLevel();
        game.RunFrames(2);
        Assert.True(old.IsDestroyed);
        Assert.Equal(LevelState.None, old.levelSteps[1].CurrentState);
    }
}
