using System.Globalization;
using System.Text.Json;

namespace Turnfall.Engine.Resources;

/// <summary>
/// One parsed JSON value with the line it starts on, so that every later error can name its line. Every asset kind
/// is parsed by these rules: <c>//</c> and <c>/* */</c> comments and trailing commas are allowed; a repeated key
/// is an error rather than a silent overwrite; a string (or key) holding a lone UTF-16 surrogate escape such as
/// <c>"\ud800"</c> is refused, since no text can carry it; nesting deeper than <see cref="MaxDepth"/> is refused.
/// Every failure is an <see cref="AssetLoadException"/> at the file, line and JSON path.
/// </summary>
internal sealed class DataNode
{
    /// <summary>Deepest nesting of objects and arrays a data file may have.</summary>
    public const int MaxDepth = 64;

    private static readonly JsonReaderOptions ReaderOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = MaxDepth,
    };

    private DataNode(DataKind kind, SourceRef where)
    {
        Kind = kind;
        Where = where;
    }

    /// <summary>An object node made from other nodes (a template merged with the one it extends): it stands where
    /// <paramref name="where"/> says, and each value keeps the place it was written.</summary>
    public static DataNode MakeObject(SourceRef where, IReadOnlyList<KeyValuePair<string, DataNode>> properties) =>
        new(DataKind.Object, where) { Properties = properties };

    /// <summary>An array node made from other nodes; see <see cref="MakeObject"/>.</summary>
    public static DataNode MakeArray(SourceRef where, IReadOnlyList<DataNode> items) =>
        new(DataKind.Array, where) { Items = items };

    public DataKind Kind { get; }

    /// <summary>File, JSON path and line of this value.</summary>
    public SourceRef Where { get; }

    /// <summary>The string value, or the number as written.</summary>
    public string? Text { get; private init; }

    public IReadOnlyList<KeyValuePair<string, DataNode>> Properties { get; private init; } = [];

    public IReadOnlyList<DataNode> Items { get; private init; } = [];

    public bool IsObject => Kind == DataKind.Object;

    public DataNode? this[string key]
    {
        get
        {
            foreach (var p in Properties)
                if (p.Key == key) return p.Value;
            return null;
        }
    }

    /// <summary>"a string", "a number", "an array"… for "expected X, got Y" messages.</summary>
    public string Describe() => Kind switch
    {
        DataKind.Object => Properties.Count == 1 && ReferenceKeys.Contains(Properties[0].Key)
            ? $"a {Properties[0].Key} reference" : "an object",
        DataKind.Array => "an array",
        DataKind.String => "a string",
        DataKind.Number => "a number",
        DataKind.True => "true",
        DataKind.False => "false",
        _ => "null",
    };

    /// <summary>The keys that make a one-key object a reference rather than an inline value.</summary>
    public static readonly IReadOnlySet<string> ReferenceKeys = new HashSet<string>(StringComparer.Ordinal)
    {
        "ref", "collect", "asset", "settings", "template",
    };

    /// <summary>The one reference key of a reference object (<c>{ "ref": "A/B" }</c>), or null.</summary>
    public string? ReferenceKey =>
        Kind == DataKind.Object && Properties.Count == 1 && ReferenceKeys.Contains(Properties[0].Key) ? Properties[0].Key : null;

    public bool TryGetDouble(out double value) =>
        double.TryParse(Text, NumberStyles.Float, CultureInfo.InvariantCulture, out value);

    /// <summary>Parses a whole file. Malformed JSON becomes a <see cref="TemplateException"/> with the line and the
    /// JSON path of the innermost value being read.</summary>
    public static DataNode Parse(byte[] bytes, string file)
    {
        ReadOnlySpan<byte> span = bytes;
        if (span.StartsWith("\uFEFF"u8)) span = span[3..];
        var root = new SourceRef(file, "$", 1);
        if (span.Trim(" \t\r\n"u8).IsEmpty) throw root.Error("the file is empty; expected a JSON object");
        var lines = new LineMap(span);
        var reader = new Utf8JsonReader(span, ReaderOptions);
        if (!Read(ref reader, root)) throw root.Error("the file is empty; expected a JSON object");
        var node = ReadValue(ref reader, lines, root);
        if (Read(ref reader, root)) throw root.Error("unexpected content after the end of the root value");
        return node;
    }

    private static bool Read(ref Utf8JsonReader reader, SourceRef where)
    {
        try
        {
            return reader.Read();
        }
        catch (JsonException ex)
        {
            string detail = ex.Message;
            int cut = detail.IndexOf(" LineNumber:", StringComparison.Ordinal);
            if (cut >= 0) detail = detail[..cut];
            int line = (int)(ex.LineNumber ?? -1) + 1;
            throw new AssetLoadException(where.File, where.Path, line, "malformed JSON: " + detail.TrimEnd('.'), ex);
        }
    }

    private static DataNode ReadValue(ref Utf8JsonReader reader, LineMap lines, SourceRef where)
    {
        where = where with { Line = lines.LineOf(reader.TokenStartIndex) };
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
            {
                var props = new List<KeyValuePair<string, DataNode>>();
                while (true)
                {
                    if (!Read(ref reader, where)) throw where.Error("malformed JSON: the object is not closed");
                    if (reader.TokenType == JsonTokenType.EndObject) break;
                    string key = ReadText(ref reader, where with { Line = lines.LineOf(reader.TokenStartIndex) }, "key");
                    var at = where.Child(key, lines.LineOf(reader.TokenStartIndex));
                    foreach (var p in props)
                        if (p.Key == key) throw at.Error($"the key \"{key}\" appears twice in this object");
                    if (!Read(ref reader, at)) throw at.Error("malformed JSON: a value is missing");
                    props.Add(new(key, ReadValue(ref reader, lines, at)));
                }
                return new DataNode(DataKind.Object, where) { Properties = props };
            }
            case JsonTokenType.StartArray:
            {
                var items = new List<DataNode>();
                while (true)
                {
                    var at = where.Item(items.Count, where.Line);
                    if (!Read(ref reader, at)) throw where.Error("malformed JSON: the array is not closed");
                    if (reader.TokenType == JsonTokenType.EndArray) break;
                    items.Add(ReadValue(ref reader, lines, at));
                }
                return new DataNode(DataKind.Array, where) { Items = items };
            }
            case JsonTokenType.String:
                return new DataNode(DataKind.String, where) { Text = ReadText(ref reader, where, "string") };
            case JsonTokenType.Number:
                return new DataNode(DataKind.Number, where) { Text = System.Text.Encoding.UTF8.GetString(reader.ValueSpan) };
            case JsonTokenType.True:
                return new DataNode(DataKind.True, where);
            case JsonTokenType.False:
                return new DataNode(DataKind.False, where);
            case JsonTokenType.Null:
                return new DataNode(DataKind.Null, where);
            default:
                throw where.Error($"malformed JSON: unexpected {reader.TokenType}");
        }
    }

    /// <summary>The string or key at the reader, refusing escapes that make no valid text: a high surrogate
    /// <c>\uD800</c>–<c>\uDBFF</c> not followed by a low one, or a low one <c>\uDC00</c>–<c>\uDFFF</c> on its own.</summary>
    private static string ReadText(ref Utf8JsonReader reader, SourceRef where, string what)
    {
        if (reader.ValueIsEscaped && LoneSurrogate(reader.ValueSpan) is { } lone)
            throw where.Error($"the {what} holds the lone surrogate escape \\u{lone:X4}, which is not text; write the character itself or a whole surrogate pair");
        try
        {
            return reader.GetString()!;
        }
        catch (InvalidOperationException ex)
        {
            throw where.Error($"the {what} is not valid text ({ex.Message.TrimEnd('.')})");
        }
    }

    /// <summary>The first unpaired surrogate among the <c>\uXXXX</c> escapes of a raw JSON string, or null. A
    /// pair is a high escape directly followed by a low one.</summary>
    private static int? LoneSurrogate(ReadOnlySpan<byte> raw)
    {
        int pendingHigh = -1;
        int i = 0;
        while (i < raw.Length)
        {
            if (raw[i] == (byte)'\\' && i + 1 < raw.Length)
            {
                if (raw[i + 1] == (byte)'u' && i + 5 < raw.Length)
                {
                    int code = 0;
                    for (int k = 2; k < 6; k++)
                    {
                        int d = HexDigit(raw[i + k]);
                        if (d < 0) return null; // the reader has already refused a malformed escape
                        code = code * 16 + d;
                    }
                    i += 6;
                    if (code is >= 0xDC00 and <= 0xDFFF)
                    {
                        if (pendingHigh < 0) return code;
                        pendingHigh = -1;
                        continue;
                    }
                    if (pendingHigh >= 0) return pendingHigh;
                    if (code is >= 0xD800 and <= 0xDBFF) pendingHigh = code;
                    continue;
                }
                if (pendingHigh >= 0) return pendingHigh;
                i += 2;
                continue;
            }
            if (pendingHigh >= 0) return pendingHigh;
            i++;
        }
        return pendingHigh >= 0 ? pendingHigh : null;
    }

    private static int HexDigit(byte b) => b switch
    {
        >= (byte)'0' and <= (byte)'9' => b - '0',
        >= (byte)'a' and <= (byte)'f' => b - 'a' + 10,
        >= (byte)'A' and <= (byte)'F' => b - 'A' + 10,
        _ => -1,
    };

    /// <summary>Byte offset → 1-based line number.</summary>
    private sealed class LineMap
    {
        private readonly List<long> _lineStarts = [0];

        public LineMap(ReadOnlySpan<byte> text)
        {
            for (int i = 0; i < text.Length; i++)
                if (text[i] == (byte)'\n') _lineStarts.Add(i + 1);
        }

        public int LineOf(long offset)
        {
            int i = _lineStarts.BinarySearch(offset);
            return (i >= 0 ? i : ~i - 1) + 1;
        }
    }
}
