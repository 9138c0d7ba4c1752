using System.Text.Json.Nodes;
using Turnfall.Engine.Hosting;
using Turnfall.Game.App;
using Turnfall.Game.App.Verification;
using Turnfall.Game.Levels;

namespace Turnfall.Game.Tests.App;

[Collection("game")]
public sealed class LevelVerifierTests
{
    [Fact]
    public void A_ball_left_on_a_fixed_shelf_makes_every_bot_game_stuck_and_the_printed_taps_replay_to_the_same_state()
    {
        using var assets = new TempAssets();
        var level = assets.Level("level12");
        // Out of every block's reach: no tap can ever move it, and it lies in no cup.
        TempAssets.Add(level, TempAssets.Child("Shelf", "blocks/static_plank2", -1.9, 4.6));
        TempAssets.Add(level, TempAssets.Child("Stranded", "balls/ball", -1.9, 4.952));
        assets.WriteLevel("deadend", level);
        assets.Catalogue("deadend");

        var report = new LevelVerifier(assets.Root, seed: 3) { BotGames = 2 }.VerifyAll();
        var l = Assert.Single(report.Levels);

        Assert.Equal(2, l.BotStuck);
        Assert.False(l.Passed);
        Assert.Contains("got stuck", l.Failure);
        Assert.Contains("(-1.90, 4.95)", l.Detail);
        Assert.Equal(1, report.ExitCode);
        var (replayed, outOfPlay) = new LevelVerifier(assets.Root, seed: 3).ReplayScript(0, Script.Parse(l.FirstStuckScript!, "stuck game"));
        Assert.Equal(RunOutcome.Stuck, replayed.Result);
        Assert.Contains("(-1.90, 4.95)", outOfPlay);
    }

    [Fact]
    public void A_ball_counted_but_not_lying_in_a_cup_and_a_block_out_of_view_are_reported_against_the_level()
    {
        using var assets = new TempAssets();
        var level = assets.Level("level03");
        // A cup without a floor: the ball dropped into it is counted and falls on into the miss zone. And a block
        // past the view's edge.
        var bottomless = TempAssets.Child("Bottomless", "cups/cup", -0.35, -2.0);
        bottomless["overrides"] = new JsonObject { ["Floor:BoxCollider"] = new JsonObject { ["enabled"] = false } };
        TempAssets.Add(level, bottomless);
        TempAssets.Add(level, TempAssets.Child("Through", "balls/ball", -0.35, 0.3));
        TempAssets.Add(level, TempAssets.Child("FarAway", "blocks/static_plank2", 6, 1));
        assets.WriteLevel("miscounted", level);
        assets.Catalogue("miscounted");

        var l = Assert.Single(new LevelVerifier(assets.Root).VerifyAll().Levels);

        Assert.Equal(LevelState.Win, l.Result);
        Assert.Equal(1, l.CountMismatches);
        Assert.Contains("the referee counted", l.Failure);
        Assert.Contains("counted but not in a cup: (-0.35", l.Detail);
        Assert.Contains("FarAway is outside the start camera", l.FramingProblem);
    }

    [Fact]
    public void A_level_whose_solution_holds_a_number_fails_alone_and_the_other_levels_are_still_verified()
    {
        using var assets = new TempAssets();
        var broken = assets.Level("level05");
        broken["solution"] = new JsonArray(1, 2);
        assets.WriteLevel("broken", broken);
        assets.Catalogue("broken", "level05");

        var report = new LevelVerifier(assets.Root) { Trials = 1 }.VerifyAll();

        Assert.Equal(2, report.Levels.Count);
        Assert.False(report.Levels[0].Passed);
        Assert.Contains("solution", report.Levels[0].Failure);
        Assert.True(report.Levels[1].Passed, report.Levels[1].Failure);
        Assert.Equal(1, report.ExitCode);
    }

    [Fact]
    public void Trials_and_bot_games_repeat_exactly_with_the_same_seed()
    {
        LevelVerification Run() => new LevelVerifier(TestGame.AssetsRoot, seed: 11) { OnlyLevel = 4, Trials = 3, BotGames = 3 }.VerifyAll().Levels[0];

        var a = Run();
        var b = Run();

        Assert.Equal(3, a.Trials);
        Assert.Equal(3, a.BotGames);
        Assert.Equal(a.BotWins + a.BotLosses + a.BotStuck, a.BotGames);
        Assert.Equal((a.ThreeStarRate, a.BotThreeStarRate, a.BotWins, a.BotLosses), (b.ThreeStarRate, b.BotThreeStarRate, b.BotWins, b.BotLosses));
        Assert.True(a.Passed, a.Failure);
    }

    [Fact]
    public void A_bot_games_printed_taps_replay_to_the_same_counts_and_resting_places()
    {
        // The 3D view ends above the banner's inset, so a viewport point scaled to the canvas is not where the view
        // shows it: taps printed that way replayed on other points and other blocks.
        // (A bot game that reaches its two-star count at rest is scored there, before the countdown ends; the replay
        // plays on, so the counts and the balls out of play are compared, not the result.)
        var verifier = new LevelVerifier(TestGame.AssetsRoot, seed: 1);
        for (int game = 0; game < 3; game++)
        {
            var (played, playedOut) = verifier.PlayBotGame(28, game);
            Assert.Contains("turned", played.Script);
            var (replayed, replayedOut) = verifier.ReplayScript(28, Script.Parse(played.Script, $"bot game {game}"));
            Assert.Equal((played.Accepted, played.Missed, played.BallsInCups, playedOut),
                (replayed.Accepted, replayed.Missed, replayed.BallsInCups, replayedOut));
        }
    }

    [Fact]
    public void Neighbouring_small_seeds_play_other_bot_games_not_the_same_games_in_another_order()
    {
        // Seeds 1 and 2 once gave the same set of games: the seed was XORed into the game number unmixed.
        string Games(ulong seed) => string.Join("|", Enumerable.Range(0, 3).Select(n => new LevelVerifier(TestGame.AssetsRoot, seed).PlayOne(1, false, n).Script));

        string one = Games(1), two = Games(2);
        Assert.NotEqual(one, two);
        foreach (string game in two.Split('|')) Assert.DoesNotContain(game, one.Split('|'));
        Assert.Equal(one, Games(1));
    }

    [Fact]
    public void A_traced_tap_list_says_where_each_ball_lies_after_each_tap_and_stops_at_a_block_the_level_lacks()
    {
        var verifier = new LevelVerifier(TestGame.AssetsRoot);
        var (won, played) = verifier.TraceTaps(1, ["Upper", "Lower"]);
        Assert.True(played, won);
        Assert.Contains("tap 2 on Lower, at rest by frame", won);
        Assert.Contains("end: Win, 3 of 3 stars, accepted 7, missed 0, in cups 7", won);
        Assert.Contains(" cup)", won);

        var (wrong, ok) = verifier.TraceTaps(1, ["Lower", "Nope", "Upper"]);
        Assert.False(ok);
        Assert.Contains("tap 2 on Nope: the level has no block named \"Nope\"", wrong);
        Assert.DoesNotContain("tap 3", wrong);
        Assert.Contains("end: none, 1 of 3 stars, accepted 2, missed 0", wrong);
    }
}
