using Turnfall.Engine.Input;
using Turnfall.Engine.Scene;

namespace Turnfall.Engine.Physics;

/// <summary>
/// Scene-collider pointer events and the scene press listeners. A press over an interface element that takes the
/// pointer stays with the interface and reaches neither. Otherwise it casts a ray from the main camera through the
/// pointer on every layer; the nearest collider hit and its body's owner receive down with the hit, then held
/// each frame while the pointer is held, then up when it is released (or is no longer held). A press that hits
/// nothing delivers nothing until the next press. Then each of <see cref="PhysicsWorld.PressListeners"/> gets the
/// nearest hit of the same ray on its own layers.
/// </summary>
internal sealed class ColliderPointerRouter
{
    private readonly GameRuntime _runtime;
    private readonly PhysicsWorld _physics;
    private Collider? _target;
    private SceneObject? _owner;

    public ColliderPointerRouter(GameRuntime runtime, PhysicsWorld physics)
    {
        _runtime = runtime;
        _physics = physics;
        ForgetOwner = owner =>
        {
            if (ReferenceEquals(_owner, owner)) _owner = null;
        };
    }

    /// <summary>Told when a body leaves the world, so its owner gets nothing more of a press in progress.</summary>
    public Action<SceneObject> ForgetOwner { get; }

    /// <summary>Routes this frame's pointer state (frame phase 5, after the interface's pointer events).</summary>
    public void Route(InputState input)
    {
        if (_physics.IsDisposed) return;
        if (input.PointerWentDown)
        {
            _target = null;
            _owner = null;
            var camera = _runtime.MainCamera;
            if (camera is not null && input.HasPointer && !_runtime.Ui.ShieldsScene(input.PointerCanvasPosition))
            {
                var ray = camera.ViewportPointToRay(input.PointerViewportPosition);
                if (_physics.Raycast(ray, float.PositiveInfinity, ~0, out var hit))
                {
                    _target = hit.Collider;
                    _owner = hit.Collider.Body?.Owner;
                    Deliver(Phase.Down, hit);
                }
                _physics.PressListeners.Deliver(_physics, ray, _runtime);
            }
        }
        if (_target is not null && input.PointerHeld) Deliver(Phase.Held, default);
        if (_target is not null && (input.PointerWentUp || !input.PointerHeld))
        {
            Deliver(Phase.Up, default);
            _target = null;
            _owner = null;
        }
    }

    private enum Phase
    {
        Down,
        Held,
        Up,
    }

    private void Deliver(Phase phase, RaycastHit hit)
    {
        var target = _target;
        if (target is null) return;
        var o = target.SceneObject;
        if (!target.IsDestroyed && o is { IsDestroyed: false }) DeliverTo(o, phase, hit);
        var owner = _owner;
        if (owner is { IsDestroyed: false } && !ReferenceEquals(owner, o)) DeliverTo(owner, phase, hit);
    }

    private void DeliverTo(SceneObject o, Phase phase, RaycastHit hit)
    {
        var components = o.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is not IColliderPointerHandler handler || !BodyRegistry.IsLive(c)) continue;
            try
            {
                switch (phase)
                {
                    case Phase.Down: handler.OnColliderPointerDown(hit); break;
                    case Phase.Held: handler.OnColliderPointerHeld(); break;
                    default: handler.OnColliderPointerUp(); break;
                }
            }
            catch (Exception ex) { _runtime.ReportError($"{c.GetType().Name}.collider pointer {phase} on '{o.Path}'", ex); }
        }
    }
}
