using System.Globalization;
using System.Numerics;
using Turnfall.Engine.Input;

namespace Turnfall.Engine.Hosting;

/// <summary>
/// An input script: one command a line, blank lines and lines starting with <c>#</c> ignored.
/// <code>
/// wait N               run N frames (N ≥ 0)
/// tap X Y              canvas units (the runtime's canvas, origin bottom-left): down one frame, up the next
/// tap-object NAME      tap where the named scene object appears through the main camera
/// click NAME           tap the centre of the named interface object's rect
/// key K                a key (A..Z, 0..9, F1..F12, Space, Enter, Escape, Tab, Left, ...) pressed for one frame
/// wait-until-idle [M]  run frames until the idle condition holds, failing after M frames (default 600)
/// screenshot FILE      run one frame with no input and save it as PNG (relative to the working directory)
/// quit                 end the run after the current frame
/// </code>
/// A NAME is the rest of the line; a name with '/' is a path from a root object ("Canvas/Play").
/// </summary>
public sealed class Script
{
    /// <summary>Frame limit of <c>wait-until-idle</c> without an explicit one: ten seconds at 60 frames per second.</summary>
    public const int DefaultIdleFrameLimit = 600;

    private Script(string source, IReadOnlyList<ScriptCommand> commands)
    {
        Source = source;
        Commands = commands;
    }

    /// <summary>The file name the script came from (for messages).</summary>
    public string Source { get; }

    public IReadOnlyList<ScriptCommand> Commands { get; }

    public static Script FromCommands(string source, IReadOnlyList<ScriptCommand> commands) => new(source, commands);

    /// <summary>Reads and parses a script file; a missing or unreadable file and every bad line raise a
    /// <see cref="ScriptException"/> naming the file (and line).</summary>
    public static Script Load(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            string why = ex is FileNotFoundException or DirectoryNotFoundException ? "no such file" : ex.Message;
            throw new ScriptException(path, 0, $"cannot read the script: {why}");
        }
        return Parse(text, path);
    }

    /// <summary>Parses script text; <paramref name="source"/> names it in messages.</summary>
    public static Script Parse(string text, string source)
    {
        var commands = new List<ScriptCommand>();
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            commands.Add(ParseLine(line, source, i + 1));
        }
        return new Script(source, commands);
    }

    private static ScriptCommand ParseLine(string line, string source, int lineNo)
    {
        int space = line.IndexOfAny([' ', '\t']);
        string verb = space < 0 ? line : line[..space];
        string rest = space < 0 ? "" : line[(space + 1)..].Trim();
        string[] args = rest.Length == 0 ? [] : rest.Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries);
        ScriptException Bad(string expected) => new(source, lineNo, $"'{line}': expected {expected}");

        switch (verb.ToLowerInvariant())
        {
            case "wait":
                if (args.Length != 1 || !int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out int frames))
                    throw Bad("'wait N' with N a whole number of frames, 0 or more");
                return new ScriptCommand(ScriptCommandKind.Wait, source, lineNo) { Frames = frames };
            case "tap":
                if (args.Length != 2 || !TryNumber(args[0], out float x) || !TryNumber(args[1], out float y))
                    throw Bad("'tap X Y' with two numbers in canvas units");
                return new ScriptCommand(ScriptCommandKind.Tap, source, lineNo) { Point = new Vector2(x, y) };
            case "tap-object":
                if (rest.Length == 0) throw Bad("'tap-object NAME' with the name of a scene object");
                return new ScriptCommand(ScriptCommandKind.TapObject, source, lineNo) { Name = rest };
            case "click":
                if (rest.Length == 0) throw Bad("'click NAME' with the name of an interface object");
                return new ScriptCommand(ScriptCommandKind.Click, source, lineNo) { Name = rest };
            case "key":
                if (args.Length != 1 || !TryKey(args[0], out var key))
                    throw Bad("'key K' with one key name (A..Z, 0..9, F1..F12, Space, Enter, Escape, Tab, Backspace, Delete, Left, Right, Up, Down)");
                return new ScriptCommand(ScriptCommandKind.Key, source, lineNo) { Key = key };
            case "wait-until-idle":
                int limit = DefaultIdleFrameLimit;
                if (args.Length > 1 || (args.Length == 1 && (!int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out limit) || limit < 1)))
                    throw Bad("'wait-until-idle' or 'wait-until-idle MAX' with MAX a frame limit of 1 or more");
                return new ScriptCommand(ScriptCommandKind.WaitUntilIdle, source, lineNo) { Frames = limit };
            case "screenshot":
                if (rest.Length == 0) throw Bad("'screenshot FILE' with the PNG file to write");
                return new ScriptCommand(ScriptCommandKind.Screenshot, source, lineNo) { Path = rest };
            case "quit":
                if (rest.Length != 0) throw Bad("'quit' with nothing after it");
                return new ScriptCommand(ScriptCommandKind.Quit, source, lineNo);
            default:
                throw Bad("one of wait, tap, tap-object, click, key, wait-until-idle, screenshot, quit");
        }
    }

    private static bool TryNumber(string s, out float value) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);

    /// <summary>Parses a key name as scripts and tools write it: enum names case-insensitively, bare digits,
    /// and a few common aliases. Numbers other than single digits are refused (Enum.TryParse would take them
    /// as raw values).</summary>
    public static bool TryKey(string s, out Key key)
    {
        key = Key.None;
        if (s.Length == 1 && char.IsAsciiDigit(s[0])) { key = Key.D0 + (s[0] - '0'); return true; }
        switch (s.ToLowerInvariant())
        {
            case "esc": key = Key.Escape; return true;
            case "return": key = Key.Enter; return true;
        }
        if (s.Length == 0 || char.IsAsciiDigit(s[0]) || s[0] == '-' || s[0] == '+') return false;
        return Enum.TryParse(s, ignoreCase: true, out key) && key != Key.None && Enum.IsDefined(key);
    }
}
