using System.Numerics;
using Kelo.UiSystem;
using Turnfall.Engine.Hosting;
using Turnfall.Engine.Physics;
using Turnfall.Engine.Scene;
using Turnfall.Game.Gameplay;
using Turnfall.Game.Levels;

namespace Turnfall.Desktop.Game;

/// <summary>
/// What a script's <c>wait-until-idle</c> waits for in the game: the current screen has finished showing, no tween
/// runs (no block turning, no timer pending), the camera is still and every ball in play rests — and all of that
/// for a few frames in a row, so that a tap lands where a player's would. A ball is out of play once the referee
/// has counted it missed or once it is below the top of the level's miss zone: after a win or a loss the referee
/// stops counting, and a ball that rolls off then falls on for good.
/// </summary>
public static class GameIdle
{
    /// <summary>Ball speed below which it counts as resting, metres per second.</summary>
    private const float RestSpeed = 0.05f;

    /// <summary>Frames in a row the game must be quiet.</summary>
    private const int QuietFrames = 8;

    public static IdleCondition Create()
    {
        int quiet = 0;
        long lastFrame = -1;
        var lastCamera = new Vector3(float.NaN);
        return new IdleCondition("the current screen shown, no tween running, the camera still and every ball in play at rest", runtime =>
        {
            // Called once per frame; a repeated call in the same frame must not count twice.
            if (runtime.Clock.FrameCount == lastFrame) return quiet >= QuietFrames;
            lastFrame = runtime.Clock.FrameCount;
            var camera = runtime.MainCamera?.Transform.Position ?? Vector3.Zero;
            bool still = Vector3.DistanceSquared(camera, lastCamera) < 1e-8f;
            lastCamera = camera;
            quiet = still && IsQuiet(runtime) ? quiet + 1 : 0;
            return quiet >= QuietFrames;
        });
    }

    private static bool IsQuiet(GameRuntime runtime)
    {
        if (GUIManager.Instance?.ScreenManager?.ActualScreen.Value is not { currentViewState: View.ViewState.ShowFinish }) return false;
        if (runtime.Tweens.ActiveCount > 0) return false;
        var level = LevelManager.Instance?.CurrentLevel?.SceneObject;
        var missed = level?.GetComponentInChildren<ProgressController>()?.MissedBalls;
        float missTop = MissZoneTop(level);
        foreach (var ball in runtime.FindAll<Ball>())
        {
            if (missed is not null && missed.Contains(ball)) continue;
            if (ball.Transform.Position.Y < missTop) continue;
            if (!ball.IsResting(RestSpeed)) return false;
        }
        return true;
    }

    /// <summary>The height of the highest miss-zone top in the level, in metres (−∞ without one): the top of its
    /// trigger box, or its pivot when it has no box.</summary>
    private static float MissZoneTop(SceneObject? level)
    {
        float top = float.NegativeInfinity;
        if (level is null) return top;
        foreach (var zone in level.GetComponentsInChildren<BallMissController>())
        {
            var t = zone.Transform;
            float y = t.Position.Y;
            if (zone.SceneObject.GetComponent<BoxCollider>() is { } box)
                y += (box.center.Y + box.size.Y * 0.5f) * t.LossyScale.Y;
            top = MathF.Max(top, y);
        }
        return top;
    }
}
