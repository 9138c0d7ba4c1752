/*
 * Checks that several games can live in one process without sharing state, although game code
 * reaches its managers, events and timers through static members. Those members resolve to the
 * game that is current on the calling thread: starting a game makes it current, and Enter switches
 * to another until its result is disposed. The tests cover two games on one thread, games on
 * parallel threads, and a thread that has no game.
 */
using Turnfall.Game.App;
using Turnfall.Game.App.Verification;
using Turnfall.Game.Gameplay;
using Turnfall.Game.Levels;
using Turnfall.Game.Util;
using static Turnfall.Game.Tests.Gameplay.PlayHarness;

namespace Turnfall.Game.Tests.App;

public sealed class GameContextTests
{
    [Fact]
    public void Two_games_on_one_thread_keep_their_managers_events_progress_and_timers_apart()
    {
        using var a = StartAt(0);
        // A static read that answers for the current game, so it must be taken before the second
        // game starts.
        var levelA = CurrentLevel;
        var turnsA = new List<string>();
        var coinsA = new List<int>();
        // Subscribes in game A only, since A is current here; the same line further down
        // subscribes in B.
        Block.OnRotateBlock += (block, _) => turnsA.Add(block.Name);
        StatisticsManager.OnCoinsChanged += coinsA.Add;
        int timerA = Extensions.Timer(() => turnsA.Add("timer"), 1f);

        // The second game is current on this thread from its start; the first is reached by entering it.
        using var b = StartAt(11);
        var turnsB = new List<string>();
        Block.OnRotateBlock += (block, _) => turnsB.Add(block.Name);
        Assert.NotSame(levelA, CurrentLevel);
        Assert.NotSame(a.Stats, b.Stats);
        // Timer numbers are counted per game: B's first timer is number 1 although A has already
        // handed out its own number 1.
        Assert.Equal(1, Extensions.Timer(null, 5f));
        Assert.Equal(1, timerA);
        StatisticsManager.Instance!.CoinsCount = 40;
        Assert.Equal(11, StatisticsManager.Instance.CurrentLevelNumber);

        // Inside this block the statics answer for A, which has neither B's 40 coins nor its level
        // number. Afterwards B is current again, as the check for 40 shows.
        using (a.Game.Enter())
        {
            Assert.Same(levelA, CurrentLevel);
            Assert.Equal(0, StatisticsManager.Instance!.CoinsCount);
            Assert.Equal(0, StatisticsManager.Instance.CurrentLevelNumber);
            StatisticsManager.Instance.CoinsCount = 7;
            Assert.Equal(1, Extensions.id);
        }
        Assert.Equal(40, StatisticsManager.Instance.CoinsCount);
        // Only A's own change reached the handler; the 40 set in B did not.
        Assert.Equal([7], coinsA);

        // B's frames run none of A's timers; A's 1 s timer fires on A's own 60th frame after it was set.
        b.RunFrames(120);
        Assert.Empty(turnsA);
        a.RunFrames(59);
        Assert.Empty(turnsA);
        a.RunFrames(1);
        Assert.Equal(["timer"], turnsA);

        // B is the current game here, so the tap must be run in A by the harness. The turn then
        // reaches A's handler and leaves turnsB empty.
        Tap(a, levelA.SceneObject.FindDeep("Left")!.GetComponent<Block>()!);
        Assert.Equal(["timer", "Left"], turnsA);
        Assert.Empty(turnsB);
        Assert.Equal(1, a.EventNames.Count(n => n == "LevelStart"));
        Assert.Equal(1, b.EventNames.Count(n => n == "LevelStart"));
        Assert.True(a.Game.Context.LevelProgress.Value is { IsCounting: true, StarCounts.Count: 3 });
        Assert.NotSame(a.Game.Context.LevelProgress.Value, b.Game.Context.LevelProgress.Value);
        Assert.Empty(a.Errors);
        Assert.Empty(b.Errors);
    }

    /// <summary>
    /// The one-by-one runs come first and serve as the reference. All threads share one verifier,
    /// so it must not carry state from one level to another.
    /// </summary>
    [Fact]
    public void Games_on_parallel_threads_play_exactly_as_they_do_one_after_another()
    {
        var verifier = new LevelVerifier(TestGame.AssetsRoot);
        int[] levels = [0, 3, 7, 11];
        var alone = levels.Select(verifier.VerifyLevel).ToArray();

        var together = new LevelVerification[levels.Length];
        using var start = new Barrier(levels.Length);
        var threads = levels.Select((level, i) => new Thread(() =>
        {
            // Holds each thread until all four have arrived, so that the runs really overlap.
            start.SignalAndWait();
            // Each thread writes only its own slot, and the results are read after every Join, so
            // the array needs no lock.
            together[i] = verifier.VerifyLevel(level);
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        // Comparing the JSON covers every field the report prints. The duration is fixed at zero
        // so that it cannot make the two texts differ.
        static string Json(IReadOnlyList<LevelVerification> runs) =>
            LevelVerifier.FormatJson(new LevelVerificationReport(runs, TimeSpan.Zero));
        Assert.Equal(Json(alone), Json(together));
        // Equal results could also be equal failures, so each run must have passed as well.
        Assert.All(together, r => Assert.True(r.Passed, r.Failure));
    }

    [Fact]
    public void Static_entry_points_with_no_game_on_the_thread_fail_with_a_clear_message()
    {
        using var game = TestGame.Start();
        Exception? failure = null;
        // The exception is caught inside the new thread, because one that escaped it would end the
        // test process.
        var thread = new Thread(() => failure = Record.Exception(() => LevelManager.Instance));
        thread.Start();
        thread.Join();

        var error = Assert.IsType<InvalidOperationException>(failure);
        Assert.Contains("no game is running on this thread", error.Message, StringComparison.Ordinal);
        // The game started above is still current on the test's own thread, so the same property
        // works here.
        Assert.NotNull(LevelManager.Instance);
    }
}
