using Turnfall.Engine.Scene;
using Turnfall.Game.Services;
using Turnfall.Game.Util;

namespace Turnfall.Game.Levels;

/// <summary>The component on a level template's root: camera views for play and for the win.</summary>
public class Level : BaseLevel
{
    /// <summary>Where the camera stands while the level is played.</summary>
    public Transform? startCameraTransform;

    /// <summary>Where the camera glides when the level is won (optional).</summary>
    public Transform? winCameraTransform;

    public override void Init()
    {
        base.Init();
        var cam = CameraController.Instance;
        if (cam != null && cam.Camera != null && startCameraTransform is not null)
        {
            // Placed at once rather than by a zero-length glide, which moves it only in a later frame: the progress bar
            // is laid out through this view on the next frame, and would otherwise sit wherever the previous level or
            // screen left the camera (so the same level showed its bar at different heights).
            var camera = cam.Camera.Transform;
            GameTweens.KillTarget(camera);
            camera.Position = startCameraTransform.Position;
            camera.Rotation = startCameraTransform.LocalRotation;
        }
    }

    public override void OnWin()
    {
        base.OnWin();
        ConfettiManager.Instance?.PlayConfetti();
        var cam = CameraController.Instance;
        if (winCameraTransform is not null && cam != null && cam.Camera != null)
            Extensions.SetTransform(cam.Camera.Transform, winCameraTransform, 1);
    }
}
