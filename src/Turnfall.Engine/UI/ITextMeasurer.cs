namespace Turnfall.Engine.UI;

/// <summary>
/// Measures text for layout. Set on <see cref="UiEventSystem.TextMeasurer"/>: headless runs use
/// <see cref="ApproxTextMeasurer"/>; the drawing backend installs one with the real font metrics.
/// </summary>
public interface ITextMeasurer
{
    /// <summary>Advance width, in canvas units, of one line of <paramref name="text"/> (no line breaks) drawn in
    /// <paramref name="font"/> at <paramref name="fontSize"/> canvas units.</summary>
    float MeasureWidth(string font, float fontSize, string text);

    /// <summary>As <see cref="MeasureWidth(string, float, string)"/> for characters that live only for the call (a
    /// part of a longer text): a measurer that reads them in place lays text out without making a string per try.</summary>
    float MeasureWidth(string font, float fontSize, ReadOnlySpan<char> text) => MeasureWidth(font, fontSize, text.ToString());

    /// <summary>Changes whenever measurements may have changed (a font became available, the window was
    /// rescaled); cached layouts made with an older revision are redone.</summary>
    int Revision { get; }

    /// <summary>Measurements made so far with stand-in metrics (a font size not yet available, scaled from another);
    /// 0 for a measurer whose metrics are always final.</summary>
    int Approximations => 0;

    /// <summary>Changes when even final measurements may have changed (the window was rescaled). A layout made
    /// without any stand-in measurement is redone only when this changes; one made with some, whenever
    /// <see cref="Revision"/> does.</summary>
    int FinalRevision => Revision;
}
