/*
 * Drives real levels on the headless game and checks the hint line from two sides: the flag on the
 * level's progress, and the alpha and text of the view on the game screen. Tests start a level by
 * zero-based index, fetch the view through HintOf, then tap blocks or restart and run frames. The
 * current level and the handler list on Block are static, so they are read again after a restart.
 */
using Turnfall.Engine.UI;
using Turnfall.Game.Gameplay;
using Turnfall.Game.Levels;
using UI;
using static Turnfall.Game.Tests.Gameplay.PlayHarness;

namespace Turnfall.Game.Tests.UI;

/// <summary>The level's hint line through the real level flow: shown with the game screen of a level that has
/// one, faded out over 0.3 s (18 frames) from the first block turn, nothing for a level without one.</summary>
public sealed class LevelHintTests
{
    private static (UILevelHintView View, CanvasGroup Group, Text Label) HintOf(TestGame game)
    {
        var screen = game.RunUntilShown<GameScreen>();
        var view = screen.uiLevelHintView!;
        return (view, view.group!, view.label!);
    }

    [Fact]
    public void The_hint_shows_with_the_game_screen_and_fades_out_from_the_first_turn()
    {
        using var game = StartAt(3);   // Level 4: dormant balls
        var (_, group, label) = HintOf(game);
        var progress = game.Game.Context.LevelProgress.Value!;
        Assert.True(progress.IsLevelHintShown);
        Assert.Equal("Grey balls wake when another ball hits them", label.text);
        Assert.Equal(1f, group.alpha);

        // The shelf is static: tapping it turns nothing and the hint stays.
        Tap(game, BlockNamed("Shelf"));
        // 30 frames outlast the 18-frame fade, so a fade wrongly begun by the shelf would have
        // reached 0 by now.
        game.RunFrames(30);
        Assert.True(progress.IsLevelHintShown);
        Assert.Equal(1f, group.alpha);

        Tap(game, BlockNamed("Top"));
        Assert.False(progress.IsLevelHintShown);
        // No frames are run between the tap and this check, so the fade has to start within Tap
        // and still be under way; 18 more frames then cover the rest.
        Assert.InRange(group.alpha, 0.01f, 0.99f);
        game.RunFrames(18);
        Assert.Equal(0f, group.alpha);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void A_level_without_a_hint_shows_none_and_a_restart_shows_the_hint_again()
    {
        using (var plain = StartAt(0))
        {
            var (_, group, label) = HintOf(plain);
            Assert.False(plain.Game.Context.LevelProgress.Value!.IsLevelHintShown);
            Assert.Equal(0f, group.alpha);
            Assert.Equal("", label.text);
        }

        using var game = StartAt(4);   // Level 5: two taps
        Tap(game, BlockNamed("Tray"));
        game.RunFrames(30);
        var first = CurrentLevel;
        LevelManager.Instance!.RestartLevel();
        // The old level can be Playing too, so the wait needs both a different instance and the
        // Playing state.
        game.RunUntil(() => !ReferenceEquals(CurrentLevel, first) && CurrentLevel.CurrentState == LevelState.Playing, 120, "the restarted level");
        var (_, again, text) = HintOf(game);
        Assert.Equal(1f, again.alpha);
        Assert.Equal("Some blocks need more than one tap", text.text);
    }

    [Fact]
    public void A_hint_still_showing_when_its_level_goes_leaves_no_handler_behind()
    {
        using var game = StartAt(1);
        var hint = Root.GetComponent<LevelHint>()!;
        Assert.Contains(hint, Block.HandlerTargets);

        var first = CurrentLevel;
        LevelManager.Instance!.RestartLevel();
        game.RunUntil(() => !ReferenceEquals(CurrentLevel, first) && CurrentLevel.CurrentState == LevelState.Playing, 120, "the restarted level");
        Assert.True(hint.IsDestroyed);
        Assert.DoesNotContain(hint, Block.HandlerTargets);
        // The one hint left belongs to the restarted level: the old one let go and the new one
        // subscribed.
        Assert.Single(Block.HandlerTargets.OfType<LevelHint>());
    }
}
