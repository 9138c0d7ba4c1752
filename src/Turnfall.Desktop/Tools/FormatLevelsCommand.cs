using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Turnfall.Desktop.Cli;
using Turnfall.Engine.Resources;

namespace Turnfall.Desktop.Tools;

/// <summary>
/// <c>turnfall format-levels [--check] [--assets DIR] [NAME…]</c>: rewrites level files (<c>templates/levels/</c>) in
/// one shape, so that a level reads as its layout and a diff shows what changed. The shape: two spaces of indent; a
/// value on one line whenever it fits in <see cref="LineWidth"/> columns (so vectors, colours, references, small
/// components and most children take one line each), else one key or item per line; the root, and its
/// <c>components</c> and <c>children</c> lists, always one entry per line. Keys of an object come in a fixed order
/// (<c>extends, name, template, note, solution</c>, other root keys as written, then <c>active, layer, position,
/// rotation, scale, rect, overrides, components, children</c>), a component's <c>type</c> and <c>enabled</c> first
/// and its fields as written; numbers stay as written. Formatting twice gives the same text. A file that holds
/// comments is left alone and reported (formatting would drop them), as is one the game could not read.
/// </summary>
public static class FormatLevelsCommand
{
    /// <summary>Longest line the formatter writes where a value can be broken up, in characters.</summary>
    public const int LineWidth = 120;

    private const string LevelsFolder = "templates/levels";

    private static readonly string[] LeadingKeys = ["extends", "name", "template", "note", "solution"];

    private static readonly string[] TrailingKeys = ["active", "layer", "position", "rotation", "scale", "rect", "overrides", "components", "children"];

    private static readonly JsonSerializerOptions StringOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private enum Shape
    {
        /// <summary>A scene object (the root or a child): keys in the fixed order.</summary>
        Object,

        /// <summary>A component: <c>type</c> and <c>enabled</c> first.</summary>
        Component,

        /// <summary>A designer value: keys as written.</summary>
        Value,
    }

    /// <summary>Formats (or with <paramref name="check"/> only checks) the level files named by <paramref name="names"/>
    /// (template names such as <c>levels/level03</c>, or every file under <c>templates/levels/</c> when empty) in the
    /// assets folder <paramref name="assetsRoot"/>. Returns 0 when every file is (now) in shape, 1 when a file could not be
    /// formatted or, with <paramref name="check"/>, is not in shape, 2 when the folder is missing.</summary>
    public static int Run(string assetsRoot, bool check, IReadOnlyList<string> names, TextWriter output, TextWriter error)
    {
        if (!Directory.Exists(Path.Combine(assetsRoot, LevelsFolder)))
        {
            error.WriteLine($"turnfall format-levels: no level files at '{Path.Combine(assetsRoot, LevelsFolder)}'; run it from the project's folder or give --assets DIR");
            return ExitCodes.Usage;
        }
        var paths = new AssetPaths(assetsRoot);
        var files = names.Count == 0 ? paths.ListJson(LevelsFolder) : names.Select(FileOf).ToList();
        int problems = 0, changed = 0;
        foreach (var file in files)
        {
            string text;
            try
            {
                text = paths.ReadCheckedJsonText(file);
            }
            catch (AssetLoadException ex)
            {
                error.WriteLine(ex.Message);
                problems++;
                continue;
            }
            if (HasComments(text))
            {
                error.WriteLine($"{file}: $: the file holds comments, which formatting would drop; move them into a \"note\" first");
                problems++;
                continue;
            }
            string formatted = Format(text);
            if (formatted == text) continue;
            changed++;
            if (check)
            {
                output.WriteLine($"{file}: not in shape (run format-levels)");
                continue;
            }
            paths.TryResolve(file, out var full, out _);
            WriteAtomically(full, formatted);
            output.WriteLine($"formatted {file}");
        }
        string summary = check
            ? $"format-levels: {files.Count} files, {changed} not in shape"
            : $"format-levels: {files.Count} files, {changed} rewritten";
        output.WriteLine(problems == 0 ? summary : $"{summary}, {problems} could not be read");
        return problems > 0 || (check && changed > 0) ? ExitCodes.RunFailed : ExitCodes.Ok;
    }

    /// <summary>The canonical text of one JSON level file (which must parse). The result parses to the same values.</summary>
    public static string Format(string json)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var sb = new StringBuilder();
        Write(sb, doc.RootElement, Shape.Object, 0, 0, expand: true);
        sb.Append('\n');
        string text = sb.ToString();
        // The shape changes only layout and key order: anything else would be a fault of the formatter, never written.
        if (!JsonNode.DeepEquals(JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }), JsonNode.Parse(text)))
            throw new InvalidOperationException("formatting changed the file's values");
        return text;
    }

    private static string FileOf(string name)
    {
        string n = name.Replace('\\', '/');
        if (n.EndsWith(".json", StringComparison.Ordinal)) n = n[..^".json".Length];
        if (!n.StartsWith("levels/", StringComparison.Ordinal)) n = "levels/" + n;
        return $"templates/{n}.json";
    }

    private static bool HasComments(string text)
    {
        var reader = new Utf8JsonReader(Encoding.UTF8.GetBytes(text), new JsonReaderOptions { CommentHandling = JsonCommentHandling.Allow, AllowTrailingCommas = true });
        while (reader.Read())
            if (reader.TokenType == JsonTokenType.Comment) return true;
        return false;
    }

    private static void WriteAtomically(string path, string text)
    {
        string temp = path + ".formatting";
        File.WriteAllText(temp, text, new UTF8Encoding(false));
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>Writes <paramref name="value"/> at a point <paramref name="used"/> columns into its line (indent and key
    /// written), with <paramref name="indent"/> the indent of the line it starts on.</summary>
    private static void Write(StringBuilder sb, JsonElement value, Shape shape, int indent, int used, bool expand)
    {
        if (!expand)
        {
            string compact = Compact(value, shape);
            // One more column for the comma that may follow.
            if (used + compact.Length + 1 <= LineWidth || value.ValueKind is not (JsonValueKind.Object or JsonValueKind.Array))
            {
                sb.Append(compact);
                return;
            }
        }
        string pad = new(' ', indent + 2);
        if (value.ValueKind == JsonValueKind.Object)
        {
            var props = Ordered(value, shape);
            if (props.Count == 0)
            {
                sb.Append("{}");
                return;
            }
            sb.Append("{\n");
            for (int i = 0; i < props.Count; i++)
            {
                var (key, v) = props[i];
                string head = Quote(key) + ": ";
                sb.Append(pad).Append(head);
                bool list = shape == Shape.Object && key is "components" or "children";
                Write(sb, v, ChildShape(shape, key), indent + 2, indent + 2 + head.Length, expand: list && indent == 0);
                sb.Append(i < props.Count - 1 ? ",\n" : "\n");
            }
            sb.Append(' ', indent).Append('}');
            return;
        }
        var items = value.EnumerateArray().ToList();
        if (items.Count == 0)
        {
            sb.Append("[]");
            return;
        }
        sb.Append("[\n");
        for (int i = 0; i < items.Count; i++)
        {
            sb.Append(pad);
            Write(sb, items[i], shape, indent + 2, indent + 2, expand: false);
            sb.Append(i < items.Count - 1 ? ",\n" : "\n");
        }
        sb.Append(' ', indent).Append(']');
    }

    /// <summary>The shape of the values under <paramref name="key"/> of an object of <paramref name="shape"/> (for an
    /// array, of its items).</summary>
    private static Shape ChildShape(Shape shape, string key) => shape != Shape.Object ? Shape.Value : key switch
    {
        "components" => Shape.Component,
        "children" => Shape.Object,
        _ => Shape.Value,
    };

    private static string Compact(JsonElement value, Shape shape)
    {
        switch (value.ValueKind)
        {
            case JsonValueKind.Object:
            {
                var props = Ordered(value, shape);
                if (props.Count == 0) return "{}";
                return "{ " + string.Join(", ", props.Select(p => Quote(p.Key) + ": " + Compact(p.Value, ChildShape(shape, p.Key)))) + " }";
            }
            case JsonValueKind.Array:
                return "[" + string.Join(", ", value.EnumerateArray().Select(v => Compact(v, shape))) + "]";
            case JsonValueKind.String:
                return Quote(value.GetString()!);
            default:
                // Numbers as written; true, false and null.
                return value.GetRawText();
        }
    }

    private static List<(string Key, JsonElement Value)> Ordered(JsonElement obj, Shape shape)
    {
        var props = obj.EnumerateObject().Select(p => (p.Name, p.Value)).ToList();
        if (shape == Shape.Value) return props;
        if (shape == Shape.Component)
            return props.OrderBy(p => p.Name switch { "type" => 0, "enabled" => 1, _ => 2 }).ToList();
        // OrderBy is stable: keys of the same rank keep their written order.
        return props.OrderBy(p => Rank(p.Name)).ToList();
    }

    private static int Rank(string key)
    {
        int lead = Array.IndexOf(LeadingKeys, key);
        if (lead >= 0) return lead;
        int trail = Array.IndexOf(TrailingKeys, key);
        return trail >= 0 ? LeadingKeys.Length + 1 + trail : LeadingKeys.Length;
    }

    private static string Quote(string text) => JsonSerializer.Serialize(text, StringOptions);
}
