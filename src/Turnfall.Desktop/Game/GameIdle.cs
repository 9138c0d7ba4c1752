using Turnfall.Engine.Hosting;
using Turnfall.Game.Gameplay;

namespace Turnfall.Desktop.Game;

/// <summary>What a script's <c>wait-until-idle</c> waits for in the game: no tween running (no block turning, no
/// screen animating) and every ball at rest.</summary>
public static class GameIdle
{
    /// <summary>Ball speed below which it counts as resting, metres per second.</summary>
    private const float RestSpeed = 0.05f;

    public static readonly IdleCondition Condition = new("no tween running and every ball at rest", runtime =>
    {
        if (runtime.Tweens.ActiveCount > 0) return false;
        foreach (var ball in runtime.FindAll<Ball>())
        {
            var rb = ball.Rb;
            if (rb is null || rb.isKinematic || rb.IsSleeping) continue;
            if (rb.Velocity.Length() > RestSpeed) return false;
        }
        return true;
    });
}
