namespace Turnfall.Engine.Templates;

/// <summary>
/// Checks designer-written names of data files ("balls/ball", "Balance") before they become paths, so that no
/// name can reach outside the assets folder: segments are separated by '/', and a name may not be empty or
/// absolute, may not hold '..' or '.' segments, empty segments, backslashes, drive colons or control characters.
/// The resolved full path is checked again to lie inside its folder.
/// </summary>
internal static class AssetNames
{
    /// <summary>Null when the name is acceptable, otherwise why it is not.</summary>
    public static string? Problem(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "the name is empty";
        if (name.Contains('\\', StringComparison.Ordinal)) return $"the name \"{name}\" contains a backslash; separate folders with '/'";
        if (name.StartsWith('/')) return $"the name \"{name}\" is absolute; names are relative to the assets folder";
        if (name.Contains(':', StringComparison.Ordinal)) return $"the name \"{name}\" contains ':'";
        foreach (char c in name)
            if (char.IsControl(c)) return $"the name \"{name}\" contains a control character";
        foreach (var segment in name.Split('/'))
        {
            if (segment.Length == 0) return $"the name \"{name}\" has an empty segment";
            if (segment is "." or "..") return $"the name \"{name}\" contains a '{segment}' segment; names may not leave their folder";
            if (segment != segment.Trim()) return $"the name \"{name}\" has a segment that starts or ends with a space";
        }
        return null;
    }

    /// <summary>The full path of NAME + extension inside <paramref name="folder"/>, or null with the problem.</summary>
    public static string? Resolve(string folder, string name, string extension, out string? problem)
    {
        problem = Problem(name);
        if (problem is not null) return null;
        string full = Path.GetFullPath(Path.Combine(folder, name + extension));
        string root = Path.GetFullPath(folder);
        if (!root.EndsWith(Path.DirectorySeparatorChar)) root += Path.DirectorySeparatorChar;
        if (!full.StartsWith(root, StringComparison.Ordinal))
        {
            problem = $"the name \"{name}\" leads outside its folder";
            return null;
        }
        return full;
    }
}
