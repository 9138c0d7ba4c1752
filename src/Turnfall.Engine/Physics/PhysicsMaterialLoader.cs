using System.Text.Json;
using Turnfall.Engine.Logging;
using Turnfall.Engine.Resources;

namespace Turnfall.Engine.Physics;

/// <summary>
/// Reads the physics materials a game ships in <c>assets/physics/NAME.json</c>, each named after its file:
/// <code>{ "friction": 0.3, "bounciness": 0 }</code>
/// Both keys are optional (defaults: friction 0.3, bounciness 0); friction is 0 or more, bounciness 0 to 1.
/// The engine itself registers only <see cref="PhysicsMaterial.DefaultName"/>; a file of that name replaces it.
/// </summary>
public static class PhysicsMaterialLoader
{
    /// <summary>The folder of the assets that holds physics materials.</summary>
    public const string Folder = "physics";

    /// <summary>Registers every material file of <c><paramref name="assetsRoot"/>/physics</c> (at start-up, before
    /// the first step). A file that cannot be read or parsed is logged as an error naming the file, the JSON path and
    /// what was expected, and skipped; colliders that name it fall back to the default material with a warning.
    /// Returns the number of materials registered.</summary>
    public static int RegisterAll(AssetRegistry assets, string assetsRoot, Log log)
    {
        var paths = new AssetPaths(assetsRoot);
        if (!Directory.Exists(Path.Combine(paths.Root, Folder)))
        {
            log.Warning($"physics materials: no folder '{Path.Combine(paths.Root, Folder)}'; every collider uses '{PhysicsMaterial.DefaultName}'");
            return 0;
        }
        int count = 0;
        foreach (var entry in AssetFolder.ReadJson(paths, Folder))
        {
            try
            {
                if (entry.Text is null) throw new FormatException(entry.Error);
                assets.Register(entry.Name, Parse(entry.Text, entry.AssetPath));
                count++;
            }
            catch (FormatException ex)
            {
                log.Error(ex.Message);
            }
        }
        return count;
    }

    /// <summary>Parses one material file's text. Throws <see cref="FormatException"/> naming
    /// <paramref name="source"/>, the JSON path and what was expected.</summary>
    public static PhysicsMaterial Parse(string json, string source)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException ex) { throw new FormatException($"{source}: not valid JSON: {ex.Message}"); }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException($"{source}: $: expected an object");
            var m = new PhysicsMaterial();
            foreach (var p in root.EnumerateObject())
            {
                string at = "$." + p.Name;
                switch (p.Name)
                {
                    case "friction":
                        m.friction = ReadNumber(p.Value, source, at, 0, float.MaxValue, "a number, 0 or more");
                        break;
                    case "bounciness":
                        m.bounciness = ReadNumber(p.Value, source, at, 0, 1, "a number from 0 to 1");
                        break;
                    default:
                        throw new FormatException($"{source}: {at}: unknown key (expected friction or bounciness)");
                }
            }
            return m;
        }
    }

    private static float ReadNumber(JsonElement e, string source, string at, float min, float max, string expected)
    {
        if (e.ValueKind == JsonValueKind.Number && e.TryGetSingle(out float v) && float.IsFinite(v) && v >= min && v <= max) return v;
        throw new FormatException($"{source}: {at}: expected {expected}");
    }
}
