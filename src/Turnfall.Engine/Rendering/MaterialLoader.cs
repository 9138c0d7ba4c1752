using Turnfall.Engine.Resources;

namespace Turnfall.Engine.Rendering;

/// <summary>
/// Reads materials from <c>assets/materials/NAME.json</c>:
/// <code>{ "color": "#FF5A5F", "glossiness": 0.8, "specular": 0.6, "translucent": false, "unlit": false,
///   "colors": { "rim": "#FFFFFF" }, "floats": { "wobble": 0.2 } }</code>
/// Every key is optional (defaults: white, glossiness 0.4, specular 0.3, opaque, lit). Colours are
/// <c>"#RRGGBB"</c>, <c>"#RRGGBBAA"</c> or an array of 3–4 numbers 0..1; glossiness and specular are 0..1; named
/// floats are finite and within ±10⁴. The material is named after its file; a <c>"name"</c> key, if present, must
/// agree. Files come through the assets folder's door and are parsed by the rules every asset kind shares.
/// </summary>
public static class MaterialLoader
{
    public const string Folder = "materials";

    private static readonly ValueRange Unit = new(0, 1);

    /// <summary>Lets <paramref name="assets"/> load a material the first time its name is asked for, from
    /// <see cref="AssetRegistry.Paths"/>. A missing file leaves the name absent; an unsafe name or a refused or
    /// malformed file is reported once by the registry (naming the file, the line and the JSON path) and the lookup
    /// fails, so the renderer draws plainly.</summary>
    public static void Register(AssetRegistry assets)
    {
        ArgumentNullException.ThrowIfNull(assets);
        assets.RegisterLoader<Material>(name => assets.Paths is { } paths ? Load(paths, name) : null);
    }

    /// <summary>Reads every material file into <paramref name="assets"/> (start-up); returns how many were read.</summary>
    public static int PreloadAll(AssetRegistry assets)
    {
        ArgumentNullException.ThrowIfNull(assets);
        if (assets.Paths is not { } paths) return 0;
        var files = paths.ListJson(Folder);
        foreach (var file in files) assets.TryGet<Material>(file[(Folder.Length + 1)..^".json".Length], out _);
        return files.Count;
    }

    /// <summary>Reads the material NAME. Throws <see cref="AssetLoadException"/> (a <see cref="MissingAssetException"/>
    /// when there is no such file).</summary>
    public static Material Load(AssetPaths paths, string name)
    {
        ArgumentNullException.ThrowIfNull(paths);
        return FromJson(paths.ReadJson($"{Folder}/{name}.json"), name);
    }

    /// <summary>Parses one material file's text; <paramref name="file"/> is its path relative to the assets folder.
    /// Throws <see cref="AssetLoadException"/> naming the file, the line, the JSON path and what was expected.</summary>
    public static Material Parse(string json, string name, string file) =>
        FromJson(DataNode.Parse(System.Text.Encoding.UTF8.GetBytes(json), file), name);

    private static Material FromJson(DataNode root, string name)
    {
        if (!root.IsObject) throw root.Where.Error($"expected an object, got {root.Describe()}");
        var m = new Material(name);
        foreach (var (key, value) in root.Properties)
        {
            switch (key)
            {
                case "name":
                    if (value.Kind != DataKind.String || value.Text != name)
                        throw value.Where.Error($"expected \"{name}\" (the file's name), got {value.Describe()}");
                    break;
                case "color": m.Color = ReadColor(value); break;
                case "glossiness": m.Glossiness = ReadFloat(value, Unit); break;
                case "specular": m.Specular = ReadFloat(value, Unit); break;
                case "translucent": m.Translucent = ReadBool(value); break;
                case "unlit": m.Unlit = ReadBool(value); break;
                case "colors":
                    foreach (var (n, c) in ReadObject(value)) m.SetColor(n, ReadColor(c));
                    break;
                case "floats":
                    foreach (var (n, f) in ReadObject(value)) m.SetFloat(n, ReadFloat(f, ValueRange.Default));
                    break;
                default:
                    throw value.Where.Error("unknown key (expected name, color, glossiness, specular, translucent, unlit, colors or floats)");
            }
        }
        return m;
    }

    private static IReadOnlyList<KeyValuePair<string, DataNode>> ReadObject(DataNode e) =>
        e.IsObject ? e.Properties : throw e.Where.Error($"expected an object of named values, got {e.Describe()}");

    private static float ReadFloat(DataNode e, ValueRange range)
    {
        if (e.Kind != DataKind.Number || !e.TryGetDouble(out double d)) throw e.Where.Error($"expected a number, got {e.Describe()}");
        if (range.Problem(d, e.Text) is { } problem) throw e.Where.Error(problem);
        return (float)d;
    }

    private static bool ReadBool(DataNode e) => e.Kind switch
    {
        DataKind.True => true,
        DataKind.False => false,
        _ => throw e.Where.Error($"expected true or false, got {e.Describe()}"),
    };

    private static Color ReadColor(DataNode e)
    {
        const string expected = "a colour (\"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b(, a)] in 0..1)";
        if (e.Kind == DataKind.String)
            return Color.TryParseHex(e.Text, out var c) ? c : throw e.Where.Error($"\"{SourceRef.Printable(e.Text!)}\" is not {expected}");
        if (e.Kind == DataKind.Array && e.Items.Count is 3 or 4)
        {
            Span<float> v = stackalloc float[4] { 1, 1, 1, 1 };
            for (int i = 0; i < e.Items.Count; i++) v[i] = ReadFloat(e.Items[i], Unit);
            return new Color(v[0], v[1], v[2], v[3]);
        }
        throw e.Where.Error($"expected {expected}, got {e.Describe()}");
    }
}
