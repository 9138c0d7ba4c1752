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

    /// <summary>Changes whenever measurements may have changed (a font became available, the window was
    /// rescaled); cached layouts made with an older revision are redone.</summary>
    int Revision { get; }
}
