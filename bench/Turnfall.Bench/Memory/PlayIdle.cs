using System.Numerics;
using Kelo.UiSystem;
using Turnfall.Engine.Hosting;
using Turnfall.Engine.Physics;
using Turnfall.Engine.Scene;
using Turnfall.Game.Gameplay;
using Turnfall.Game.Levels;

namespace Turnfall.Bench.Memory;

/// <summary>
/// When the memory run's driver acts, as the program's own scripts wait for: the current screen has finished showing,
/// no tween runs, the camera is still and every ball in play rests (missed balls and balls below the miss zone
/// excepted), for eight frames in a row.
/// </summary>
internal static class PlayIdle
{
    private const float RestSpeed = 0.05f;
    private const int QuietFrames = 8;

    public static IdleCondition Create()
    {
        int quiet = 0;
        long lastFrame = -1;
        var lastCamera = new Vector3(float.NaN);
        return new IdleCondition("the current screen shown, no tween running, the camera still and every ball in play at rest", runtime =>
        {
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
            // Missed balls, and balls that fell past the miss zone unseen, fall on for good.
            if (missed is not null && missed.Contains(ball)) continue;
            if (ball.Transform.Position.Y < missTop) continue;
            if (!ball.IsResting(RestSpeed)) return false;
        }
        return true;
    }

    /// <summary>The top of the highest miss-zone trigger in the level, metres (−∞ without one).</summary>
    private static float MissZoneTop(SceneObject? level)
    {
        float top = float.NegativeInfinity;
        if (level is null) return top;
        foreach (var zone in level.GetComponentsInChildren<BallMissController>())
        {
            var t = zone.Transform;
            float y = t.Position.Y;
            if (zone.SceneObject.GetComponent<BoxCollider>() is { } box) y += (box.center.Y + box.size.Y * 0.5f) * t.LossyScale.Y;
            top = MathF.Max(top, y);
        }
        return top;
    }
}
