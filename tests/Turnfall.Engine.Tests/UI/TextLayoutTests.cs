using System.Numerics;
using Turnfall.Engine.UI;

namespace Turnfall.Engine.Tests.UI;

[Collection(AllocationCounting.Name)]
public class TextLayoutTests
{
    private static readonly ITextMeasurer Approx = ApproxTextMeasurer.Instance;

    private static TextLayout Lay(string text, Vector2 rect, TextAnchor alignment = TextAnchor.MiddleCenter, int size = 40,
        bool wrap = true, bool bestFit = false, int min = 10, int max = 120) =>
        TextLayout.Build(text, Text.DefaultFont, size, rect, alignment, wrap, 1.25f, bestFit, min, max, Approx);

    [Fact]
    public void Headless_measurer_is_deterministic_per_character_class()
    {
        // "Wi 1" = W 0.85 + i 0.25 + space 0.25 + 1 0.55 = 1.9 em.
        Assert.Equal(1.9f * 40, Approx.MeasureWidth("any", 40, "Wi 1"), 3);
        Assert.Equal(0, Approx.MeasureWidth("any", 40, ""));
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0, 100)]
    [InlineData(TextAnchor.MiddleCenter, 100, 70)]
    [InlineData(TextAnchor.LowerRight, 200, 40)]
    public void Single_line_is_placed_by_the_alignment(TextAnchor alignment, float x, float top)
    {
        // "oooo" at 40 = 4 x 0.5 x 40 = 80 wide, in a 280 x 100 rect; the line box is 40 tall.
        var layout = Lay("oooo", new Vector2(280, 100), alignment);

        var line = Assert.Single(layout.Lines);
        Assert.Equal(80, line.Width, 3);
        Assert.Equal(new Vector2(x, top), line.TopLeft);
    }

    [Fact]
    public void Words_wrap_at_the_rect_width_and_newlines_always_break()
    {
        // Each "oooo" is 80 wide, a space 10: two words make 170.
        var layout = Lay("oooo oooo oooo\noo", new Vector2(175, 400), TextAnchor.UpperLeft);

        Assert.Equal(["oooo oooo", "oooo", "oo"], layout.Lines.Select(l => l.Text));
        Assert.Equal([400f, 350f, 300f], layout.Lines.Select(l => l.TopLeft.Y));   // 40 x 1.25 apart
        Assert.Equal(new Vector2(170, 140), layout.BlockSize);                    // 40 + 2 x 50
        var unwrapped = Lay("oooo oooo oooo", new Vector2(175, 400), wrap: false);
        Assert.Single(unwrapped.Lines);
    }

    [Fact]
    public void Best_fit_picks_the_largest_size_that_fits_and_the_min_size_when_none_does()
    {
        // "oooooooooo" is 5 em wide: it fits 300 wide up to size 60; height 100 allows 100.
        Assert.Equal(60, Lay("oooooooooo", new Vector2(300, 100), bestFit: true, wrap: false).FontSize);
        // Capped by the max size.
        Assert.Equal(30, Lay("oo", new Vector2(300, 100), bestFit: true, max: 30).FontSize);
        // Wrapped onto two lines of 2.5 em each: the width allows s <= 120, the height (s + 1.25 s) s <= 133.
        var wrapped = Lay("ooooo ooooo", new Vector2(300, 300), bestFit: true, max: 200);
        Assert.Equal(2, wrapped.Lines.Count);
        Assert.Equal(120, wrapped.FontSize);
        Assert.True(wrapped.BlockSize.X <= 300 && wrapped.BlockSize.Y <= 300);
        // Nothing fits a 10-unit rect: the min size is used.
        Assert.Equal(14, Lay("oooooooooo", new Vector2(10, 10), bestFit: true, min: 14).FontSize);
    }

    [Fact]
    public void Text_component_lays_out_in_its_unscaled_rect_and_redoes_it_when_the_text_changes()
    {
        using var ui = new UiFixture();
        var label = ui.Rect("Label", null, new Vector2(540, 960), new Vector2(300, 100)).AddComponent<Text>();
        label.text = "oooooooooo";
        label.bestFit = true;
        label.wrap = false;
        label.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);   // a squeezed button keeps its layout

        Assert.Equal(60, label.Layout.FontSize);
        label.text = "ooooo";
        Assert.Equal(100, label.Layout.FontSize);
        Assert.Same(label.Layout, label.Layout);
    }

    [Theory]
    // Each "oooo" is 80 wide and a space 10, in a rect 85 wide: a doubled space ends a line, a leading one is dropped.
    [InlineData("oooo  oooo", "oooo|oooo")]
    [InlineData(" oooo", "oooo")]
    [InlineData("o oo\r\r\noo", "o oo|oo")]
    [InlineData("oo  o", "oo  o")]
    public void Wrapping_keeps_the_lines_of_spaces_and_line_ends_as_they_were(string text, string lines)
    {
        var layout = Lay(text, new Vector2(85, 400), TextAnchor.UpperLeft);

        Assert.Equal(lines.Split('|'), layout.Lines.Select(l => l.Text));
    }

    [Fact]
    public void A_text_that_is_one_line_is_its_own_line_string()
    {
        string text = "Level 12";
        var layout = Lay(text, new Vector2(900, 200), bestFit: true);

        Assert.Same(text, Assert.Single(layout.Lines).Text);
    }

    [Fact]
    public void A_text_laid_out_anew_allocates_nothing_once_its_two_layouts_exist()
    {
        using var ui = new UiFixture();
        var label = ui.Rect("Label", null, new Vector2(500, 500), new Vector2(900, 400)).AddComponent<Text>();
        string[] texts = ["Advertisement", "one tap, one turn, every ball home", "Level 12\nTwo lines", "Finish"];
        foreach (var t in texts)
        {
            label.text = t;
            _ = label.Layout;
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        label.text = texts[0];
        var first = label.Layout;
        label.text = texts[1];
        var second = label.Layout;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, bytes);
        Assert.Equal(texts[0], Assert.Single(first.Lines).Text);
        Assert.Equal(texts[1], Assert.Single(second.Lines).Text);
        label.text = texts[2];
        Assert.Equal(["Level 12", "Two lines"], label.Layout.Lines.Select(l => l.Text));
    }

    [Fact]
    public void A_layout_measured_with_final_metrics_is_kept_when_fonts_load_and_one_with_stand_ins_is_redone()
    {
        using var ui = new UiFixture();
        var measurer = new StandInMeasurer(finalSizes: [40]);
        ui.Runtime.Ui.TextMeasurer = measurer;
        Text Make(string name, int size, bool bestFit = false)
        {
            var t = ui.Rect(name, null, new Vector2(500, 500), new Vector2(900, 200)).AddComponent<Text>();
            t.text = "oooo";
            t.fontSize = size;
            t.wrap = false;
            t.bestFit = bestFit;
            t.minFontSize = 10;
            t.maxFontSize = 40;
            return t;
        }
        var final = Make("Final", 40);
        var standIn = Make("StandIn", 50);
        // A best fit tries stand-in sizes on its way, but places its lines at 40, whose metrics are final.
        var fitted = Make("Fitted", 20, bestFit: true);
        var (a, b, c) = (final.Layout, standIn.Layout, fitted.Layout);
        Assert.Equal(40, c.FontSize);

        // A size loads and corrects the stand-in measurements.
        measurer.MakeFinal(50);
        Assert.Same(a, final.Layout);
        Assert.Same(c, fitted.Layout);
        Assert.NotSame(b, standIn.Layout);
        Assert.Equal(4 * 0.5f * 50, Assert.Single(standIn.Layout.Lines).Width, 3);

        // A rescale redoes every layout.
        measurer.Rescale();
        Assert.NotSame(a, final.Layout);
        Assert.NotSame(c, fitted.Layout);
    }

    /// <summary>Half an em per character at final sizes, 0.6 em at stand-in ones.</summary>
    private sealed class StandInMeasurer(IEnumerable<int> finalSizes) : ITextMeasurer
    {
        private readonly HashSet<int> _final = new(finalSizes);

        public int Revision { get; private set; }

        public int FinalRevision { get; private set; }

        public int Approximations { get; private set; }

        public float MeasureWidth(string font, float fontSize, string text)
        {
            bool final = _final.Contains((int)fontSize);
            if (!final) Approximations++;
            return text.Length * fontSize * (final ? 0.5f : 0.6f);
        }

        public void MakeFinal(int size)
        {
            _final.Add(size);
            Revision++;
        }

        public void Rescale()
        {
            Revision++;
            FinalRevision++;
        }
    }
}
