using Turnfall.Engine.Input;
using Turnfall.Engine.Scene;
using Turnfall.Game.App;
using Turnfall.Game.Util;

namespace Turnfall.Game.Levels;

/// <summary>A step of a multi-step level. While the debug console is open, W and L win or lose the step being
/// played (a developer shortcut).</summary>
public class Step : BaseLevel
{
    /// <summary>Where the main camera glides when the step starts.</summary>
    public Transform? startCameraPoint;

    public override void OnStart()
    {
        base.OnStart();
        var camera = Runtime.MainCamera;
        if (camera != null && startCameraPoint is not null) Extensions.SetTransform(camera.Transform, startCameraPoint, 1);
    }

    protected override void OnUpdate()
    {
        // A developer shortcut: a player who hits W or L must not win or lose a step by accident.
        if (CurrentState != LevelState.Playing || GameSdk.ServicesOrNull?.Console.IsOpen != true) return;
        if (Runtime.Input.WasPressed(Key.W)) WinLevel();
        if (CurrentState == LevelState.Playing && Runtime.Input.WasPressed(Key.L)) LoseLevel();
    }
}
