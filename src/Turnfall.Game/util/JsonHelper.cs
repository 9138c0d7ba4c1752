/*
 * Wraps arrays in a one-field object for JSON and unwraps them again on reading.
 */
using System.Text.Json;

namespace Turnfall.Game.Util;

/// <summary>Reads and writes an array wrapped in an object with a single "Items" member.</summary>
public static class JsonHelper
{
    /// <summary>
    /// Items is a field, which System.Text.Json skips by default; without IncludeFields, writing
    /// gives {} and reading an empty array.
    /// </summary>
    private static readonly JsonSerializerOptions Compact = new() { IncludeFields = true };
    private static readonly JsonSerializerOptions Pretty = new() { IncludeFields = true, WriteIndented = true };

    /// <summary>
    /// A JSON null or a null Items gives an empty array; malformed text throws JsonException.
    /// </summary>
    public static T[] FromJson<T>(string json) => JsonSerializer.Deserialize<Wrapper<T>>(json, Compact)?.Items ?? Array.Empty<T>();

    public static string ToJson<T>(T[] array) => ToJson(array, false);

    public static string ToJson<T>(T[] array, bool prettyPrint) =>
        JsonSerializer.Serialize(new Wrapper<T> { Items = array }, prettyPrint ? Pretty : Compact);

    public sealed class Wrapper<T>
    {
        public T[] Items = Array.Empty<T>();
    }
}
