using System.Numerics;
using Turnfall.Engine.Input;

namespace Turnfall.Engine.Hosting;

/// <summary>
/// One parsed line of an input script. Only the fields its <see cref="Kind"/> uses are set: <see cref="Frames"/>
/// for waits (frame count or frame limit), <see cref="Point"/> for taps (canvas units), <see cref="Name"/> for
/// object and interface names, <see cref="Key"/> for keys, <see cref="Path"/> for screenshots.
/// </summary>
public sealed record ScriptCommand(ScriptCommandKind Kind, string Source, int Line)
{
    public int Frames { get; init; }

    public Vector2 Point { get; init; }

    public string Name { get; init; } = "";

    public Key Key { get; init; }

    public string Path { get; init; } = "";

    /// <summary>"file:line", for messages.</summary>
    public string Where => $"{Source}:{Line}";

    public static ScriptCommand WaitFrames(int frames) => new(ScriptCommandKind.Wait, "code", 0) { Frames = frames };

    public static ScriptCommand TapAt(Vector2 canvasPoint) => new(ScriptCommandKind.Tap, "code", 0) { Point = canvasPoint };

    public static ScriptCommand TapObjectNamed(string name) => new(ScriptCommandKind.TapObject, "code", 0) { Name = name };

    public static ScriptCommand ClickNamed(string name) => new(ScriptCommandKind.Click, "code", 0) { Name = name };

    public static ScriptCommand PressKey(Key key) => new(ScriptCommandKind.Key, "code", 0) { Key = key };

    public static ScriptCommand WaitUntilIdle(int maxFrames) => new(ScriptCommandKind.WaitUntilIdle, "code", 0) { Frames = maxFrames };
}
