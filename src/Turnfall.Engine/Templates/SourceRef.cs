namespace Turnfall.Engine.Templates;

/// <summary>Where a value was written: the data file (relative to the assets folder), the JSON path inside it
/// and the 1-based line (0 when unknown).</summary>
internal readonly record struct SourceRef(string File, string Path, int Line)
{
    public SourceRef Child(string key, int line) => new(File, Path + JsonPathSegment(key), line);

    public SourceRef Item(int index, int line) => new(File, $"{Path}[{index}]", line);

    public TemplateException Error(string problem) => new(File, Path, Line, problem);

    /// <summary>".key" for plain keys, ["key"] for keys with other characters (override keys hold '/' and ':').</summary>
    public static string JsonPathSegment(string key)
    {
        if (key.Length == 0) return "[\"\"]";
        foreach (char c in key)
            if (!char.IsAsciiLetterOrDigit(c) && c != '_') return "[\"" + key.Replace("\"", "\\\"", StringComparison.Ordinal) + "\"]";
        return "." + key;
    }
}
