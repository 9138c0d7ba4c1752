namespace Turnfall.Engine.Resources;

/// <summary>A data file that exists but does not hold what its kind needs. The message names the file, the JSON
/// path of the bad value ("$.keys[2]") and what was expected.</summary>
public sealed class AssetLoadException : Exception
{
    public AssetLoadException(string file, string jsonPath, string problem)
        : base($"{file} at {jsonPath}: {problem}")
    {
        FileName = file;
        JsonPath = jsonPath;
        Problem = problem;
    }

    /// <summary>The asset name or path of the file.</summary>
    public string FileName { get; }

    public string JsonPath { get; }

    public string Problem { get; }
}
