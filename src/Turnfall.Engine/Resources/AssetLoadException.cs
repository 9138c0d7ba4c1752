namespace Turnfall.Engine.Resources;

/// <summary>
/// A designer data file that cannot be used: refused at the door (unsafe name, missing, a link out of the assets
/// folder, not a regular file, too large, unreadable), malformed JSON, or a value that does not fit. Every asset
/// kind reports in one form, <c>FILE:LINE: JSONPATH: PROBLEM</c>, for example
/// <c>materials/ball_red.json:3: $.glossiness: expected a number, got a string</c>; the line is left out when it
/// is not known (<c>settings/sdk.json: $: the file does not exist</c>). FILE is relative to the assets folder.
/// </summary>
public class AssetLoadException : Exception
{
    public AssetLoadException(string file, string jsonPath, int line, string problem, Exception? inner = null)
        : base(Compose(file, jsonPath, line, problem), inner)
    {
        File = file;
        JsonPath = jsonPath;
        Line = line;
        Problem = problem;
    }

    /// <summary>The data file, relative to the assets folder ("templates/balls/ball.json").</summary>
    public string File { get; }

    /// <summary>Where in the file: "$" is the root value, e.g. "$.children[2].components[0].rotateAngle".</summary>
    public string JsonPath { get; }

    /// <summary>1-based line of the offending value, or 0 when not known.</summary>
    public int Line { get; }

    /// <summary>What was wrong, e.g. "expected a number, got a string".</summary>
    public string Problem { get; }

    private static string Compose(string file, string jsonPath, int line, string problem) =>
        line > 0 ? $"{file}:{line}: {jsonPath}: {problem}" : $"{file}: {jsonPath}: {problem}";
}
