namespace Turnfall.Engine.UI;

/// <summary>
/// Headless text metrics: every character has a fixed width, a fraction of the font size chosen by its class
/// (narrow, wide, capital, digit, other). Deterministic and font-independent, so layouts in tests repeat exactly.
/// </summary>
public sealed class ApproxTextMeasurer : ITextMeasurer
{
    public static readonly ApproxTextMeasurer Instance = new();

    public int Revision => 0;

    public float MeasureWidth(string font, float fontSize, string text) => MeasureWidth(font, fontSize, text.AsSpan());

    public float MeasureWidth(string font, float fontSize, ReadOnlySpan<char> text)
    {
        float em = 0;
        foreach (char c in text) em += CharWidth(c);
        return em * fontSize;
    }

    /// <summary>Width of one character as a fraction of the font size.</summary>
    public static float CharWidth(char c) => c switch
    {
        ' ' => 0.25f,
        'i' or 'l' or 'j' or 'I' or '.' or ',' or ':' or ';' or '\'' or '!' or '|' => 0.25f,
        'f' or 't' or 'r' => 0.35f,
        'm' or 'w' or 'M' or 'W' => 0.85f,
        >= 'A' and <= 'Z' => 0.65f,
        >= '0' and <= '9' => 0.55f,
        _ => 0.5f,
    };
}
