using System.Text.Json;

namespace Turnfall.Engine.Raylib.Window;

/// <summary>
/// The window's placement kept between runs in a small JSON file of its own (<c>window.json</c> in the data
/// folder): <c>{"x":…,"y":…,"width":…,"height":…,"fullscreen":…}</c>. Written through a temporary file and a
/// rename, so a crash mid-write leaves the old file. A file that cannot be read or makes no sense is ignored
/// (the caller logs the reason once) and replaced at the next save.
/// </summary>
public static class WindowPlacementFile
{
    public const string FileName = "window.json";

    /// <summary>Largest side accepted, in pixels (anything bigger is a damaged file, not a monitor).</summary>
    private const int MaxSide = 16384;

    /// <summary>The saved placement; null when there is none, or when it is unusable — then
    /// <paramref name="problem"/> says why.</summary>
    public static WindowPlacement? Load(string path, out string? problem)
    {
        problem = null;
        if (!File.Exists(path)) return null;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("it is not a JSON object");
            var placement = new WindowPlacement(Int(root, "x"), Int(root, "y"), Int(root, "width"), Int(root, "height"), Bool(root, "fullscreen"));
            if (placement.Width is < 1 or > MaxSide || placement.Height is < 1 or > MaxSide)
                throw new FormatException($"the size {placement.Width}×{placement.Height} is not a window size");
            if (Math.Abs((long)placement.X) > 4L * MaxSide || Math.Abs((long)placement.Y) > 4L * MaxSide)
                throw new FormatException($"the position ({placement.X}, {placement.Y}) is far outside any screen");
            return placement;
        }
        catch (Exception ex) when (ex is JsonException or FormatException or IOException or UnauthorizedAccessException)
        {
            problem = $"window: '{path}' is not a usable window placement ({ex.Message}); the window opens at its default size";
            return null;
        }
    }

    /// <summary>Writes <paramref name="placement"/> to <paramref name="path"/> atomically. Returns null, or a message
    /// saying why it could not be written (the game goes on either way).</summary>
    public static string? Save(string path, WindowPlacement placement)
    {
        // Per process: two games starting at once must not write into each other's temporary file.
        string temp = $"{path}.{Environment.ProcessId}.tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using (var w = new Utf8JsonWriter(file, new JsonWriterOptions { Indented = true }))
                {
                    w.WriteStartObject();
                    w.WriteNumber("x", placement.X);
                    w.WriteNumber("y", placement.Y);
                    w.WriteNumber("width", placement.Width);
                    w.WriteNumber("height", placement.Height);
                    w.WriteBoolean("fullscreen", placement.Fullscreen);
                    w.WriteEndObject();
                }
                file.Write("\n"u8);
                file.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temp); }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException) { }
            return $"window: the window placement could not be saved to '{path}': {ex.Message}";
        }
    }

    private static int Int(JsonElement root, string name)
    {
        if (!root.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int i))
            throw new FormatException($"\"{name}\" must be a whole number");
        return i;
    }

    private static bool Bool(JsonElement root, string name)
    {
        if (!root.TryGetProperty(name, out var v) || v.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
            throw new FormatException($"\"{name}\" must be true or false");
        return v.GetBoolean();
    }
}
