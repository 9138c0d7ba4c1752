using Raylib_cs;
using Turnfall.Engine.Input;

namespace Turnfall.Engine.Raylib.Window;

/// <summary>Maps Raylib's key codes onto the engine's <see cref="Key"/> set (letters and digits one to one).</summary>
public static class KeyMap
{
    private static readonly Dictionary<KeyboardKey, Key> ToEngineMap = Build();
    private static readonly Dictionary<Key, KeyboardKey> ToRaylibMap = BuildReverse();

    /// <summary>Every engine key that has a Raylib key, for polling held keys without allocating.</summary>
    public static readonly Key[] Mapped = [.. ToRaylibMap.Keys];

    public static Key ToEngine(KeyboardKey key) => ToEngineMap.GetValueOrDefault(key, Key.None);

    public static KeyboardKey ToRaylib(Key key) => ToRaylibMap.GetValueOrDefault(key, KeyboardKey.Null);

    // Keypad keys share engine keys with the main block; the main block's Raylib key is the one polled.
    private static Dictionary<Key, KeyboardKey> BuildReverse()
    {
        var map = new Dictionary<Key, KeyboardKey>();
        foreach (var (raylib, engine) in ToEngineMap) map.TryAdd(engine, raylib);
        return map;
    }

    private static Dictionary<KeyboardKey, Key> Build()
    {
        var map = new Dictionary<KeyboardKey, Key>();
        for (int i = 0; i < 26; i++) map[KeyboardKey.A + i] = Key.A + i;
        for (int i = 0; i < 10; i++)
        {
            map[KeyboardKey.Zero + i] = Key.D0 + i;
            map[KeyboardKey.Kp0 + i] = Key.D0 + i;
        }
        for (int i = 0; i < 12; i++) map[KeyboardKey.F1 + i] = Key.F1 + i;
        map[KeyboardKey.Space] = Key.Space;
        map[KeyboardKey.Enter] = Key.Enter;
        map[KeyboardKey.KpEnter] = Key.Enter;
        map[KeyboardKey.Escape] = Key.Escape;
        map[KeyboardKey.Tab] = Key.Tab;
        map[KeyboardKey.Backspace] = Key.Backspace;
        map[KeyboardKey.Delete] = Key.Delete;
        map[KeyboardKey.Left] = Key.Left;
        map[KeyboardKey.Right] = Key.Right;
        map[KeyboardKey.Up] = Key.Up;
        map[KeyboardKey.Down] = Key.Down;
        map[KeyboardKey.LeftShift] = Key.LeftShift;
        map[KeyboardKey.RightShift] = Key.RightShift;
        map[KeyboardKey.LeftControl] = Key.LeftControl;
        map[KeyboardKey.RightControl] = Key.RightControl;
        map[KeyboardKey.LeftAlt] = Key.LeftAlt;
        map[KeyboardKey.RightAlt] = Key.RightAlt;
        return map;
    }
}
