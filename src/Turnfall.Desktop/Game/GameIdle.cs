using System.Numerics;
using Kelo.UiSystem;
using Turnfall.Engine.Hosting;
using Turnfall.Engine.Scene;
using Turnfall.Game.Gameplay;
using Turnfall.Game.Levels;

namespace Turnfall.Desktop.Game;

/// <summary>
/// What a script's <c>wait-until-idle</c> waits for in the game: the current screen has finished showing, no tween runs (no block turning, no timer pending), the camera is still and every ball
/// rests — and all of that for a few frames in a row, so that a tap lands where a player's would.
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
        // Missed balls fall on below the level for good; they never come to rest.
        var missed = LevelManager.Instance?.CurrentLevel?.SceneObject.GetComponentInChildren<ProgressController>()?.MissedBalls;
        foreach (var ball in runtime.FindAll<Ball>())
        {
            if (missed is not null && missed.Contains(ball)) continue;
            if (!ball.IsResting(RestSpeed)) return false;
        }
        return true;
    }
}
