using System.Numerics;
using CustomUI;
using Turnfall.Desktop.Game;
using Turnfall.Engine.Logging;
using Turnfall.Engine.Physics;
using Turnfall.Engine.Resources;
using Turnfall.Game.App;
using Turnfall.Game.Gameplay;
using Turnfall.Game.Levels;

namespace Turnfall.Desktop.Tests;

/// <summary>The scripts' idle wait in the game, on the headless runtime (fixed 1/60 s frames, no window).</summary>
public sealed class GameIdleTests
{
    [Fact]
    public void A_ball_that_falls_off_after_the_win_does_not_keep_the_game_busy()
    {
        using var game = TurnfallGame.Start(new GameOptions { AssetsRoot = AssetPaths.Find().Root, Log = new Log(), Seed = 1 });
        var runtime = game.Runtime;
        var idle = GameIdle.Create();
        Assert.True(RunUntil(runtime, () => idle.IsIdle(runtime), 600), "the first level never became idle");

        // The referee stops counting misses once the level is won, so a ball that rolls off afterwards is never
        // counted missed; here one drops just beside the miss zone's trigger, below its top, and falls for good.
        var level = LevelManager.Instance!.CurrentLevel!;
        level.WinLevel();
        var ball = runtime.FindAll<Ball>().First(b => b.GetComponent<RigidBody>() is { isKinematic: false });
        ball.SceneObject.SetParent(level.SceneObject);
        var missZone = level.SceneObject.GetComponentInChildren<BallMissController>()!;
        ball.Transform.Position = missZone.Transform.Position + new Vector3(40, -0.5f, 0);
        ball.GetComponent<RigidBody>()!.Velocity = new Vector3(0, -3, 0);

        Assert.True(RunUntil(runtime, () => GUIManager.Instance!.ScreenManager!.ActualScreen.Value is UI.WinScreen && idle.IsIdle(runtime), 900),
            $"still busy with the win screen up; the ball is at {ball.Transform.Position}");
        Assert.True(ball.Transform.Position.Y < missZone.Transform.Position.Y - 5, "the ball did not fall on below the miss zone");
    }

    private static bool RunUntil(Turnfall.Engine.Scene.GameRuntime runtime, Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            runtime.RunFixedFrame();
        }
        return condition();
    }
}
