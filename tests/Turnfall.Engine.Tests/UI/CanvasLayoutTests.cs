/*
 * Pins down the geometry of the UI: how a rect follows from its anchors, pivot, position, size and
 * scale, and how the design canvas maps onto a window. The layout tests build rects through
 * UiFixture, whose Rect helper takes a centre measured from the parent's bottom-left corner, and
 * read back CanvasRect or Position. The viewport tests need no scene and call CanvasViewport
 * directly. Canvas y grows upwards while window y grows downwards, so the conversions flip it.
 * Comparisons of computed rects go through AssertRect, which other tests share.
 */
using System.Numerics;
using Turnfall.Engine.Scene;
using Turnfall.Engine.UI;

namespace Turnfall.Engine.Tests.UI;

public class CanvasLayoutTests
{
    /// <summary>
    /// The size is the anchor span times the parent size plus sizeDelta, and the pivot sits at the
    /// same fraction of the anchor span, moved by anchoredPosition. In the last row the width is
    /// 1000 - 20 = 980 and the pivot x is 40 + 500, so the left edge is 540 - 490 = 50; the bottom
    /// is 60 + 250 + 10 = 320.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Rect> Layouts => new()
    {
        // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> rect inside a 1000 x 500 parent at (40, 60)
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(100, 50), new Rect(490, 285, 100, 50) },
        { Vector2.Zero, Vector2.Zero, Vector2.Zero, new(10, 20), new(100, 50), new Rect(50, 80, 100, 50) },
        { Vector2.One, Vector2.One, Vector2.One, new(-10, -20), new(100, 50), new Rect(930, 490, 100, 50) },
        { new(0, 1), new(0, 1), new(0, 1), new(30, -30), new(200, 80), new Rect(70, 450, 200, 80) },
        { Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, new Rect(40, 60, 1000, 500) },
        { Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-100, -40), new Rect(90, 80, 900, 460) },
        { new(0, 0.5f), new(1, 0.5f), new(0.5f, 0), new(0, 10), new(-20, 60), new Rect(50, 320, 980, 60) },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Rect_is_laid_out_from_anchors_pivot_position_and_size(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot,
        Vector2 anchored, Vector2 sizeDelta, Rect expected)
    {
        using var ui = new UiFixture();
        // Centre (540, 310) less half the size gives the bottom-left corner (40, 60) that the
        // table assumes.
        var parent = ui.Rect("Parent", null, new Vector2(540, 310), new Vector2(1000, 500));
        var child = parent.CreateChild("Child", rect: true).RectTransform!;
        child.AnchorMin = anchorMin;
        child.AnchorMax = anchorMax;
        child.Pivot = pivot;
        child.AnchoredPosition = anchored;
        child.SizeDelta = sizeDelta;

        AssertRect(expected, child.CanvasRect);
        Assert.Equal(expected.Size, child.Size);
    }

    [Fact]
    public void Scale_shrinks_a_rect_around_its_pivot_and_carries_its_children()
    {
        using var ui = new UiFixture();
        var button = ui.Rect("Button", null, new Vector2(500, 500), new Vector2(200, 100));
        // Changing the pivot keeps the anchored position, so the rect itself moves: it spanned x
        // 400 to 600 and now starts at 500.
        button.RectTransform!.Pivot = new Vector2(0, 0.5f);
        var label = ui.Rect("Label", button, new Vector2(150, 50), new Vector2(40, 20));

        button.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);

        // The pivot (left middle) stays at (500, 500); width 200 -> 100, height 100 -> 50.
        AssertRect(new Rect(500, 475, 100, 50), button.RectTransform.CanvasRect);
        // The label's offset inside the button and its size both halve: centre at 500 + 75, 475 + 25.
        AssertRect(new Rect(565, 495, 20, 10), label.RectTransform!.CanvasRect);
        Assert.Equal(new Vector2(0.5f, 0.5f), label.RectTransform.CanvasScale);
        // Layout sizes are unscaled.
        Assert.Equal(new Vector2(40, 20), label.RectTransform.Size);
    }

    [Fact]
    public void Top_level_canvas_is_stretched_over_the_design_canvas()
    {
        using var ui = new UiFixture();
        AssertRect(new Rect(0, 0, 1080, 1920), ui.CanvasObject.RectTransform!.CanvasRect);
    }

    [Fact]
    public void Local_position_of_a_rect_moves_its_anchored_position()
    {
        using var ui = new UiFixture();
        var bar = ui.Rect("Bar", null, new Vector2(540, 1600), new Vector2(800, 60));
        var star = bar.CreateChild("Star", rect: true).RectTransform!;
        star.SizeDelta = new Vector2(100, 100);

        // Anchored at the bar's centre: a local x of w * p - w / 2 puts the star at fraction p along the bar.
        star.LocalPosition = new Vector3(800 * 0.25f - 400, 0, 0);

        Assert.Equal(new Vector2(-200, 0), star.AnchoredPosition);
        Assert.Equal(340, star.Position.X, 3);
        Assert.Equal(new Vector3(-200, 0, 0), star.LocalPosition);
    }

    [Fact]
    public void Position_write_moves_the_pivot_to_that_canvas_point_under_a_scaled_parent()
    {
        using var ui = new UiFixture();
        var panel = ui.Rect("Panel", null, new Vector2(540, 960), new Vector2(400, 400));
        panel.Transform.LocalScale = new Vector3(2, 2, 1);
        var finger = ui.Rect("Finger", panel, new Vector2(200, 200), new Vector2(50, 50));

        // The panel's scale of 2 has to be divided out: the point lies (160, 40) from the panel's
        // centre, which is (80, 20) in the panel's own units. Without that the finger would land
        // twice as far away.
        finger.Transform.Position = new Vector3(700, 1000, 0);

        Assert.Equal(700, finger.Transform.Position.X, 3);
        Assert.Equal(1000, finger.Transform.Position.Y, 3);
    }

    [Theory]
    [InlineData(540, 960, 0.5f, 0, 0)]       // same aspect: fills the window
    [InlineData(1000, 960, 0.5f, 230, 0)]    // wide: matches height, bars left and right
    [InlineData(540, 1200, 0.5f, 0, 120)]    // tall: matches width, bars top and bottom
    public void Viewport_fits_the_whole_canvas_and_centres_it(float w, float h, float scale, float ox, float oy)
    {
        // The scale is the smaller of the two window-to-canvas ratios, and the space left over is
        // split evenly. For 1000 x 960 it is min(0.926, 0.5) = 0.5, the canvas takes 540 of the
        // width, and each side bar is (1000 - 540) / 2 = 230.
        var vp = CanvasViewport.Fit(new Vector2(w, h), new Vector2(1080, 1920));
        Assert.Equal(scale, vp.Scale, 5);
        Assert.Equal(new Vector2(ox, oy), vp.Offset);
        // Canvas corners land inside the window: bottom-left -> window bottom-left of the letterbox.
        Assert.Equal(new Vector2(ox, oy + 960), vp.CanvasToWindow(Vector2.Zero));
        // The top right of the canvas has the smaller window y, because window y counts down from
        // the top.
        Assert.Equal(new Vector2(ox + 540, oy), vp.CanvasToWindow(new Vector2(1080, 1920)));
    }

    [Fact]
    public void Viewport_maps_window_pixels_to_canvas_units_and_back()
    {
        var vp = CanvasViewport.Fit(new Vector2(800, 960), new Vector2(1080, 1920));
        // The scale is 0.5 and the left bar (800 - 540) / 2 = 130, so x = 270 / 0.5 = 540 and y =
        // 1920 - 90 / 0.5 = 1740.
        Assert.Equal(new Vector2(540, 1740), vp.WindowToCanvas(new Vector2(130 + 270, 90)), new Vec2Comparer());
        foreach (var p in new[] { new Vector2(0, 0), new Vector2(1080, 1920), new Vector2(123.5f, 1777.25f) })
            Assert.Equal(p, vp.WindowToCanvas(vp.CanvasToWindow(p)), new Vec2Comparer());
        // Viewport coordinates are fractions with y upwards: 1 - 720 / 960 = 0.25.
        Assert.Equal(new Vector2(0.5f, 0.25f), vp.WindowToViewport(new Vector2(400, 720)));
    }

    /// <summary>
    /// Compares each component with a tolerance, since scaled layouts carry float rounding. A NaN
    /// component fails, because every comparison with NaN is false.
    /// </summary>
    internal static void AssertRect(Rect expected, Rect actual)
    {
        Assert.True(MathF.Abs(expected.X - actual.X) < 1e-3f && MathF.Abs(expected.Y - actual.Y) < 1e-3f
            && MathF.Abs(expected.Width - actual.Width) < 1e-3f && MathF.Abs(expected.Height - actual.Height) < 1e-3f,
            $"expected {expected}, got {actual}");
    }

    private sealed class Vec2Comparer : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 1e-3f;

        /// <summary>
        /// Equality within a tolerance has no matching hash, so one constant keeps the rule that
        /// equal values share a hash code.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
