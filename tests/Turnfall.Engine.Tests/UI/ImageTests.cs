/*
 * Covers what part of an image is visible and where its sprite is drawn. VisibleSpan is derived
 * from the image type, fill origin and fill amount, as a start and end fraction across the width.
 * DrawRect is derived from the layout rect, the sprite's native size and the pivot. The tests
 * change one property at a time and read the derived value again.
 */
using System.Numerics;
using Turnfall.Engine.Scene;
using Turnfall.Engine.UI;

namespace Turnfall.Engine.Tests.UI;

public class ImageTests
{
    /// <summary>
    /// A fill from the right ends at 1 and starts at 1 - amount, so 0.25 gives 0.75 to 1. NaN
    /// counts as an empty fill, which from the right is the span 1 to 1.
    /// </summary>
    [Theory]
    [InlineData(FillOrigin.Left, 0.25f, 0f, 0.25f)]
    [InlineData(FillOrigin.Right, 0.25f, 0.75f, 1f)]
    [InlineData(FillOrigin.Left, 1.7f, 0f, 1f)]
    [InlineData(FillOrigin.Left, -0.3f, 0f, 0f)]
    [InlineData(FillOrigin.Right, float.NaN, 1f, 1f)]
    public void Filled_image_shows_the_clamped_fill_from_its_origin(FillOrigin origin, float amount, float start, float end)
    {
        using var ui = new UiFixture();
        var bar = ui.ImageAt("Bar", new Vector2(540, 1600), new Vector2(800, 60));
        bar.imageType = ImageType.Filled;
        bar.fillOrigin = origin;
        bar.fillAmount = amount;

        Assert.Equal((start, end), bar.VisibleSpan);
    }

    [Fact]
    public void Fill_amount_written_through_the_fill_holder_is_clamped_and_simple_images_show_everything()
    {
        using var ui = new UiFixture();
        var bar = ui.ImageAt("Bar", new Vector2(540, 1600), new Vector2(800, 60));
        IFillHolder holder = bar;

        holder.FillAmount = 1.5f;
        Assert.Equal(1f, bar.fillAmount);
        holder.FillAmount = 0.4f;
        Assert.Equal((0f, 1f), bar.VisibleSpan);   // still a simple image
        bar.imageType = ImageType.Filled;
        Assert.Equal((0f, 0.4f), bar.VisibleSpan);
    }

    [Fact]
    public void Preserve_aspect_fits_the_sprite_inside_the_rect_placed_by_the_pivot()
    {
        using var ui = new UiFixture();
        var finger = ui.ImageAt("Finger", new Vector2(500, 500), new Vector2(400, 200));
        finger.sprite = new Sprite("ui/finger", new Vector2(128, 160));

        CanvasLayoutTests.AssertRect(new Rect(300, 400, 400, 200), finger.DrawRect);
        // The fit scale is min(400 / 128, 200 / 160) = 1.25, giving 160 x 200. The spare 240 of
        // width is shared by the pivot: 0.5 x 240 = 120 puts the left edge at 420.
        finger.preserveAspect = true;
        CanvasLayoutTests.AssertRect(new Rect(420, 400, 160, 200), finger.DrawRect);
        finger.RectTransform!.Pivot = new Vector2(0, 0.5f);   // rect now starts at x = 500
        CanvasLayoutTests.AssertRect(new Rect(500, 400, 160, 200), finger.DrawRect);
    }

    [Fact]
    public void Native_size_takes_the_sprite_size_and_keeps_the_pivot_in_place()
    {
        using var ui = new UiFixture();
        var star = ui.ImageAt("Star", new Vector2(300, 300), new Vector2(10, 10));
        star.sprite = new Sprite("ui/star", new Vector2(128, 128));

        // The pivot stays at (300, 300) while the size grows from 10 to 128, so the corner is 300
        // - 64 = 236.
        star.SetNativeSize();

        CanvasLayoutTests.AssertRect(new Rect(236, 236, 128, 128), star.RectTransform!.CanvasRect);
    }
}
