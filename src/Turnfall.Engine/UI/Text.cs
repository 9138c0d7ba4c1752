using System.Numerics;

namespace Turnfall.Engine.UI;

/// <summary>
/// Draws a string inside its rect: font by name (a TTF in <c>assets/fonts/NAME.ttf</c>), size in canvas units,
/// 9-way alignment, word wrapping, best fit, and an optional outline and drop shadow that keep white text
/// readable over the scene. Layout uses the runtime's <see cref="UiEventSystem.TextMeasurer"/>.
/// </summary>
public class Text : Graphic
{
    /// <summary>The font every text uses unless it names another.</summary>
    public const string DefaultFont = "Quicksand-Bold";

    public string text = "";

    /// <summary>Font name: the file name of a TTF in the fonts folder, without extension.</summary>
    public string font = DefaultFont;

    /// <summary>Font size in canvas units (height of one line box).</summary>
    public int fontSize = 48;

    public TextAnchor alignment = TextAnchor.MiddleCenter;

    /// <summary>Break lines between words at the rect's width; otherwise lines break only at '\n'.</summary>
    public bool wrap = true;

    /// <summary>Distance between line tops as a multiple of the font size.</summary>
    public float lineSpacing = 1.1f;

    /// <summary>Pick the largest size from <see cref="minFontSize"/> to <see cref="maxFontSize"/> that fits the rect.</summary>
    public bool bestFit;

    public int minFontSize = 10;

    public int maxFontSize = 120;

    /// <summary>Outline drawn around every glyph; fully transparent means none.</summary>
    public Color outlineColor = Color.Clear;

    /// <summary>Outline thickness in canvas units.</summary>
    public float outlineWidth = 4f;

    /// <summary>Drop shadow colour; fully transparent means none.</summary>
    public Color shadowColor = Color.Clear;

    /// <summary>Shadow offset in canvas units (x right, y up).</summary>
    public Vector2 shadowOffset = new(0, -6);

    private LayoutKey _cachedKey;
    private TextLayout? _cached;
    private bool _cachedApproximate;
    // The two layouts this text fills in turn (see TextLayout), made with it: a text first laid out, or laid out
    // anew, in play allocates nothing (a label of one line; more lines grow the storage once).
    private readonly TextLayout _layoutA = new(), _layoutB = new();

    /// <summary>The text's layout for its current rect size and settings (cached until one of them changes).
    /// May be called in any phase; the drawing backend calls it every frame.</summary>
    public TextLayout Layout
    {
        get
        {
            if (RectTransform is not { } rt) return TextLayout.Empty;
            var measurer = Runtime.Ui.TextMeasurer;
            // A layout made with final metrics only waits for a rescale; one with stand-ins is redone as fonts arrive.
            var key = new LayoutKey(text, font, fontSize, alignment, wrap, lineSpacing, bestFit, minFontSize, maxFontSize,
                rt.Size, measurer, _cachedApproximate ? measurer.Revision : measurer.FinalRevision);
            if (_cached is not null && key == _cachedKey) return _cached;
            var reuse = ReferenceEquals(_cached, _layoutA) ? _layoutB : _layoutA;
            _cached = TextLayout.Build(text, font, fontSize, rt.Size, alignment, wrap, lineSpacing, bestFit, minFontSize, maxFontSize,
                measurer, reuse, out _cachedApproximate);
            _cachedKey = key with { Revision = _cachedApproximate ? measurer.Revision : measurer.FinalRevision };
            return _cached;
        }
    }

    private readonly record struct LayoutKey(string? Text, string? Font, int FontSize, TextAnchor Alignment, bool Wrap,
        float LineSpacing, bool BestFit, int MinFontSize, int MaxFontSize, Vector2 RectSize, ITextMeasurer? Measurer, int Revision);
}
