using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using Turnfall.Engine.Logging;
using Turnfall.Engine.Scene;

namespace Turnfall.Engine.Storage;

/// <summary>
/// The player's key → value preferences (integers, floats, strings), kept in <c>&lt;data-dir&gt;/prefs.json</c> as
/// one flat JSON object: integers as JSON integers, floats as JSON numbers that always carry a fraction or an
/// exponent (<c>1.0</c>, not <c>1</c>) so that a value keeps its type across a reload, strings as strings.
/// <para>Reads and writes go to memory. The file is written only at the end of a frame in which something changed
/// (once <see cref="AttachTo"/> has tied the store to a runtime's <see cref="GameRuntime.FrameEnded"/>), and by
/// <see cref="Flush"/> and <see cref="Dispose"/> at exit. Each write is atomic: the whole object goes to
/// <c>prefs.json.tmp</c> in the same folder, is flushed to the disk, and is renamed over <c>prefs.json</c>, so a
/// crash leaves either the old file or the new one, never half of one. A temp file left by an interrupted save is
/// removed when the store opens.</para>
/// <para>Bad input never stops the game and loses nothing: a file that is not valid JSON, is truncated or is not an
/// object at the top is moved aside as <c>prefs.json.bad-yyyyMMdd-HHmmss</c> (local time of the injected clock), a
/// warning names the file and the problem, and play starts from defaults. A single bad value — one that is not an
/// integer, a number or a string, a number no integer or float can hold, or (for <see cref="GetInt(string, int, int, int)"/>)
/// a value of the wrong kind or out of its range — costs only that key: a warning names the key and the value, a
/// copy of the file is kept aside under the same kind of name (once per session), and that key falls back to its
/// default. A folder that cannot be written gives one warning; play goes on with the values in memory and the
/// store tries again after the next change. Without a data folder the store lives in memory only.</para>
/// <para>Main thread only.</para>
/// </summary>
public sealed class PreferenceStore : IDisposable
{
    /// <summary>Name of the preference file inside the data folder.</summary>
    public const string FileName = "prefs.json";

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        // The file is for people too: keep non-ASCII text readable; it is never embedded in HTML.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private const int KeyHeadroom = 64;
    private readonly Dictionary<string, Entry> _values = new(KeyHeadroom, StringComparer.Ordinal);
    private readonly HashSet<string> _reportedKeys = new(StringComparer.Ordinal);
    private readonly Log _log;
    private readonly TimeProvider _time;
    private GameRuntime? _runtime;
    private bool _dirty;
    private bool _writeFailed;
    private bool _retryAfterNextChange;
    private bool _disposed;
    private string? _badCopy;

    /// <param name="dataDirectory">Folder of <c>prefs.json</c>; null keeps everything in memory.</param>
    /// <param name="log">Where warnings go; a silent log when null.</param>
    /// <param name="time">Clock for the name of a file moved aside; <see cref="TimeProvider.System"/> when null.</param>
    public PreferenceStore(string? dataDirectory, Log? log = null, TimeProvider? time = null)
    {
        _log = log ?? new Log();
        _time = time ?? TimeProvider.System;
        if (dataDirectory is not null)
        {
            FilePath = Path.Combine(Path.GetFullPath(dataDirectory), FileName);
            Load(FilePath);
        }
    }

    /// <summary>A store that never touches the disk.</summary>
    public static PreferenceStore InMemory(Log? log = null) => new(null, log);

    /// <summary>Full path of <c>prefs.json</c>, or null for a store in memory.</summary>
    public string? FilePath { get; }

    /// <summary>False when the store keeps its values in memory only: no data folder, or a bad file that could not
    /// be moved aside (it is then left untouched rather than overwritten).</summary>
    public bool IsPersistent => FilePath is not null && !KeptInMemory;

    /// <summary>True while changes have not reached the file yet.</summary>
    public bool HasUnsavedChanges => _dirty;

    /// <summary>Keys currently stored, in no particular order.</summary>
    public IReadOnlyCollection<string> Keys => _values.Keys;

    /// <summary>Completed file writes so far (diagnostics and tests).</summary>
    internal int WriteCount { get; private set; }

    /// <summary>Test seam: runs after the temp file is complete and flushed, before it replaces the real file. An
    /// <see cref="IOException"/> thrown here stands for a crash at the worst moment.</summary>
    internal Action<string>? BeforeReplace { get; set; }

    private bool KeptInMemory { get; set; }

    public bool Has(string key) => _values.ContainsKey(Key(key));

    /// <summary>The integer under <paramref name="key"/>, or <paramref name="defaultValue"/> when the key is absent
    /// or holds a float or a string.</summary>
    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(Key(key), out var e) && e.Kind == Kind.Int ? e.Int : defaultValue;

    /// <summary>The integer under <paramref name="key"/> when it lies within <paramref name="min"/>..<paramref name="max"/>,
    /// or <paramref name="defaultValue"/> when the key is absent. A value of another kind ("five", 5.5) or out of the
    /// range is bad data: it is reported once (a warning, and a copy of the file kept aside) and only this key falls
    /// back to <paramref name="defaultValue"/>.</summary>
    public int GetInt(string key, int defaultValue, int min, int max)
    {
        if (!_values.TryGetValue(Key(key), out var e)) return defaultValue;
        if (e.Kind == Kind.Int && e.Int >= min && e.Int <= max) return e.Int;
        string found = e.Kind switch
        {
            Kind.Int => $"{e.Int.ToString(CultureInfo.InvariantCulture)}, outside {min.ToString(CultureInfo.InvariantCulture)}..{max.ToString(CultureInfo.InvariantCulture)}",
            Kind.Float => $"the number {FloatText(e.Float)}, not a whole number",
            _ => $"the text \"{Shorten(e.String!)}\", not a number",
        };
        ReportBadValue(key, found, defaultValue.ToString(CultureInfo.InvariantCulture));
        return defaultValue;
    }

    /// <summary>The float under <paramref name="key"/>, or <paramref name="defaultValue"/> when the key is absent
    /// or holds an integer or a string.</summary>
    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(Key(key), out var e) && e.Kind == Kind.Float ? e.Float : defaultValue;

    /// <summary>The string under <paramref name="key"/>, or <paramref name="defaultValue"/> when the key is absent
    /// or holds a number.</summary>
    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(Key(key), out var e) && e.Kind == Kind.String ? e.String! : defaultValue;

    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0, null));

    /// <summary>Stores a float. A NaN or infinite value cannot be written as JSON: it is refused with a warning and
    /// the old value stays.</summary>
    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value))
        {
            string shown = value.ToString(CultureInfo.InvariantCulture);
            _log.Warning($"preferences: '{key}' cannot hold {shown} (only finite numbers are stored); the old value stays");
            return;
        }
        Set(key, new Entry(Kind.Float, 0, value, null));
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, new Entry(Kind.String, 0, 0, value));
    }

    /// <summary>Removes one key; returns whether it was there.</summary>
    public bool Delete(string key)
    {
        if (!_values.Remove(Key(key))) return false;
        Changed();
        return true;
    }

    /// <summary>Removes every key (the next write leaves an empty object).</summary>
    public void DeleteAll()
    {
        if (_values.Count == 0) return;
        _values.Clear();
        Changed();
    }

    /// <summary>Writes at the end of every frame of <paramref name="runtime"/> in which something changed. A store
    /// follows one runtime; attaching again moves it.</summary>
    public void AttachTo(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        Detach();
        _runtime = runtime;
        runtime.FrameEnded += OnFrameEnded;
    }

    /// <summary>Writes pending changes now (at exit, or before a deliberate quit). Returns false when the file could
    /// not be written; the values stay in memory. In memory mode it only marks the changes as saved.</summary>
    public bool Flush()
    {
        if (!_dirty) return true;
        if (!IsPersistent)
        {
            _dirty = false;
            return true;
        }
        return Write(FilePath!);
    }

    /// <summary>Flushes and stops following the runtime.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Flush();
        Detach();
    }

    private void Detach()
    {
        if (_runtime is null) return;
        _runtime.FrameEnded -= OnFrameEnded;
        _runtime = null;
    }

    private void OnFrameEnded()
    {
        if (_dirty && !_retryAfterNextChange) Flush();
    }

    private static string Key(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return key;
    }

    private void Set(string key, Entry value)
    {
        if (_values.TryGetValue(Key(key), out var old) && old.Equals(value)) return;
        // Room for a batch of new keys at a time: a first win's key does not grow the table during play.
        if (!_values.ContainsKey(key) && _values.Count == _values.EnsureCapacity(0)) _values.EnsureCapacity(_values.Count + KeyHeadroom);
        _values[key] = value;
        Changed();
    }

    private void Changed()
    {
        _dirty = true;
        _retryAfterNextChange = false;
    }

    // ---------------------------------------------------------------- file

    private void Load(string path)
    {
        RemoveStaleTemp(path + ".tmp");
        byte[] bytes;
        try
        {
            if (Directory.Exists(path))
            {
                SetAside(path, "is a folder, not a file");
                return;
            }
            if (!File.Exists(path)) return;
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            SetAside(path, $"cannot be read ({ex.Message})");
            return;
        }

        var loaded = new Dictionary<string, Entry>(StringComparer.Ordinal);
        var badKeys = new List<(string Key, string Found)>();
        string? problem = Parse(bytes, loaded, badKeys);
        if (problem is not null)
        {
            SetAside(path, problem);
            return;
        }
        foreach (var (k, v) in loaded) _values[k] = v;
        _values.EnsureCapacity(_values.Count + KeyHeadroom);
        foreach (var (k, found) in badKeys) ReportBadValue(k, found, "its default");
    }

    /// <summary>An interrupted save leaves <c>prefs.json.tmp</c> behind; it never holds anything the real file lacks
    /// that is worth keeping (the rename is the commit), so it goes.</summary>
    private void RemoveStaleTemp(string temp)
    {
        try
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"preferences: cannot remove the left-over '{temp}' ({ex.Message}); it is replaced at the next save");
        }
    }

    /// <summary>Fills <paramref name="into"/> from the file's bytes, listing values no entry can hold in
    /// <paramref name="badKeys"/>; returns what is wrong with the file as a whole, or null.</summary>
    private static string? Parse(byte[] bytes, Dictionary<string, Entry> into, List<(string Key, string Found)> badKeys)
    {
        ReadOnlyMemory<byte> json = bytes;
        if (bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF) json = json[3..];
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                return $"holds {Describe(root.ValueKind)} at the top, not one object of key → value";
            foreach (var p in root.EnumerateObject())
            {
                var v = p.Value;
                switch (v.ValueKind)
                {
                    case JsonValueKind.String:
                        into[p.Name] = new Entry(Kind.String, 0, 0, v.GetString());
                        break;
                    case JsonValueKind.Number:
                        string raw = v.GetRawText();
                        if (raw.AsSpan().IndexOfAny('.', 'e', 'E') >= 0)
                        {
                            if (v.TryGetDouble(out double d) && float.IsFinite((float)d)) into[p.Name] = new Entry(Kind.Float, 0, (float)d, null);
                            else badKeys.Add((p.Name, $"{Shorten(raw)}, outside the float range"));
                        }
                        else if (v.TryGetInt32(out int i)) into[p.Name] = new Entry(Kind.Int, i, 0, null);
                        else badKeys.Add((p.Name, $"{Shorten(raw)}, outside the integer range"));
                        break;
                    default:
                        badKeys.Add((p.Name, $"{Describe(v.ValueKind)}, not an integer, a number or a string"));
                        break;
                }
            }
            return null;
        }
        catch (JsonException ex)
        {
            return $"is not valid JSON, perhaps truncated ({ex.Message})";
        }
        catch (ArgumentException ex)
        {
            return $"is not UTF-8 text ({ex.Message})";
        }
        catch (InvalidOperationException ex)
        {
            // A key or string holding a lone surrogate escape cannot become text.
            return $"holds text that cannot be read ({ex.Message.TrimEnd('.')})";
        }
    }

    /// <summary>One bad value: logged once per key; the file is copied aside once so nothing of it is lost, and if
    /// that copy cannot be made the store stops writing rather than overwrite the only copy.</summary>
    private void ReportBadValue(string key, string found, string fallback)
    {
        if (!_reportedKeys.Add(key)) return;
        string where = FilePath is null ? "" : $" in '{FilePath}'";
        string kept = FilePath is null || KeptInMemory ? "" : KeepBadCopy();
        _log.Warning($"preferences: '{Shorten(key)}'{where} holds {found}; using {fallback} for this key{kept}");
    }

    private string KeepBadCopy()
    {
        if (_badCopy is not null) return $" (the file is kept as '{_badCopy}')";
        string path = FilePath!;
        string target = FreeBadName(path);
        try
        {
            if (File.Exists(path)) File.Copy(path, target);
            _badCopy = Path.GetFileName(target);
            return $" (the file is kept as '{_badCopy}')";
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            KeptInMemory = true;
            return $"; the file cannot be copied aside ({ex.Message}), so changes stay in memory and it is left as it is";
        }
    }

    private static string Shorten(string text)
    {
        string s = text.Length > 40 ? text[..40] + "…" : text;
        var sb = new System.Text.StringBuilder(s.Length);
        foreach (char c in s) sb.Append(char.IsControl(c) || char.IsSurrogate(c) ? '?' : c);
        return sb.ToString();
    }

    private static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a true/false value",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };

    /// <summary>Moves a bad file out of the way so that nothing in it is lost and the next write starts clean.</summary>
    private void SetAside(string path, string problem)
    {
        string target = FreeBadName(path);
        try
        {
            if (Directory.Exists(path)) Directory.Move(path, target);
            else File.Move(path, target);
            _log.Warning($"preferences: '{path}' {problem}; moved it to '{Path.GetFileName(target)}' and starting from defaults");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            KeptInMemory = true;
            _log.Warning($"preferences: '{path}' {problem}, and it cannot be moved aside ({ex.Message}); starting from " +
                         "defaults and keeping changes in memory so the file stays as it is");
        }
    }

    /// <summary><c>prefs.json.bad-yyyyMMdd-HHmmss</c>, with <c>-2</c>, <c>-3</c>… when that name is taken.</summary>
    private string FreeBadName(string path)
    {
        string stamp = _time.GetLocalNow().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string target = $"{path}.bad-{stamp}";
        for (int n = 2; File.Exists(target) || Directory.Exists(target); n++) target = $"{path}.bad-{stamp}-{n}";
        return target;
    }

    private bool Write(string path)
    {
        string temp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using (var writer = new Utf8JsonWriter(stream, WriterOptions)) WriteObject(writer);
                stream.WriteByte((byte)'\n');
                stream.Flush(flushToDisk: true);
            }
            BeforeReplace?.Invoke(temp);
            // A rename within one folder replaces the target atomically: readers see the old file or the new one.
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (!_writeFailed)
                _log.Warning($"preferences: cannot write '{path}' ({ex.Message}); play goes on with the values in memory");
            _writeFailed = true;
            _retryAfterNextChange = true;
            return false;
        }
        if (_writeFailed) _log.Message($"preferences: '{path}' is written again");
        _writeFailed = false;
        _dirty = false;
        WriteCount++;
        return true;
    }

    private void WriteObject(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        var keys = new List<string>(_values.Keys);
        keys.Sort(StringComparer.Ordinal);
        foreach (var key in keys)
        {
            var e = _values[key];
            w.WritePropertyName(key);
            switch (e.Kind)
            {
                case Kind.Int: w.WriteNumberValue(e.Int); break;
                case Kind.Float: w.WriteRawValue(FloatText(e.Float)); break;
                default: w.WriteStringValue(e.String); break;
            }
        }
        w.WriteEndObject();
    }

    /// <summary>Shortest round-trip text of a float, with ".0" added to a whole number so it reloads as a float.</summary>
    private static string FloatText(float f)
    {
        string s = f.ToString("R", CultureInfo.InvariantCulture);
        return s.AsSpan().IndexOfAny('.', 'E', 'e') >= 0 ? s : s + ".0";
    }

    private enum Kind : byte
    {
        Int,
        Float,
        String,
    }

    private readonly record struct Entry(Kind Kind, int Int, float Float, string? String);
}
