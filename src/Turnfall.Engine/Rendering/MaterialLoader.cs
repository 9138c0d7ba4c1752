using System.Text.Json;
using Turnfall.Engine.Logging;
using Turnfall.Engine.Resources;

namespace Turnfall.Engine.Rendering;

/// <summary>
/// Reads materials from <c>assets/materials/NAME.json</c>:
/// <code>{ "color": "#FF5A5F", "glossiness": 0.8, "specular": 0.6, "translucent": false, "unlit": false,
///   "colors": { "rim": "#FFFFFF" }, "floats": { "wobble": 0.2 } }</code>
/// Every key is optional (defaults: white, glossiness 0.4, specular 0.3, opaque, lit). Colours are
/// <c>"#RRGGBB"</c>, <c>"#RRGGBBAA"</c> or an array of 3–4 numbers 0..1. The material is named after its file; a
/// <c>"name"</c> key, if present, must agree.
/// </summary>
public static class MaterialLoader
{
    /// <summary>Lets <paramref name="assets"/> load a material the first time its name is asked for. A name that
    /// could leave the folder (<c>..</c>, a rooted path, a backslash) is refused; a missing or malformed file is
    /// logged (naming the file and what was wrong) and the lookup fails, so the renderer draws plainly.</summary>
    public static void Register(AssetRegistry assets, string materialsDirectory, Log log)
    {
        string root = Path.GetFullPath(materialsDirectory);
        assets.RegisterLoader<Material>(name =>
        {
            if (!IsSafeName(name))
            {
                log.Error($"material name '{name}' is not allowed (letters, digits, '_', '-', '/' only; no '..')");
                return null;
            }
            if (!new AssetPaths(root).TryResolve(name + ".json", out var path, out var why))
            {
                log.Error($"material name '{name}' is not allowed: {why}");
                return null;
            }
            if (!File.Exists(path))
            {
                log.Warning($"material '{name}' not found: {path}");
                return null;
            }
            try
            {
                return Parse(File.ReadAllText(path), name, path);
            }
            catch (Exception ex) when (ex is FormatException or IOException or UnauthorizedAccessException)
            {
                log.Error(ex.Message);
                return null;
            }
        });
    }

    /// <summary>Parses one material file's text. Throws <see cref="FormatException"/> naming
    /// <paramref name="source"/>, the JSON path and what was expected.</summary>
    public static Material Parse(string json, string name, string source)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException ex) { throw new FormatException($"{source}: not valid JSON: {ex.Message}"); }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException($"{source}: $: expected an object");
            var m = new Material(name);
            foreach (var p in root.EnumerateObject())
            {
                string at = "$." + p.Name;
                switch (p.Name)
                {
                    case "name":
                        if (p.Value.ValueKind != JsonValueKind.String || p.Value.GetString() != name)
                            throw new FormatException($"{source}: {at}: expected \"{name}\" (the file's name)");
                        break;
                    case "color": m.Color = ReadColor(p.Value, source, at); break;
                    case "glossiness": m.Glossiness = ReadFloat(p.Value, source, at); break;
                    case "specular": m.Specular = ReadFloat(p.Value, source, at); break;
                    case "translucent": m.Translucent = ReadBool(p.Value, source, at); break;
                    case "unlit": m.Unlit = ReadBool(p.Value, source, at); break;
                    case "colors":
                        foreach (var c in ReadObject(p.Value, source, at)) m.SetColor(c.Name, ReadColor(c.Value, source, at + "." + c.Name));
                        break;
                    case "floats":
                        foreach (var f in ReadObject(p.Value, source, at)) m.SetFloat(f.Name, ReadFloat(f.Value, source, at + "." + f.Name));
                        break;
                    default:
                        throw new FormatException($"{source}: {at}: unknown key (expected name, color, glossiness, specular, translucent, unlit, colors or floats)");
                }
            }
            return m;
        }
    }

    /// <summary>True for a name that stays inside the materials folder.</summary>
    public static bool IsSafeName(string name)
    {
        if (string.IsNullOrEmpty(name) || name.StartsWith('/') || name.EndsWith('/')) return false;
        foreach (var part in name.Split('/'))
        {
            if (part.Length == 0 || part == "." || part == "..") return false;
            foreach (char ch in part)
                if (!(char.IsAsciiLetterOrDigit(ch) || ch is '_' or '-' or '.')) return false;
        }
        return true;
    }

    private static JsonElement.ObjectEnumerator ReadObject(JsonElement e, string source, string at) =>
        e.ValueKind == JsonValueKind.Object ? e.EnumerateObject() : throw new FormatException($"{source}: {at}: expected an object of named values");

    private static float ReadFloat(JsonElement e, string source, string at) =>
        e.ValueKind == JsonValueKind.Number ? e.GetSingle() : throw new FormatException($"{source}: {at}: expected a number");

    private static bool ReadBool(JsonElement e, string source, string at) => e.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new FormatException($"{source}: {at}: expected true or false"),
    };

    private static Color ReadColor(JsonElement e, string source, string at)
    {
        if (e.ValueKind == JsonValueKind.String && Color.TryParseHex(e.GetString(), out var c)) return c;
        if (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() is 3 or 4)
        {
            Span<float> v = stackalloc float[4] { 1, 1, 1, 1 };
            int i = 0;
            foreach (var x in e.EnumerateArray())
            {
                if (x.ValueKind != JsonValueKind.Number) break;
                v[i++] = x.GetSingle();
            }
            if (i == e.GetArrayLength()) return new Color(v[0], v[1], v[2], v[3]);
        }
        throw new FormatException($"{source}: {at}: expected a colour (\"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b(, a)] in 0..1)");
    }
}
