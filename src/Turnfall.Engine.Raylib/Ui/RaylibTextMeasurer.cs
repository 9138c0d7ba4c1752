using Turnfall.Engine.UI;
using Rl = Raylib_cs.Raylib;

namespace Turnfall.Engine.Raylib.Ui;

/// <summary>
/// Text metrics from the TTF fonts the interface is drawn with. A width is measured with the font loaded at the
/// exact pixel size it will be drawn at when that size is loaded; otherwise with a reference size scaled
/// linearly (close, and corrected as soon as the exact size is loaded: <see cref="Revision"/> changes and layouts
/// are redone). Canvas units in and out; the window scale only picks the pixel size.
/// </summary>
public sealed class RaylibTextMeasurer : ITextMeasurer
{
    private const int ReferencePx = 64;

    private readonly FontCache _fonts;
    private float _scale = 1f;
    private int _scaleRevision;

    internal RaylibTextMeasurer(FontCache fonts) => _fonts = fonts;

    public int Revision => _fonts.Revision * 31 + _scaleRevision;

    /// <summary>Canvas-to-pixel scale of the current window (called by the renderer before drawing).</summary>
    public void SetScale(float scale)
    {
        if (!(scale > 0) || scale == _scale) return;
        _scale = scale;
        _scaleRevision++;
    }

    public float MeasureWidth(string font, float fontSize, string text)
    {
        if (string.IsNullOrEmpty(text) || !(fontSize > 0)) return 0;
        float px = fontSize * _scale;
        int exact = (int)MathF.Round(px);
        if (exact >= 1 && _fonts.IsLoaded(font, exact))
        {
            var f = _fonts.Get(font, exact, out int loaded);
            return Rl.MeasureTextEx(f, text, loaded, 0).X / _scale;
        }
        var reference = _fonts.Get(font, ReferencePx, out int refPx, pin: true);
        return Rl.MeasureTextEx(reference, text, refPx, 0).X * (px / refPx) / _scale;
    }
}
