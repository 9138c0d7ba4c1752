using System.Text.Json.Nodes;

namespace Turnfall.Game.Tests.App;

/// <summary>A copy of the assets folder in a temporary folder, for levels and catalogues made by a test; removed
/// when disposed.</summary>
internal sealed class TempAssets : IDisposable
{
    public TempAssets()
    {
        Root = Path.Combine(Path.GetTempPath(), "turnfall-assets-" + Guid.NewGuid().ToString("N"));
        foreach (var file in Directory.EnumerateFiles(TestGame.AssetsRoot, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(Root, Path.GetRelativePath(TestGame.AssetsRoot, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    public string Root { get; }

    /// <summary>A shipped level's template as JSON, to change and write back under another name.</summary>
    public JsonObject Level(string name) =>
        JsonNode.Parse(File.ReadAllText(Path.Combine(Root, "templates", "levels", name + ".json")))!.AsObject();

    public void WriteLevel(string name, JsonObject level) =>
        File.WriteAllText(Path.Combine(Root, "templates", "levels", name + ".json"), level.ToJsonString());

    /// <summary>Makes the catalogue list exactly these level templates (names under <c>levels/</c>).</summary>
    public void Catalogue(params string[] levels)
    {
        var list = new JsonArray();
        foreach (var l in levels) list.Add(new JsonObject { ["template"] = "levels/" + l });
        string path = Path.Combine(Root, "settings", "catalogue.json");
        var catalogue = JsonNode.Parse(File.ReadAllText(path), documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true })!.AsObject();
        catalogue["levels"] = list;
        File.WriteAllText(path, catalogue.ToJsonString());
    }

    public static JsonObject Child(string name, string template, double x, double y, double rotation = 0) => new()
    {
        ["name"] = name,
        ["template"] = template,
        ["position"] = new JsonArray(x, y, 0),
        ["rotation"] = new JsonArray(0, 0, rotation),
    };

    /// <summary>Adds <paramref name="child"/> before the level's miss zone (its last child).</summary>
    public static void Add(JsonObject level, JsonObject child)
    {
        var children = level["children"]!.AsArray();
        children.Insert(children.Count - 1, child);
    }

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }
}
