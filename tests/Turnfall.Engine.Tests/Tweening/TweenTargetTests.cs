/*
 * Checks what tweens write to their targets: rotations, world and local transforms, colours, fill
 * amounts, and numbers behind getters and setters. Most tests use a linear ease and stop after 30
 * of 60 frames, where the expected value is simply halfway. They then run on to the end value.
 * Rotations are compared through AngleBetween, since different quaternions or Euler angles can
 * stand for the same orientation.
 */
using System.Numerics;
using Turnfall.Engine.Scene;
using Turnfall.Engine.Tweening;

namespace Turnfall.Engine.Tests.Tweening;

public class TweenTargetTests
{
    /// <summary>
    /// The dot product of two unit quaternions is the cosine of half the angle between them: 0.7071
    /// gives 90 degrees. Abs treats q and −q as the same rotation, and Clamp keeps a rounded value
    /// just above 1 from turning Acos into NaN.
    /// </summary>
    private static float AngleBetween(Quaternion a, Quaternion b) =>
        2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(a, b)), 0f, 1f)) * MathUtil.Rad2Deg;

    [Fact]
    public void Rotation_turns_the_shortest_way()
    {
        using var runtime = new GameRuntime();
        var t = runtime.CreateObject("block").Transform;
        runtime.Tweens.RotateTo(t, MathUtil.FromEulerDegrees(0, 270, 0), 1f).SetEase(Ease.Linear);

        runtime.Frames(30);
        Assert.Equal(315f, t.EulerAngles.Y, 2);   // −45°: a quarter turn back, not three quarters forwards
        runtime.Frames(30);

        Assert.True(AngleBetween(t.Rotation, MathUtil.FromEulerDegrees(0, 270, 0)) < 0.01f);
    }

    [Fact]
    public void World_moves_and_turns_land_on_world_values_under_a_moved_and_turned_parent()
    {
        using var runtime = new GameRuntime();
        var parent = runtime.CreateObject("parent");
        // The parent is moved and turned so that local and world values differ; a tween that wrote
        // the goal as a local value would miss it.
        parent.Transform.Position = new Vector3(3, 1, 0);
        parent.Transform.Rotation = MathUtil.FromEulerDegrees(0, 0, 30);
        var t = parent.CreateChild("camera").Transform;
        var goal = MathUtil.FromEulerDegrees(10, 20, 0);
        runtime.Tweens.MoveTo(t, new Vector3(-2, 4, 5), 0.5f);
        runtime.Tweens.RotateTo(t, goal, 0.5f);

        runtime.Frames(30);

        Assert.True(Vector3.Distance(new Vector3(-2, 4, 5), t.Position) < 1e-4f);
        Assert.True(AngleBetween(goal, t.Rotation) < 0.01f);
    }

    [Fact]
    public void Local_euler_tween_goes_angle_by_angle_the_long_way()
    {
        using var runtime = new GameRuntime();
        var t = runtime.CreateObject("finger").Transform;
        // As a quaternion, 360 degrees equals no turn at all, so a shortest-way tween would stand
        // still. Going angle by angle gives 180 at half time.
        runtime.Tweens.LocalEulerTo(t, new Vector3(0, 0, 360), 1f).SetEase(Ease.Linear);

        runtime.Frames(30);
        Assert.Equal(180f, t.LocalEulerAngles.Z, 2);
        runtime.Frames(30);

        Assert.True(AngleBetween(Quaternion.Identity, t.LocalRotation) < 0.01f);
    }

    [Fact]
    public void Colour_alpha_and_fill_tweens_drive_their_holders()
    {
        using var runtime = new GameRuntime();
        var tweens = runtime.Tweens;
        var a = runtime.CreateObject("a").AddComponent<Swatch>();
        var b = runtime.CreateObject("b").AddComponent<Swatch>();
        a.Color = new Color(1, 0, 0, 1);
        b.Color = new Color(0, 1, 0, 1);
        tweens.ColorTo(a, new Color(0, 0, 1, 0), 1f).SetEase(Ease.Linear);
        // The fade and the fill run together on one holder, and neither may disturb the other's
        // property.
        tweens.FadeTo(b, 0.25f, 1f).SetEase(Ease.Linear);
        tweens.FillTo(b, 0.8f, 1f).SetEase(Ease.Linear);

        runtime.Frames(30);
        Assert.Equal(0.5f, a.Color.R, 4);
        Assert.Equal(0.5f, a.Color.B, 4);
        Assert.Equal(0.5f, a.Color.A, 4);
        Assert.Equal(0.4f, b.FillAmount, 4);
        b.Color = b.Color with { R = 1 };   // a fade changes only the alpha
        runtime.Frames(30);

        Assert.Equal(new Color(0, 0, 1, 0), a.Color);
        Assert.Equal(new Color(1, 1, 0, 0.25f), b.Color);
        Assert.Equal(0.8f, b.FillAmount);
    }

    [Fact]
    public void Number_tweens_read_at_start_and_integers_round_to_nearest()
    {
        using var runtime = new GameRuntime();
        var tweens = runtime.Tweens;
        int coins = 10;
        float volume = 0.5f;
        var shown = new List<int>();
        tweens.IntTo(() => coins, v => coins = v, 20, 1f).SetEase(Ease.Linear);
        tweens.FloatTo(() => volume, v => volume = v, 1.5f, 1f).SetEase(Ease.Linear);
        tweens.Int(0, 3, 0.1f, shown.Add).SetEase(Ease.Linear);
        coins = 0;   // read when the tween first moves, not when it is created

        runtime.Frames(15);
        // A quarter of the way from 0 to 20. Had the start been read as 10 at creation, the value
        // would be about 12.
        Assert.Equal(5, coins);
        Assert.Equal(0.75f, volume, 4);
        runtime.Frames(45);

        Assert.Equal(20, coins);
        Assert.Equal(1.5f, volume);
        // Six frames give 0.5, 1, 1.5, 2, 2.5 and 3. The halves go up; rounding to even would show
        // 0 first and 2 for the fifth.
        Assert.Equal(new[] { 1, 1, 2, 2, 3, 3 }, shown);
    }

    [Fact]
    public void Curve_ease_maps_time_through_the_given_function()
    {
        using var runtime = new GameRuntime();
        var t = runtime.CreateObject("a").Transform;
        runtime.Tweens.ScaleTo(t, new Vector3(5, 5, 5), 1f).SetEase(x => x * x * x);

        runtime.Frames(30);

        // The function cubes half time to 0.125 of the way from 1 to 5, which is 1.5.
        Assert.Equal(1f + 4f * 0.125f, t.LocalScale.X, 4);
    }
}
