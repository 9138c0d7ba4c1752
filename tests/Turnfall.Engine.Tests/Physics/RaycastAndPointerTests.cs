/*
 * Checks what a ray finds in the physics world and how pointer input reaches a collider. The ray
 * tests share one scene with a trigger, a ball and a wall in a row along +X on different layers,
 * so mask, range and trigger flag decide which is reported. The pointer test puts a camera before
 * a box, feeds presses and moves into the runtime's input between frames, and reads the resulting
 * order of events from PointerLog.
 */
using System.Numerics;
using Turnfall.Engine.Physics;
using Turnfall.Engine.Rendering;
using Turnfall.Engine.Scene;

namespace Turnfall.Engine.Tests.Physics;

internal sealed class PointerLog : Component, IColliderPointerHandler
{
    public readonly List<string> Events = new();

    public void OnColliderPointerDown(RaycastHit hit) => Events.Add($"down {hit.Collider.Name}");

    public void OnColliderPointerHeld() => Events.Add("held");

    public void OnColliderPointerUp() => Events.Add("up");
}

public class RaycastAndPointerTests
{
    // Along +X from the origin: a trigger at x = 1.5, a ball (layer 2) at x = 3, a wall (layer 6) face at x = 4.5.
    private static GameRuntime Scene()
    {
        var rt = new GameRuntime();
        PhysicsScene.Box(rt, "Trigger", new Vector3(1.5f, 0, 0), new Vector3(0.5f, 1, 1), trigger: true).Layer = 3;
        // Kinematic, so gravity does not pull the ball off the ray's line when frames run.
        var ball = PhysicsScene.Ball(rt, "Ball", new Vector3(3, 0, 0), radius: 0.5f, kinematic: true);
        ball.SceneObject.Layer = 2;
        PhysicsScene.Box(rt, "Wall", new Vector3(5, 0, 0), new Vector3(1, 4, 4)).Layer = 6;
        return rt;
    }

    /// <summary>
    /// Mask -1 takes every layer and 0 takes none. The mask with layers 6 and 3 includes the
    /// trigger's layer but still gives the wall, because triggers are left out unless asked for.
    /// The 2.4 and 4.4 ranges end 0.1 m before the ball's surface at 2.5 and the wall's face at
    /// 4.5.
    /// </summary>
    [Theory]
    [InlineData(-1, 100f, false, "Ball", 2.5f)]
    [InlineData(-1, 100f, true, "Trigger", 1.25f)]
    [InlineData(1 << 6, 100f, false, "Wall", 4.5f)]
    [InlineData(1 << 6 | 1 << 3, 100f, false, "Wall", 4.5f)]
    [InlineData(1 << 2, 2.4f, false, null, 0f)]
    [InlineData(1 << 6, 4.4f, false, null, 0f)]
    [InlineData(0, 100f, true, null, 0f)]
    public void Ray_hits_the_nearest_collider_on_the_mask_within_the_distance(int mask, float maxDistance, bool triggers,
        string? expected, float distance)
    {
        using var rt = Scene();
        rt.RunFixedFrame();

        // The direction has length 2 on purpose: distances must come out in metres, not in
        // multiples of the direction vector.
        bool hit = rt.Physics.Raycast(Vector3.Zero, new Vector3(2, 0, 0), maxDistance, mask, out var h, triggers);

        Assert.Equal(expected is not null, hit);
        if (expected is null) return;
        Assert.Equal(expected, h.Collider.Name);
        Assert.Equal(distance, h.Distance, 3);
        Assert.Equal(new Vector3(distance, 0, 0).X, h.Point.X, 3);
        // The normal points back against the ray.
        Assert.Equal(-1f, h.Normal.X, 3);
    }

    [Fact]
    public void Ray_starting_inside_a_collider_reports_the_next_one_and_bad_rays_miss()
    {
        using var rt = Scene();
        rt.RunFixedFrame();

        // The origin is the ball's centre; the ball is passed over and the wall behind it is
        // reported.
        Assert.True(rt.Physics.Raycast(new Vector3(3, 0, 0), Vector3.UnitX, 100, -1, out var h));
        Assert.Equal("Wall", h.Collider.Name);
        // A zero direction, a NaN origin and a negative range each give a plain miss, not an
        // exception.
        Assert.False(rt.Physics.Raycast(Vector3.Zero, Vector3.Zero, 100, -1, out _));
        Assert.False(rt.Physics.Raycast(new Vector3(float.NaN, 0, 0), Vector3.UnitX, 100, -1, out _));
        Assert.False(rt.Physics.Raycast(Vector3.Zero, Vector3.UnitX, -1, -1, out _));
    }

    [Fact]
    public void Static_collider_moved_by_code_is_found_at_its_new_place()
    {
        using var rt = Scene();
        rt.RunFixedFrame();
        rt.Find("Wall")!.Transform.Position = new Vector3(5, 10, 0);
        rt.RunFixedFrame();

        // The wall is 4 m high, so it now spans y = 8 to 12 and the old line along y = 0 must be
        // empty.
        Assert.False(rt.Physics.Raycast(Vector3.Zero, Vector3.UnitX, 100, 1 << 6, out _));
        Assert.True(rt.Physics.Raycast(new Vector3(0, 10, 0), Vector3.UnitX, 100, 1 << 6, out var h));
        Assert.Equal(4.5f, h.Distance, 3);
    }

    [Fact]
    public void Pointer_on_a_scene_collider_gives_down_held_every_frame_and_up_wherever_released()
    {
        using var rt = new GameRuntime();
        var cam = rt.CreateObject("Camera");
        // Straight in front of the box at the origin, so the middle of the view, (0.5, 0.5), falls
        // on it.
        cam.Transform.Position = new Vector3(0, 0, 10);
        cam.AddComponent<Camera>();
        var button = PhysicsScene.Box(rt, "Button", Vector3.Zero, new Vector3(1, 1, 1));
        var log = button.AddComponent<PointerLog>();
        rt.RunFixedFrame();

        rt.Input.SetPointer(Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f));
        rt.Input.PointerDown();
        rt.RunFixedFrame();
        // Near the corner of the view and off the box, with the button still down: the collider
        // that took the press keeps getting held and later the up.
        rt.Input.SetPointer(Vector2.Zero, Vector2.Zero, new Vector2(0.05f, 0.05f));
        rt.RunFixedFrame();
        rt.Input.PointerUp();
        rt.RunFixedFrame();
        // A second press away from the box must add no event.
        rt.Input.PointerDown();
        rt.RunFixedFrame();
        rt.Input.PointerUp();
        rt.RunFixedFrame();

        // The press, the move and the release take three frames and give two held events in total.
        Assert.Equal(new[] { "down Button", "held", "held", "up" }, log.Events);
    }
}
