using System.Numerics;
using System.Text.Json;
using Turnfall.Engine.Logging;
using Turnfall.Engine.Resources;

namespace Turnfall.Engine.UI;

/// <summary>
/// Reads the sprites a game ships in <c>assets/sprites/NAME.json</c>, each named after its path inside the folder
/// (<c>sprites/ui/panel.json</c> is the sprite "ui/panel"):
/// <code>{ "size": [128, 128], "border": [48, 48, 48, 48] }</code>
/// <c>size</c> is the native size in canvas units (both positive); <c>border</c>, optional, the nine-slice borders
/// in canvas units at native size (left, bottom, right, top; 0 or more, leaving a middle). The pixels come from the
/// drawing backend, which paints the art it has for each name.
/// </summary>
public static class SpriteLoader
{
    /// <summary>The folder of the assets that holds sprites.</summary>
    public const string Folder = "sprites";

    /// <summary>Every sprite file of <c><paramref name="assetsRoot"/>/sprites</c>, in name order. A file that cannot
    /// be read or parsed is passed to <paramref name="error"/> (a message naming the file, the JSON path and what was
    /// expected) and skipped.</summary>
    public static List<Sprite> LoadAll(string assetsRoot, Action<string>? error = null)
    {
        var sprites = new List<Sprite>();
        foreach (var entry in AssetFolder.ReadJson(new AssetPaths(assetsRoot), Folder))
        {
            try
            {
                if (entry.Text is null) throw new FormatException(entry.Error);
                sprites.Add(Parse(entry.Text, entry.Name, entry.AssetPath));
            }
            catch (FormatException ex)
            {
                error?.Invoke(ex.Message);
            }
        }
        return sprites;
    }

    /// <summary>Registers every sprite of <c><paramref name="assetsRoot"/>/sprites</c> as a <see cref="Sprite"/>
    /// asset (at start-up, before templates that name them are copied); bad files are logged as errors and skipped,
    /// and a missing folder is logged as a warning. Returns the number registered.</summary>
    public static int RegisterAll(AssetRegistry assets, string assetsRoot, Log log)
    {
        string dir = Path.Combine(Path.GetFullPath(assetsRoot), Folder);
        if (!Directory.Exists(dir))
        {
            log.Warning($"sprites: no folder '{dir}'; images that name a sprite draw without one");
            return 0;
        }
        var sprites = LoadAll(assetsRoot, log.Error);
        foreach (var s in sprites) assets.Register(s.Name, s);
        return sprites.Count;
    }

    /// <summary>Parses one sprite file's text. Throws <see cref="FormatException"/> naming
    /// <paramref name="source"/>, the JSON path and what was expected.</summary>
    public static Sprite Parse(string json, string name, string source)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException ex) { throw new FormatException($"{source}: not valid JSON: {ex.Message}"); }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException($"{source}: $: expected an object");
            Vector2? size = null;
            Vector4 border = default;
            foreach (var p in root.EnumerateObject())
            {
                string at = "$." + p.Name;
                switch (p.Name)
                {
                    case "size":
                        var s = ReadNumbers(p.Value, 2, source, at, "[width, height], both more than 0");
                        if (!(s[0] > 0 && s[1] > 0)) throw new FormatException($"{source}: {at}: expected [width, height], both more than 0");
                        size = new Vector2(s[0], s[1]);
                        break;
                    case "border":
                        var b = ReadNumbers(p.Value, 4, source, at, "[left, bottom, right, top], each 0 or more");
                        if (b.Any(v => v < 0)) throw new FormatException($"{source}: {at}: expected [left, bottom, right, top], each 0 or more");
                        border = new Vector4(b[0], b[1], b[2], b[3]);
                        break;
                    default:
                        throw new FormatException($"{source}: {at}: unknown key (expected size or border)");
                }
            }
            if (size is not { } native) throw new FormatException($"{source}: $.size: missing (the native size in canvas units)");
            if (border.X + border.Z >= native.X || border.Y + border.W >= native.Y)
                throw new FormatException($"{source}: $.border: {border.X}, {border.Y}, {border.Z}, {border.W} leave no middle in a {native.X} × {native.Y} sprite");
            return new Sprite(name, native, border);
        }
    }

    private static float[] ReadNumbers(JsonElement e, int count, string source, string at, string expected)
    {
        if (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() == count)
        {
            var values = new float[count];
            int i = 0;
            foreach (var x in e.EnumerateArray())
            {
                if (x.ValueKind != JsonValueKind.Number || !x.TryGetSingle(out float v) || !float.IsFinite(v)) break;
                values[i++] = v;
            }
            if (i == count) return values;
        }
        throw new FormatException($"{source}: {at}: expected {expected}");
    }
}
