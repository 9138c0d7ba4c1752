/*
 * Checks that the camera's two conversions undo each other and that a capture without a window has
 * the right size and colours. The pose test projects a world point to the viewport, sends a ray
 * back through the result and measures how far it misses the point. The capture test reads single
 * pixels from the first and last rows.
 */
using System.Numerics;
using Turnfall.Engine.Rendering;
using Turnfall.Engine.Scene;

namespace Turnfall.Engine.Tests.Rendering;

public class CameraTests
{
    /// <summary>
    /// Each row holds position, Euler angles in degrees, aspect and a point in front of the camera.
    /// An unturned camera looks along -Z, so the last row has a depth of 40.
    /// </summary>
    public static TheoryData<Vector3, Vector3, float, Vector3> Poses => new()
    {
        { new Vector3(0, 4, 12), new Vector3(-12, 0, 0), 1080f / 1920f, new Vector3(1.5f, 2, 0) },
        { new Vector3(0, 4, 12), new Vector3(-12, 0, 0), 1080f / 1920f, new Vector3(-2.2f, -1, -3) },
        { new Vector3(3, 1, -5), new Vector3(10, 200, 15), 16f / 9f, new Vector3(1, 0.5f, 2) },
        { new Vector3(0, 0, 0), new Vector3(0, 0, 0), 1f, new Vector3(0.3f, -0.2f, -40) },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void Ray_through_a_projected_point_passes_through_that_point(Vector3 position, Vector3 euler, float aspect, Vector3 point)
    {
        using var rt = new GameRuntime { ViewAspect = aspect };
        var o = rt.CreateObject("Camera");
        o.Transform.Position = position;
        o.Transform.EulerAngles = euler;
        var cam = o.AddComponent<Camera>();

        var vp = cam.WorldToViewportPoint(point);
        // The viewport z is the depth along the camera's forward axis, not the straight distance
        // to the point.
        Assert.Equal(Vector3.Dot(point - position, o.Transform.Forward), vp.Z, 3);
        var ray = cam.ViewportPointToRay(new Vector2(vp.X, vp.Y));
        // Projects the point onto the ray, which gives the nearest ray point only for a direction
        // of unit length.
        float along = Vector3.Dot(point - ray.Origin, ray.Direction);
        Assert.True(Vector3.Distance(ray.GetPoint(along), point) < 1e-3f, $"ray misses {point} by {Vector3.Distance(ray.GetPoint(along), point)}");
    }

    [Fact]
    public void Headless_capture_is_the_requested_size_and_shows_the_background_gradient()
    {
        using var rt = new GameRuntime();
        var cam = rt.CreateObject("Camera").AddComponent<Camera>();
        cam.gradientTop = new Color(1, 1, 1);
        cam.gradientBottom = new Color(0, 0, 1);
        var image = cam.Capture(150, 150);
        // Four bytes per pixel, 90000 in all for 150 by 150.
        Assert.Equal((150, 150, 150 * 150 * 4), (image.Width, image.Height, image.Pixels.Length));
        // Row 0 is the top of the image and row 149 the bottom, so the two checks also catch a
        // flipped picture.
        Assert.Equal(Color.White, image.GetPixel(10, 0));
        Assert.Equal(new Color(0, 0, 1), image.GetPixel(10, 149));
        Assert.Throws<ArgumentOutOfRangeException>(() => cam.Capture(0, 10));
    }
}
