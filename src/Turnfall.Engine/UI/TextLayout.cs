using System.Numerics;

namespace Turnfall.Engine.UI;

/// <summary>
/// Where the lines of a text go inside its rect, in the rect's own unscaled canvas units (the backend scales the
/// result with the rect). Lines break at '\n' and, when wrapping, between words that would pass the rect's width;
/// a single word wider than the rect stays whole. A block of n lines at size s is s + (n − 1) × s × lineSpacing
/// tall. Best fit picks the largest whole size from min to max whose block fits the rect (the min size when none does).
/// <para>A layout made by <see cref="Build(string?, string, float, Vector2, TextAnchor, bool, float, bool, int, int, ITextMeasurer)"/>
/// never changes. The one a <see cref="Text"/> hands out is one of two it keeps and fills again, so that laying a
/// text out anew in play allocates nothing of ours: it stays as it was until the text is laid out twice more.</para>
/// </summary>
public sealed partial class TextLayout
{
    private readonly LineList _lines = new();

    internal TextLayout()
    {
    }

    /// <summary>The size the text is drawn at, in canvas units (the chosen best-fit size, or the set size).</summary>
    public float FontSize { get; private set; }

    public IReadOnlyList<TextLine> Lines => _lines;

    /// <summary>Width of the widest line and height of the block, in canvas units.</summary>
    public Vector2 BlockSize { get; private set; }

    public static TextLayout Empty { get; } = new();

    /// <summary>Lays out <paramref name="text"/> in a rect of <paramref name="rectSize"/> canvas units.</summary>
    public static TextLayout Build(string? text, string font, float fontSize, Vector2 rectSize, TextAnchor alignment,
        bool wrap, float lineSpacing, bool bestFit, int minFontSize, int maxFontSize, ITextMeasurer measurer) =>
        Build(text, font, fontSize, rectSize, alignment, wrap, lineSpacing, bestFit, minFontSize, maxFontSize, measurer, out _);

    /// <summary>As the other overload; <paramref name="approximate"/> tells whether the lines at the size chosen were
    /// measured with stand-in metrics (<see cref="ITextMeasurer.Approximations"/>). The sizes a best fit only tried
    /// are left out: they choose the size, the final metrics of the chosen one place the lines.</summary>
    public static TextLayout Build(string? text, string font, float fontSize, Vector2 rectSize, TextAnchor alignment,
        bool wrap, float lineSpacing, bool bestFit, int minFontSize, int maxFontSize, ITextMeasurer measurer, out bool approximate) =>
        Build(text, font, fontSize, rectSize, alignment, wrap, lineSpacing, bestFit, minFontSize, maxFontSize, measurer, null, out approximate);

    /// <summary>As the other overloads, filling <paramref name="reuse"/> (when given) instead of a new layout; an empty
    /// text gives <see cref="Empty"/>.</summary>
    internal static TextLayout Build(string? text, string font, float fontSize, Vector2 rectSize, TextAnchor alignment,
        bool wrap, float lineSpacing, bool bestFit, int minFontSize, int maxFontSize, ITextMeasurer measurer, TextLayout? reuse,
        out bool approximate)
    {
        ArgumentNullException.ThrowIfNull(measurer);
        approximate = false;
        if (string.IsNullOrEmpty(text)) return Empty;
        if (!float.IsFinite(lineSpacing) || lineSpacing <= 0) lineSpacing = 1f;
        float wrapWidth = wrap ? MathF.Max(rectSize.X, 0) : float.PositiveInfinity;

        float size = fontSize;
        if (bestFit)
        {
            int lo = Math.Max(1, Math.Min(minFontSize, maxFontSize));
            int hi = Math.Max(lo, maxFontSize);
            while (lo < hi)
            {
                int mid = (lo + hi + 1) / 2;
                if (Fits(Break(text, font, mid, wrapWidth, measurer), mid, lineSpacing, rectSize)) lo = mid;
                else hi = mid - 1;
            }
            size = lo;
        }
        if (!float.IsFinite(size) || size <= 0) return Empty;

        int approximations = measurer.Approximations;
        var broken = Break(text, font, size, wrapWidth, measurer);
        approximate = measurer.Approximations != approximations;
        float blockHeight = BlockHeight(broken.Count, size, lineSpacing);
        float maxWidth = 0;
        foreach (var (_, _, w) in broken) maxWidth = MathF.Max(maxWidth, w);

        int column = (int)alignment % 3;
        int row = (int)alignment / 3;
        float top = row switch
        {
            0 => rectSize.Y,
            1 => (rectSize.Y + blockHeight) * 0.5f,
            _ => blockHeight,
        };
        var layout = reuse ?? new TextLayout();
        var lines = layout._lines.Reset(broken.Count);
        for (int i = 0; i < broken.Count; i++)
        {
            var (start, length, width) = broken[i];
            // The whole text as one line is the text itself: the usual one-line label makes no new string.
            string line = start == 0 && length == text.Length ? text : text.Substring(start, length);
            float x = column switch
            {
                0 => 0,
                1 => (rectSize.X - width) * 0.5f,
                _ => rectSize.X - width,
            };
            lines[i] = new TextLine(line, new Vector2(x, top - i * size * lineSpacing), width);
        }
        layout.FontSize = size;
        layout.BlockSize = new Vector2(maxWidth, blockHeight);
        return layout;
    }

    private static float BlockHeight(int lineCount, float size, float lineSpacing) =>
        lineCount == 0 ? 0 : size + (lineCount - 1) * size * lineSpacing;

    private static bool Fits(List<(int Start, int Length, float Width)> lines, float size, float lineSpacing, Vector2 rect)
    {
        const float slack = 0.01f;
        if (BlockHeight(lines.Count, size, lineSpacing) > rect.Y + slack) return false;
        foreach (var (_, _, w) in lines)
            if (w > rect.X + slack) return false;
        return true;
    }

    // The lines of the latest Break on this thread (reused: laying text out makes no list per try).
    [ThreadStatic] private static List<(int Start, int Length, float Width)>? t_lines;

    /// <summary>
    /// The lines of <paramref name="text"/> as ranges of it with their widths: paragraphs at '\n' (trailing '\r'
    /// dropped); when wrapping, words (split at each single space) join a line while it fits. A line of several words
    /// is the stretch of the text from its first word to its last, so it is measured in place. The list is reused by
    /// the next call on the thread.
    /// </summary>
    private static List<(int Start, int Length, float Width)> Break(string text, string font, float size, float wrapWidth, ITextMeasurer m)
    {
        var result = t_lines ??= new List<(int, int, float)>(8);
        result.Clear();
        int p = 0;
        while (true)
        {
            int newline = text.IndexOf('\n', p);
            int end = newline < 0 ? text.Length : newline;
            int paragraphEnd = end;
            while (paragraphEnd > p && text[paragraphEnd - 1] == '\r') paragraphEnd--;
            if (float.IsPositiveInfinity(wrapWidth) || paragraphEnd == p)
            {
                result.Add((p, paragraphEnd - p, m.MeasureWidth(font, size, text.AsSpan(p, paragraphEnd - p))));
            }
            else
            {
                // The line so far: [lineStart, lineEnd), empty when lineEnd == lineStart.
                int lineStart = p, lineEnd = p;
                float lineWidth = 0;
                int w = p;
                while (true)
                {
                    int space = text.IndexOf(' ', w, paragraphEnd - w);
                    int wordEnd = space < 0 ? paragraphEnd : space;
                    if (lineEnd == lineStart)
                    {
                        lineStart = w;
                        lineEnd = wordEnd;
                        lineWidth = m.MeasureWidth(font, size, text.AsSpan(lineStart, lineEnd - lineStart));
                    }
                    else
                    {
                        float candidateWidth = m.MeasureWidth(font, size, text.AsSpan(lineStart, wordEnd - lineStart));
                        if (candidateWidth <= wrapWidth + 0.01f)
                        {
                            lineEnd = wordEnd;
                            lineWidth = candidateWidth;
                        }
                        else
                        {
                            result.Add((lineStart, lineEnd - lineStart, lineWidth));
                            lineStart = w;
                            lineEnd = wordEnd;
                            lineWidth = m.MeasureWidth(font, size, text.AsSpan(lineStart, lineEnd - lineStart));
                        }
                    }
                    if (space < 0) break;
                    w = space + 1;
                }
                result.Add((lineStart, lineEnd - lineStart, lineWidth));
            }
            if (newline < 0) break;
            p = newline + 1;
        }
        return result;
    }
}
