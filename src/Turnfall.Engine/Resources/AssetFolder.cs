namespace Turnfall.Engine.Resources;

/// <summary>Reads every JSON file of one folder of the assets (and its subfolders) through the one door of every
/// data file (links out, special files, size cap, the shared parser rules), for loaders that register a whole folder at start-up.</summary>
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
        foreach (var asset in paths.ListJson(folder))
        {
            string name = asset[(folder.Length + 1)..^".json".Length];
            try
            {
                entries.Add(new Entry(name, asset, paths.ReadCheckedJsonText(asset), null));
            }
            catch (AssetLoadException ex)
            {
                entries.Add(new Entry(name, asset, null, ex.Message));
            }
        }
        return entries;
    }
}
