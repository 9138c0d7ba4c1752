/*
 * Turns the text of one JSON data file into a damaged version and puts the result on disk. Mutate
 * draws a number that picks the kind of damage: some kinds edit the raw text, others parse it,
 * change one node of the tree and write the tree out again. The outcome is a Mutation holding
 * either new text or a Special, which Apply then carries out at a path. The random source given to
 * the constructor is the state kept between calls, so the number and order of draws decide which
 * mutation a seed gives.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Turnfall.Game.Tests.Robustness;

/// <summary>
/// Seeded mutations of one data file, as a hostile user or a careless designer would make them: a key or element
/// deleted, a value swapped for another kind, the file cut short, huge, tiny, negative and non-finite numbers,
/// integers past their type, deep nesting, a repeated key, a lone surrogate escape, and the file replaced by a
/// symbolic link (out of the folder, to /etc/passwd, to /dev/zero, dangling) or a FIFO. Every mutation says what it
/// did, so a failure can be replayed by hand.
/// </summary>
internal sealed partial class AssetMutator(Random random)
{
    /// <summary>
    /// Kept as text because a numeric type would not hold them all: 1e400 is beyond double, and
    /// 9223372036854775808 is one past the largest long.
    /// </summary>
    private static readonly string[] HugeNumbers =
    [
        "1e15", "-1e15", "1.2e29", "1e39", "-1e308", "1e308", "1e400", "-1e400", "4294967296", "2147483648",
        "-2147483649", "9223372036854775808", "1e-320", "0", "-0", "-1", "0.5", "-7.25", "1e4", "10001", "1000.5",
        "2147483647", "-2147483648", "123456789012345678901234567890",
    ];

    /// <summary>
    /// Lets files with comments and trailing commas parse. The tree keeps neither, so a mutation
    /// that writes the tree back drops them as well.
    /// </summary>
    private static readonly JsonDocumentOptions ReadOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>One mutation of <paramref name="text"/> (the file's shipped content).</summary>
    public Mutation Mutate(string text)
    {
        // The limits below are cumulative: 0 to 4 gives a special file, 5 to 11 a cut, 12 to 16 a
        // surrogate, 17 to 20 a repeated key, 21 to 49 a number, 50 to 61 a deletion, 62 to 71
        // nesting and the rest a swap.
        int roll = random.Next(100);
        if (roll < 5) return SpecialFile();
        if (roll < 12) return Truncate(text);
        if (roll < 17) return LoneSurrogate(text);
        if (roll < 21) return RepeatedKey(text);
        // Parsed anew on each call because the mutations change the tree in place. Parse returns
        // null for a file that holds just the literal null.
        var root = JsonNode.Parse(text, documentOptions: ReadOptions) ?? throw new InvalidOperationException("an empty data file");
        var nodes = new List<(JsonNode? Parent, object Key, JsonNode? Node, string Path)>();
        Collect(null, "", root, "$", nodes);
        var (parent, key, node, path) = nodes[random.Next(nodes.Count)];
        if (roll < 50) return Numbers(root, nodes, text);
        // The root has no parent to be removed from, so a roll of 55 that picked it falls through
        // to DeepNesting.
        if (roll < 62 && parent is not null) return Delete(root, parent, key, path);
        if (roll < 72) return DeepNesting(root, parent, key, node, path);
        return SwapKind(root, parent, key, node, path);
    }

    private Mutation SpecialFile()
    {
        // Gives 1 to 5 and so skips None, which is 0. A new Special member is drawn only if the 5
        // grows with it.
        var kind = (Special)(1 + random.Next(5));
        return new Mutation($"replaced by {kind}", null, kind);
    }

    private Mutation Truncate(string text)
    {
        // Ten characters are cut at 0 to 9, so at least one is lost; empty text is cut at 0.
        int at = random.Next(Math.Max(1, text.Length));
        return new Mutation($"cut after {at} of {text.Length} characters", text[..at], Special.None);
    }

    private Mutation LoneSurrogate(string text)
    {
        var quotes = AllIndexes(text, '"');
        if (quotes.Count == 0) return Truncate(text);
        // After an opening quote the escape lands inside the string, after a closing quote it
        // lands between tokens.
        int at = quotes[random.Next(quotes.Count)] + 1;
        // These are JSON escapes spelled out, not the characters: a high half alone, a low half
        // alone, and a high half followed by x instead of its low half.
        string escape = random.Next(3) switch { 0 => "\\ud800", 1 => "\\udfff", _ => "\\ud83dx" };
        return new Mutation($"{escape} inserted at character {at}", text.Insert(at, escape), Special.None);
    }

    private Mutation RepeatedKey(string text)
    {
        var keys = new List<int>();
        for (int i = text.IndexOf('"'); i >= 0; i = text.IndexOf('"', i + 1))
        {
            int end = text.IndexOf('"', i + 1);
            if (end < 0) break;
            // A string counts as a key when a colon follows it, white space aside, which leaves
            // out string values.
            int colon = end + 1;
            while (colon < text.Length && char.IsWhiteSpace(text[colon])) colon++;
            if (colon < text.Length && text[colon] == ':') keys.Add(i);
            // Continuing from the closing quote keeps it from being taken as the start of the next
            // string.
            i = end;
        }
        if (keys.Count == 0) return Truncate(text);
        int start = keys[random.Next(keys.Count)];
        string key = text[start..(text.IndexOf('"', start + 1) + 1)];
        // The copy goes in front of the existing key: {"hp": 5} becomes {"hp": 1, "hp": 5}.
        return new Mutation($"key {key} repeated at character {start}", text.Insert(start, $"{key}: 1, "), Special.None);
    }

    private Mutation Numbers(JsonNode root, List<(JsonNode? Parent, object Key, JsonNode? Node, string Path)> nodes, string text)
    {
        var numbers = nodes.Where(n => n.Node is JsonValue v && v.GetValueKind() == JsonValueKind.Number).ToList();
        // Collect adds the root first, so a file without numbers has its root swapped instead.
        if (numbers.Count == 0) return SwapKind(root, nodes[0].Parent, nodes[0].Key, nodes[0].Node, nodes[0].Path);
        var (parent, key, _, path) = numbers[random.Next(numbers.Count)];
        if (parent is null) return new Mutation("the root set to 1e400", "1e400", Special.None);
        string number = HugeNumbers[random.Next(HugeNumbers.Length)];
        const string marker = "\"__number__\"";
        // A string holds the place in the tree, and the number replaces it, quotes included, in
        // the written text. That way 1e400 or -0 reaches the file exactly as spelled.
        Replace(parent, key, JsonValue.Create("__number__"));
        return new Mutation($"{path} set to {number}", Write(root).Replace(marker, number, StringComparison.Ordinal), Special.None);
    }

    private static Mutation Delete(JsonNode root, JsonNode parent, object key, string path)
    {
        // The key is a property name under an object and an index under an array, as Collect
        // stored it.
        if (parent is JsonObject o) o.Remove((string)key);
        else ((JsonArray)parent).RemoveAt((int)key);
        return new Mutation($"{path} deleted", Write(root), Special.None);
    }

    private Mutation DeepNesting(JsonNode root, JsonNode? parent, object key, JsonNode? node, string path)
    {
        // Half the draws give 70, past the 64 levels System.Text.Json reads by default; the others
        // give 1 to 30.
        int depth = random.Next(2) == 0 ? 70 : 1 + random.Next(30);
        // Cloned because a node that already has a parent cannot be put under another one.
        JsonNode? wrapped = node?.DeepClone();
        for (int i = 0; i < depth; i++)
            wrapped = random.Next(2) == 0 ? new JsonArray(wrapped) : new JsonObject { ["v"] = wrapped };
        if (parent is null) return new Mutation($"the root wrapped {depth} deep", Write(wrapped!), Special.None);
        Replace(parent, key, wrapped);
        return new Mutation($"{path} wrapped {depth} deep", Write(root), Special.None);
    }

    private Mutation SwapKind(JsonNode root, JsonNode? parent, object key, JsonNode? node, string path)
    {
        JsonNode? other = random.Next(8) switch
        {
            0 => null,
            1 => JsonValue.Create(true),
            2 => JsonValue.Create("five"),
            3 => JsonValue.Create(""),
            4 => new JsonArray(),
            5 => new JsonObject(),
            6 => new JsonArray(JsonValue.Create(1), JsonValue.Create("x")),
            _ => JsonValue.Create(random.Next(-3, 4)),
        };
        string shown = other?.ToJsonString() ?? "null";
        if (parent is null) return new Mutation($"the root replaced by {shown}", other?.ToJsonString() ?? "null", Special.None);
        // Drawing the kind that is already there gives the string "five" instead, so a number 12
        // for which 3 was drawn still changes kind.
        if (node is not null && other is not null && node.GetValueKind() == other.GetValueKind()) other = JsonValue.Create("five");
        Replace(parent, key, other);
        return new Mutation($"{path} replaced by {shown}", Write(root), Special.None);
    }

    private static void Replace(JsonNode? parent, object key, JsonNode? value)
    {
        if (parent is JsonObject o) o[(string)key] = value;
        else if (parent is JsonArray a) a[(int)key] = value;
    }

    /// <summary>
    /// Walks depth first, parents before children, and lists JSON nulls too, as entries whose node
    /// is null.
    /// </summary>
    private static void Collect(JsonNode? parent, object key, JsonNode? node, string path, List<(JsonNode?, object, JsonNode?, string)> into)
    {
        into.Add((parent, key, node, path));
        switch (node)
        {
            case JsonObject o:
                foreach (var (k, v) in o.ToList()) Collect(o, k, v, $"{path}.{k}", into);
                break;
            case JsonArray a:
                for (int i = 0; i < a.Count; i++) Collect(a, i, a[i], $"{path}[{i}]", into);
                break;
        }
    }

    private static string Write(JsonNode node) =>
        node.ToJsonString(WriteOptions);

    /// <summary>
    /// The raised depth lets the 70-level nesting be written, which the default limit of 64 would
    /// refuse.
    /// </summary>
    private static readonly JsonSerializerOptions WriteOptions = new()
    {
        WriteIndented = true,
        MaxDepth = 512,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private static List<int> AllIndexes(string text, char c)
    {
        var list = new List<int>();
        for (int i = text.IndexOf(c); i >= 0; i = text.IndexOf(c, i + 1)) list.Add(i);
        return list;
    }

    /// <summary>Writes the mutation in place of <paramref name="path"/> (the shipped file is restored by the caller).</summary>
    public static void Apply(Mutation mutation, string path, string outsideFile)
    {
        // The old file goes first because neither a symbolic link nor a FIFO can be created over
        // an existing path.
        File.Delete(path);
        switch (mutation.Replacement)
        {
            case Special.None:
                File.WriteAllText(path, mutation.Text, new UTF8Encoding(false));
                break;
            case Special.LinkToPasswd:
                File.CreateSymbolicLink(path, "/etc/passwd");
                break;
            case Special.LinkToZero:
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case Special.LinkOutside:
                File.CreateSymbolicLink(path, outsideFile);
                break;
            case Special.LinkDangling:
                File.CreateSymbolicLink(path, outsideFile + ".gone");
                break;
            case Special.Fifo:
                // 0x1A4 is octal 644: the owner may read and write, others may read. mkfifo
                // returns 0 on success.
                if (MakeFifo(path, 0x1A4) != 0) throw new IOException($"mkfifo {path} failed");
                break;
        }
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MakeFifo([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string path, uint mode);
}
