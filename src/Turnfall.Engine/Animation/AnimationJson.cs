using System.Text.Json;
using Turnfall.Engine.Resources;

namespace Turnfall.Engine.Animation;

/// <summary>Reading helpers shared by the curve and clip data files; every failure is an
/// <see cref="AssetLoadException"/> with the file and the JSON path.</summary>
internal static class AnimationJson
{
    // Hand-written data: comments and trailing commas are accepted.
    private static readonly JsonDocumentOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    public static JsonDocument ParseDocument(string json, string file)
    {
        try
        {
            return JsonDocument.Parse(json, Options);
        }
        catch (JsonException ex)
        {
            string where = ex.LineNumber is long line ? $"line {line + 1}, column {(ex.BytePositionInLine ?? 0) + 1}" : "$";
            throw new AssetLoadException(file, where, $"not valid JSON ({FirstSentence(ex.Message)})");
        }
    }

    public static float Number(JsonElement e, string file, string path)
    {
        if (e.ValueKind != JsonValueKind.Number)
            throw new AssetLoadException(file, path, $"expected a number, found {Describe(e)}");
        if (!e.TryGetDouble(out double d) || !float.IsFinite((float)d))
            throw new AssetLoadException(file, path, $"{e.GetRawText()} is outside the float range");
        return (float)d;
    }

    public static string String(JsonElement e, string file, string path)
    {
        if (e.ValueKind != JsonValueKind.String)
            throw new AssetLoadException(file, path, $"expected a string, found {Describe(e)}");
        return e.GetString()!;
    }

    public static bool Bool(JsonElement e, string file, string path)
    {
        if (e.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
            throw new AssetLoadException(file, path, $"expected true or false, found {Describe(e)}");
        return e.GetBoolean();
    }

    public static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => $"an array of {e.GetArrayLength()}",
        JsonValueKind.String => $"the string \"{e.GetString()}\"",
        JsonValueKind.Number => $"the number {e.GetRawText()}",
        JsonValueKind.True or JsonValueKind.False => e.GetRawText(),
        JsonValueKind.Null => "null",
        _ => "nothing",
    };

    private static string FirstSentence(string message)
    {
        int cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        return (cut > 0 ? message[..cut] : message).TrimEnd('.', ' ');
    }
}
