/*
 * Builds the scenes that the physics tests share and steps them. Box and Ball create an object,
 * place it and attach a collider on a registered material; Run and RunUntil then advance the
 * runtime by fixed frames. EventRecorder is attached to an object to keep what its contact and
 * trigger callbacks report, and TurnAboutZ turns an object a little in each update once Begin has
 * been called.
 */
using System.Numerics;
using Turnfall.Engine.Physics;
using Turnfall.Engine.Scene;

namespace Turnfall.Engine.Tests.Physics;

/// <summary>Small builders for physics test scenes (metres; blocks are boxes, balls are spheres, on the "block" and
/// "ball" materials a game would register).</summary>
internal static class PhysicsScene
{
    private static void RegisterMaterials(GameRuntime rt)
    {
        // Both builders call this for each object, so a name already present is skipped; a
        // material that a test registered beforehand under that name stays in use.
        foreach (var name in new[] { "ball", "block" })
            if (!rt.Assets.TryGet<PhysicsMaterial>(name, out _)) rt.Assets.Register(name, new PhysicsMaterial(0.3f, 0f));
    }

    /// <summary>
    /// The position is set through Position after the parent is attached, so it is a world position
    /// even for a child. Without kinematic no rigid body is added, which leaves the box static.
    /// </summary>
    public static SceneObject Box(GameRuntime rt, string name, Vector3 position, Vector3 size, float angleZDegrees = 0,
        SceneObject? parent = null, bool trigger = false, bool kinematic = false)
    {
        RegisterMaterials(rt);
        var o = rt.CreateObject(name, parent);
        o.Transform.Position = position;
        o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angleZDegrees * MathUtil.Deg2Rad);
        var box = o.AddComponent<BoxCollider>();
        box.size = size;
        box.isTrigger = trigger;
        box.material = "block";
        if (kinematic) o.AddComponent<RigidBody>().isKinematic = true;
        return o;
    }

    public static RigidBody Ball(GameRuntime rt, string name, Vector3 position, float radius = 0.2f,
        SceneObject? parent = null, bool planeLock = false, bool kinematic = false)
    {
        RegisterMaterials(rt);
        var o = rt.CreateObject(name, parent);
        o.Transform.Position = position;
        var sphere = o.AddComponent<SphereCollider>();
        sphere.radius = radius;
        sphere.material = "ball";
        var rb = o.AddComponent<RigidBody>();
        rb.isKinematic = kinematic;
        // Leaves movement in X and Y and rolling about Z.
        if (planeLock) rb.lockPositionZ = rb.lockRotationX = rb.lockRotationY = true;
        return rb;
    }

    public static void Run(GameRuntime rt, int frames, Action? afterEachFrame = null)
    {
        for (int i = 0; i < frames; i++)
        {
            rt.RunFixedFrame();
            afterEachFrame?.Invoke();
        }
    }

    /// <summary>
    /// Returns how many frames it ran, counting from 1. The condition is first tested after one
    /// frame, so one that already holds still costs a frame; running out of frames fails the test.
    /// </summary>
    public static int RunUntil(GameRuntime rt, Func<bool> done, int maxFrames)
    {
        for (int i = 1; i <= maxFrames; i++)
        {
            rt.RunFixedFrame();
            if (done()) return i;
        }
        throw new Xunit.Sdk.XunitException($"condition not met within {maxFrames} frames");
    }
}

/// <summary>Counts contact and trigger callbacks and remembers the other colliders.</summary>
internal sealed class EventRecorder : Component, IContactHandler, ITriggerHandler
{
    /// <summary>
    /// A repeated entry is added again, so a test for a single item also proves that the callback
    /// did not fire twice.
    /// </summary>
    public readonly List<Collider> Contacts = new();
    public readonly List<Collider> Triggers = new();
    public Action<Collider>? OnContact { get; set; }
    public Action<Collider>? OnTrigger { get; set; }

    public void OnContactEnter(Collider other)
    {
        // Stored before the hook runs, so the entry is there even if the hook destroys this
        // object.
        Contacts.Add(other);
        OnContact?.Invoke(other);
    }

    public void OnTriggerEnter(Collider other)
    {
        Triggers.Add(other);
        OnTrigger?.Invoke(other);
    }
}

/// <summary>Turns its object about world Z from its start rotation by <see cref="Degrees"/> over
/// <see cref="Duration"/> seconds with an ease-out quad, as the game's block tween does (per-frame hook).</summary>
internal sealed class TurnAboutZ : Component
{
    public float Degrees = 90;
    public float Duration = 0.3f;
    public double StartTime = -1;
    private Quaternion _start;
    private bool _started;

    public bool Done { get; private set; }

    /// <summary>
    /// Updates do nothing until this is called. Calling it again starts a new turn from the
    /// rotation reached by then.
    /// </summary>
    public void Begin()
    {
        StartTime = Clock.Time;
        _start = Transform.Rotation;
        _started = true;
        Done = false;
    }

    protected internal override void OnUpdate()
    {
        if (!_started || Done) return;
        // The clamp makes the last update land exactly on Degrees even when a frame overshoots
        // Duration.
        float s = Math.Clamp((float)((Clock.Time - StartTime) / Duration), 0f, 1f);
        // Fast at first, slow at the end: at half the time s = 0.5 gives e = 0.75, so a 90 degree
        // turn already stands at 67.5.
        float e = 1 - (1 - s) * (1 - s);
        // Computed from the start rotation, so rounding does not build up over frames. The turn is
        // the left factor, which makes it act about world Z whatever the start rotation.
        Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, e * Degrees * MathUtil.Deg2Rad) * _start;
        if (s >= 1) Done = true;
    }
}
