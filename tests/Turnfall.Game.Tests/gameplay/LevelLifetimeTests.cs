/*
 * Plays a level, restarts it through LevelManager and compares the listeners of the class-level
 * events from before and after. The first snapshot is the baseline: after the restart the same
 * event names must carry the same number of handlers, and no handler may be a component whose
 * scene object is destroyed.
 */
using Turnfall.Game.App;
using Turnfall.Game.Gameplay;
using Turnfall.Game.Levels;
using static Turnfall.Game.Tests.Gameplay.PlayHarness;

namespace Turnfall.Game.Tests.Gameplay;

public sealed class LevelLifetimeTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void A_restart_leaves_no_handler_of_the_destroyed_level_on_the_class_level_events(int levelNumber)
    {
        using var game = StartAt(levelNumber);
        var before = game.Game.Context.ListenerTargets();
        var first = CurrentLevel;
        Tap(game, BlockNamed(levelNumber == 0 ? "Left" : "Side"));
        game.RunFrames(120);

        LevelManager.Instance!.RestartLevel();
        // The reference check is needed because the old level may itself still be in Playing,
        // which would satisfy the state check alone.
        game.RunUntil(() => !ReferenceEquals(CurrentLevel, first) && CurrentLevel.CurrentState == LevelState.Playing, 120, "the restarted level");
        game.RunFrames(2);
        Assert.True(first.SceneObject.IsDestroyed);
        var after = game.Game.Context.ListenerTargets();
        Assert.Equal(before.Keys, after.Keys);
        foreach (var (name, targets) in after)
        {
            Assert.True(before[name].Count == targets.Count, $"{name}: {before[name].Count} handlers before the restart, {targets.Count} after");
            Assert.DoesNotContain(targets, t => t is Turnfall.Engine.Scene.Component c && c.SceneObject.IsDestroyed);
        }
        // Equal counts also hold for two empty lists, so these events must have listeners for the
        // comparison to prove anything.
        Assert.NotEmpty(after["Block.OnRotateBlock"]);
        Assert.NotEmpty(after["BaseLevel.OnLevelStart"]);
        Assert.Same(CurrentLevel.SceneObject.GetComponent<LevelController>()!.SceneObject, ((Turnfall.Engine.Scene.Component)after["BaseLevel.OnLevelStart"].Single(t => t is LevelController)!).SceneObject);
    }
}
