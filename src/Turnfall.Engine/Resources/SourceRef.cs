namespace Turnfall.Engine.Resources;

/// <summary>Where a value was written: the data file (relative to the assets folder), the JSON path inside it
/// and the 1-based line (0 when unknown).</summary>
internal readonly record struct SourceRef(string File, string Path, int Line)
{
    public SourceRef Child(string key, int line) => new(File, Path + JsonPathSegment(key), line);

    public SourceRef Item(int index, int line) => new(File, $"{Path}[{index}]", line);

    public AssetLoadException Error(string problem) => new(File, Path, Line, problem);

    /// <summary>".key" for plain keys, ["key"] for keys with other characters (override keys hold '/' and ':').</summary>
    public static string JsonPathSegment(string key)
    {
        if (key.Length == 0) return "[\"\"]";
        foreach (char c in key)
            if (!char.IsAsciiLetterOrDigit(c) && c != '_') return "[\"" + Printable(key.Replace("\"", "\\\"", StringComparison.Ordinal)) + "\"]";
        return "." + key;
    }

    /// <summary>Control characters and lone surrogates as \uXXXX, so that a message never carries them raw.</summary>
    public static string Printable(string text)
    {
        System.Text.StringBuilder? sb = null;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            bool pair = char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]);
            bool bad = char.IsControl(c) || (char.IsSurrogate(c) && !pair && !(char.IsLowSurrogate(c) && i > 0 && char.IsHighSurrogate(text[i - 1])));
            if (bad)
            {
                sb ??= new System.Text.StringBuilder(text, 0, i, text.Length + 8);
                sb.Append($"\\u{(int)c:x4}");
            }
            else sb?.Append(c);
        }
        return sb?.ToString() ?? text;
    }
}
