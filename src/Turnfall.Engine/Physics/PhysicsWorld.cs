using Turnfall.Engine.Input;
using Turnfall.Engine.Scene;

namespace Turnfall.Engine.Physics;

/// <summary>The runtime's physics world (fixed 1/60 s steps). Placeholder until the physics layer lands.</summary>
public sealed class PhysicsWorld : IDisposable
{
    private readonly GameRuntime _runtime;

    internal PhysicsWorld(GameRuntime runtime) => _runtime = runtime;

    /// <summary>One fixed step of <paramref name="dt"/> seconds (frame phase 3).</summary>
    internal void Step(float dt) { _ = _runtime; _ = dt; }

    /// <summary>Scene-collider pointer events (frame phase 5).</summary>
    internal void ProcessPointer(InputState input) { _ = input; }

    public void Dispose() { }
}
