using Turnfall.Engine.Scene;

namespace Turnfall.Game.Services;

/// <summary>Removes its object as soon as it is created (at once, not at the end of the frame): a marker that keeps
/// helper objects of the designer data out of the running game.</summary>
public sealed class AutoHide : Component
{
    protected override void OnCreate() => SceneObject.DestroyImmediate();
}
