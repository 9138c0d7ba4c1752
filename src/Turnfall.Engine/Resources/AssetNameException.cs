namespace Turnfall.Engine.Resources;

/// <summary>A named-resource name that could reach outside the assets folder, or is malformed.</summary>
public sealed class AssetNameException : ArgumentException
{
    public AssetNameException(string? name, string problem)
        : base($"unsafe asset name '{Printable(name)}': {problem}")
    {
        AssetName = name;
        Problem = problem;
    }

    /// <summary>The refused name, as given.</summary>
    public string? AssetName { get; }

    /// <summary>What is wrong with it.</summary>
    public string Problem { get; }

    /// <summary>The name with control characters shown as \uXXXX, so that a message never carries them raw.</summary>
    private static string Printable(string? name)
    {
        if (name is null) return "(none)";
        var sb = new System.Text.StringBuilder(name.Length);
        foreach (char c in name)
        {
            if (char.IsControl(c)) sb.Append($"\\u{(int)c:x4}");
            else sb.Append(c);
        }
        return sb.ToString();
    }
}
