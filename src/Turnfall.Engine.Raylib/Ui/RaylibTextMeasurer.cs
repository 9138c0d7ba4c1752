using Turnfall.Engine.UI;
using Rl = Raylib_cs.Raylib;

namespace Turnfall.Engine.Raylib.Ui;

/// <summary>
/// Text metrics from the TTF fonts the interface is drawn with. A width is measured with the font loaded at the
/// exact pixel size it will be drawn at when that size is loaded; otherwise with a reference size scaled
/// linearly (close, and corrected as soon as the exact size is loaded: <see cref="Revision"/> changes and layouts
/// are redone). Canvas units in and out; the window scale only picks the pixel size.
/// <para>Only a load that corrects a measurement changes the revision: sizes loaded for drawing alone (a text whose
/// scale is animated is drawn at many sizes) leave every layout as it is, and so does a size unloaded after a
/// measurement took its exact metrics (the layout keeps the better figures).</para>
/// </summary>
public sealed class RaylibTextMeasurer : ITextMeasurer
{
    private const int ReferencePx = 64;

    private readonly FontCache _fonts;
    private float _scale = 1f;
    private int _revision;
    private int _scaleRevision;
    private int _approximations;
    // Font files and pixel sizes measured by scaling the reference size since they were last loaded.
    private readonly HashSet<(string File, int Px)> _approximated = new();

    internal RaylibTextMeasurer(FontCache fonts)
    {
        _fonts = fonts;
        _fonts.SizeLoaded = OnSizeLoaded;
    }

    public int Revision => _revision;

    public int Approximations => _approximations;

    public int FinalRevision => _scaleRevision;

    private void OnSizeLoaded(string file, int px)
    {
        if (_approximated.Remove((file, px))) _revision++;
    }

    /// <summary>Canvas-to-pixel scale of the current window (called by the renderer before drawing).</summary>
    public void SetScale(float scale)
    {
        if (!(scale > 0) || scale == _scale) return;
        _scale = scale;
        _revision++;
        _scaleRevision++;
    }

    public float MeasureWidth(string font, float fontSize, string text) => MeasureWidth(font, fontSize, text.AsSpan());

    /// <summary>Measures the characters as raylib draws them, from a NUL-terminated UTF-8 copy on the stack (the heap
    /// only for a very long line).</summary>
    public unsafe float MeasureWidth(string font, float fontSize, ReadOnlySpan<char> text)
    {
        if (text.IsEmpty || !(fontSize > 0)) return 0;
        int most = System.Text.Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        Span<byte> utf8 = most <= 1024 ? stackalloc byte[most] : new byte[most];
        int n = System.Text.Encoding.UTF8.GetBytes(text, utf8);
        utf8[n] = 0;
        float px = fontSize * _scale;
        int exact = (int)MathF.Round(px);
        fixed (byte* p = utf8)
        {
            if (exact >= 1 && _fonts.IsLoaded(font, exact))
            {
                var f = _fonts.Get(font, exact, out int loaded);
                return Rl.MeasureTextEx(f, (sbyte*)p, loaded, 0).X / _scale;
            }
            var reference = _fonts.Get(font, ReferencePx, out int refPx, pin: true);
            if (exact >= 1 && _fonts.FileOf(font) is { } file) _approximated.Add((file, Math.Clamp(exact, 1, 512)));
            _approximations++;
            return Rl.MeasureTextEx(reference, (sbyte*)p, refPx, 0).X * (px / refPx) / _scale;
        }
    }
}
