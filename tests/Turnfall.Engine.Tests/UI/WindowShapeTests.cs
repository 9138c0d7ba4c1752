using System.Numerics;
using Turnfall.Engine.Rendering;
using Turnfall.Engine.Scene;
using Turnfall.Engine.UI;

namespace Turnfall.Engine.Tests.UI;

/// <summary>The canvas at any window shape, and the strip along the bottom that the 3D view and inset-avoiding
/// canvases keep clear of.</summary>
public class WindowShapeTests
{
    private static readonly Vector2 Design = new(1080, 1920);

    [Theory]
    [InlineData(540, 960, 0.5f, 1080, 1920)]      // the design's own shape
    [InlineData(300, 500, 500f / 1920, 1152, 1920)] // a little wider than the design: matches the height
    [InlineData(1920, 1080, 0.5625f, 3413.333f, 1920)] // landscape: the canvas widens
    [InlineData(540, 1500, 0.5f, 1080, 3000)]      // taller than the design: the canvas heightens
    public void Expanded_canvas_covers_the_whole_window_and_keeps_the_design_size_visible(float w, float h, float scale, float cw, float ch)
    {
        var vp = CanvasViewport.Expand(new Vector2(w, h), Design);

        Assert.Equal(scale, vp.Scale, 4);
        Assert.Equal(cw, vp.CanvasSize.X, 1);
        Assert.Equal(ch, vp.CanvasSize.Y, 1);
        Assert.True(vp.CanvasSize.X >= Design.X - 0.01f && vp.CanvasSize.Y >= Design.Y - 0.01f);
        // Canvas corners are the window's corners.
        AssertNear(new Vector2(0, h), vp.CanvasToWindow(Vector2.Zero));
        AssertNear(new Vector2(w, 0), vp.CanvasToWindow(vp.CanvasSize));
        AssertNear(new Vector2(w / 2, h / 2), vp.CanvasToWindow(vp.CanvasSize / 2));
    }

    [Fact]
    public void The_view_ends_above_the_bottom_inset_and_the_inset_maps_outside_the_view()
    {
        // 540 × 960 at scale 0.5: a 150-unit strip is 75 pixels.
        var vp = CanvasViewport.Expand(new Vector2(540, 960), Design, 150);

        Assert.Equal(new Rect(0, 0, 540, 885), vp.ViewRect);
        Assert.Equal(540f / 885, vp.ViewAspect, 5);
        AssertNear(new Vector2(0.5f, 0), vp.WindowToViewport(new Vector2(270, 885)));
        AssertNear(new Vector2(0.5f, 1), vp.WindowToViewport(new Vector2(270, 0)));
        Assert.True(vp.WindowToViewport(new Vector2(270, 930)).Y < 0, "a point on the strip must lie below the view");
        AssertNear(new Vector2(100, 300), vp.ViewportToWindow(vp.WindowToViewport(new Vector2(100, 300))));
        // The strip cannot eat more than half the window.
        Assert.Equal(960, CanvasViewport.Expand(new Vector2(540, 960), Design, 5000).BottomInset);
    }

    [Fact]
    public void A_canvas_that_avoids_the_inset_follows_it_at_once_and_an_overlay_in_it_still_covers_the_window()
    {
        using var ui = new UiFixture();
        ui.Runtime.CanvasSize = new Vector2(3413, 1920);
        ui.Canvas.avoidBottomInset = true;
        // The overlay is the last piece of the game's canvas (drawn above the rest) and sits inside a scaled panel.
        var panel = ui.CanvasObject.CreateChild("Panel", rect: true);
        panel.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        // Built as a template copy is: fields first, then the creation hooks (which stretch the overlay's rect).
        var overlayObject = ui.Runtime.BeginConstruction("Overlay", panel, rect: true);
        overlayObject.AddComponent<Canvas>().coverWindow = true;
        var backdrop = overlayObject.CreateChild("Backdrop", rect: true).RectTransform!;
        backdrop.Stretch();
        ui.Runtime.FinishConstruction(overlayObject);
        var top = ui.CanvasObject.CreateChild("Top", rect: true).RectTransform!;
        top.AnchorMin = new Vector2(0, 1);
        top.AnchorMax = new Vector2(1, 1);
        top.Pivot = new Vector2(0.5f, 1);
        top.SizeDelta = new Vector2(0, 220);
        var bottomButton = ui.CanvasObject.CreateChild("Button", rect: true).RectTransform!;
        bottomButton.AnchorMin = bottomButton.AnchorMax = new Vector2(0.5f, 0);
        bottomButton.AnchoredPosition = new Vector2(0, 190);
        bottomButton.SizeDelta = new Vector2(440, 150);

        ui.Runtime.BottomInset = 150;

        CanvasLayoutTests.AssertRect(new Rect(0, 150, 3413, 1770), ui.CanvasObject.RectTransform!.CanvasRect);
        CanvasLayoutTests.AssertRect(new Rect(0, 1700, 3413, 220), top.CanvasRect);
        CanvasLayoutTests.AssertRect(new Rect(3413 / 2f - 220, 150 + 190 - 75, 440, 150), bottomButton.CanvasRect);
        CanvasLayoutTests.AssertRect(new Rect(0, 0, 3413, 1920), backdrop.CanvasRect);
        Assert.Equal(Vector2.One, backdrop.CanvasScale);
        Assert.Single(ui.Runtime.Ui.GetCanvasesInDrawOrder());
        // The pivot-relative local position is consistent with the moved area.
        Assert.Equal(new Vector3(0, 0, 0), ui.CanvasObject.RectTransform.LocalPosition);

        ui.Runtime.BottomInset = 0;
        CanvasLayoutTests.AssertRect(new Rect(0, 0, 3413, 1920), ui.CanvasObject.RectTransform.CanvasRect);
    }

    [Fact]
    public void Headless_view_aspect_follows_the_canvas_above_the_inset_until_a_backend_sets_it()
    {
        using var rt = new GameRuntime(new RuntimeOptions { CanvasSize = new Vector2(1080, 1920) });
        Assert.Equal(1080f / 1920, rt.ViewAspect, 5);
        rt.BottomInset = 150;
        Assert.Equal(1080f / 1770, rt.ViewAspect, 5);
        Assert.Equal(new Rect(0, 0, 1080, 1770), CanvasViewport.Of(rt).ViewRect);
        rt.ViewAspect = 2;
        Assert.Equal(2, rt.ViewAspect);
    }

    [Theory]
    [InlineData(1080f / 1920)]
    [InlineData(0.3f)]
    [InlineData(0.15f)]
    public void A_view_narrower_than_the_design_keeps_the_design_width_in_sight(float aspect)
    {
        using var rt = new GameRuntime(new RuntimeOptions { CanvasSize = new Vector2(1080, 1920) }) { ViewAspect = aspect };
        var o = rt.CreateObject("Camera");
        o.Transform.Position = new Vector3(0, 0, 10);
        var cam = o.AddComponent<Camera>();
        // At the design aspect this point sits on the right edge of the view, 10 m ahead.
        float halfWidth = MathF.Tan(cam.fieldOfView * MathUtil.Deg2Rad / 2) * 10 * (1080f / 1920);
        var edge = new Vector3(halfWidth * 0.999f, 0, 0);

        var vp = cam.WorldToViewportPoint(edge);

        Assert.InRange(vp.X, 0.99f, 1.0f);
        Assert.True(cam.VerticalFieldOfView(aspect) >= cam.fieldOfView);
        var ray = cam.ViewportPointToRay(new Vector2(vp.X, vp.Y));
        Assert.True(Vector3.Distance(ray.GetPoint(Vector3.Dot(edge - ray.Origin, ray.Direction)), edge) < 1e-3f);
    }

    [Fact]
    public void A_wider_view_keeps_the_designed_vertical_field()
    {
        using var rt = new GameRuntime(new RuntimeOptions { CanvasSize = new Vector2(1080, 1920) });
        var cam = rt.CreateObject("Camera").AddComponent<Camera>();
        Assert.Equal(cam.fieldOfView, cam.VerticalFieldOfView(16f / 9));
        cam.keepWidthBelowAspect = 0;
        Assert.Equal(cam.fieldOfView, cam.VerticalFieldOfView(0.2f));
    }

    private static void AssertNear(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 0.01f, $"expected {expected}, got {actual}");
}
