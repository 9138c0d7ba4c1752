using System.Reflection;
using Turnfall.Game.Gameplay;
using Turnfall.Game.Levels;
using static Turnfall.Game.Tests.Gameplay.PlayHarness;

namespace Turnfall.Game.Tests.Gameplay;

[Collection("game")]
public sealed class LevelLifetimeTests
{
    private static int LevelStartHandlers() =>
        (typeof(BaseLevel).GetField(nameof(BaseLevel.OnLevelStart), BindingFlags.Static | BindingFlags.NonPublic)!
            .GetValue(null) as Delegate)?.GetInvocationList().Length ?? 0;

    [Theory]
    [InlineData(0)]
    [InlineData(11)]
    public void A_restart_leaves_no_handler_of_the_destroyed_level_on_the_class_level_events(int levelNumber)
    {
        using var game = StartAt(levelNumber);
        int blockHandlers = Block.HandlerCount, startHandlers = LevelStartHandlers();
        var first = CurrentLevel;
        Tap(game, BlockNamed(levelNumber == 0 ? "Left" : "Side"));
        game.RunFrames(120);

        LevelManager.Instance!.RestartLevel();
        game.RunUntil(() => !ReferenceEquals(CurrentLevel, first) && CurrentLevel.CurrentState == LevelState.Playing, 120, "the restarted level");
        game.RunFrames(2);
        Assert.True(first.SceneObject.IsDestroyed);
        Assert.Equal(blockHandlers, Block.HandlerCount);
        Assert.Equal(startHandlers, LevelStartHandlers());
        Assert.DoesNotContain(Block.HandlerTargets, t => t is Turnfall.Engine.Scene.Component c && c.SceneObject.IsDestroyed);
    }
}
