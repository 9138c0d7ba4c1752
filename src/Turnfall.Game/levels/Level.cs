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
            Extensions.SetTransform(cam.Camera.Transform, startCameraTransform, 0);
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
