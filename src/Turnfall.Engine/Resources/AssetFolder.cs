namespace Turnfall.Engine.Resources;

/// <summary>Reads every JSON file of one folder of the assets (and its subfolders) through the same name checks
/// as any other named resource, for loaders that register a whole folder at start-up.</summary>
internal static class AssetFolder
{
    /// <summary>One file: its name inside <c>folder</c> without ".json" ("ui/panel"), its asset path
    /// ("sprites/ui/panel.json") and its text, or the reason it could not be read.</summary>
    public readonly record struct Entry(string Name, string AssetPath, string? Text, string? Error);

    /// <summary>The files in ordinal name order (so that registration does not depend on the file system); none
    /// when the folder does not exist.</summary>
    public static List<Entry> ReadJson(AssetPaths paths, string folder)
    {
        var entries = new List<Entry>();
        string dir = Path.Combine(paths.Root, folder);
        if (!Directory.Exists(dir)) return entries;
        var names = Directory.EnumerateFiles(dir, "*.json", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(dir, f).Replace(Path.DirectorySeparatorChar, '/')[..^".json".Length])
            .OrderBy(n => n, StringComparer.Ordinal);
        foreach (var name in names)
        {
            string asset = $"{folder}/{name}.json";
            entries.Add(paths.TryReadText(asset, out var text, out var error)
                ? new Entry(name, asset, text, null)
                : new Entry(name, asset, null, error));
        }
        return entries;
    }
}
