namespace Turnfall.Engine.Templates;

/// <summary>
/// A template or settings record that could not be loaded or copied. The message reads
/// <c>FILE line N: JSONPATH: PROBLEM</c>, for example
/// <c>templates/levels/level03.json line 12: $.children[2].components[0].rotateAngle: expected a number, got a string</c>.
/// When this is thrown by a copy call, nothing of the copy is left in the scene.
/// </summary>
public sealed class TemplateException : Exception
{
    public TemplateException(string file, string jsonPath, int line, string problem, Exception? inner = null)
        : base(Compose(file, jsonPath, line, problem), inner)
    {
        File = file;
        JsonPath = jsonPath;
        Line = line;
        Problem = problem;
    }

    /// <summary>The data file, relative to the assets folder ("templates/balls/ball.json").</summary>
    public string File { get; }

    /// <summary>Where in the file: "$" is the root object, e.g. "$.children[2].components[0].rotateAngle".</summary>
    public string JsonPath { get; }

    /// <summary>1-based line of the offending value, or 0 when not known.</summary>
    public int Line { get; }

    /// <summary>What was wrong, e.g. "expected a number, got a string".</summary>
    public string Problem { get; }

    private static string Compose(string file, string jsonPath, int line, string problem) =>
        line > 0 ? $"{file} line {line}: {jsonPath}: {problem}" : $"{file}: {jsonPath}: {problem}";
}
