using System.Numerics;

namespace Turnfall.Engine.Input;

/// <summary>
/// This frame's pointer and key state, filled by the backend (or a script) before the frame runs, and cleared
/// of its one-frame edges at the end of the frame. The primary pointer is the mouse or the first touch.
/// Canvas positions are in design units (origin bottom-left, y up); window positions in pixels (origin top-left).
/// </summary>
public sealed class InputState
{
    private readonly HashSet<Key> _down = new();
    private readonly HashSet<Key> _pressed = new();

    /// <summary>The pointer went down this frame.</summary>
    public bool PointerWentDown { get; private set; }

    /// <summary>The pointer went up this frame.</summary>
    public bool PointerWentUp { get; private set; }

    /// <summary>The pointer is held (it went down in this or an earlier frame and has not gone up).</summary>
    public bool PointerHeld { get; private set; }

    /// <summary>Pointer position in window pixels.</summary>
    public Vector2 PointerWindowPosition { get; private set; }

    /// <summary>Pointer position in canvas units.</summary>
    public Vector2 PointerCanvasPosition { get; private set; }

    /// <summary>Pointer position as a viewport point of the full-window 3D view (0..1, bottom-left origin).</summary>
    public Vector2 PointerViewportPosition { get; private set; }

    /// <summary>Whether a pointer position is known (a mouse over the window, or a touch).</summary>
    public bool HasPointer { get; private set; }

    /// <summary>Keys that went down this frame.</summary>
    public IReadOnlySet<Key> KeysPressed => _pressed;

    public bool WasPressed(Key key) => _pressed.Contains(key);

    public bool IsDown(Key key) => _down.Contains(key);

    public void SetPointer(Vector2 windowPosition, Vector2 canvasPosition, Vector2 viewportPosition)
    {
        PointerWindowPosition = windowPosition;
        PointerCanvasPosition = canvasPosition;
        PointerViewportPosition = viewportPosition;
        HasPointer = true;
    }

    /// <summary>The pointer leaves the window, as a finger lifted from a touch screen (a held press is let go):
    /// nothing is under it until <see cref="SetPointer"/> places it again.</summary>
    public void ClearPointer()
    {
        PointerUp();
        HasPointer = false;
    }

    public void PointerDown()
    {
        if (PointerHeld) return;
        PointerWentDown = true;
        PointerHeld = true;
    }

    public void PointerUp()
    {
        if (!PointerHeld) return;
        PointerWentUp = true;
        PointerHeld = false;
    }

    public void KeyDown(Key key)
    {
        if (_down.Add(key)) _pressed.Add(key);
    }

    /// <summary>A key pressed and released within one frame (a queued key event).</summary>
    public void KeyTapped(Key key) => _pressed.Add(key);

    public void KeyUp(Key key) => _down.Remove(key);

    /// <summary>Clears this frame's edges (called at the end of every frame).</summary>
    internal void EndFrame()
    {
        PointerWentDown = false;
        PointerWentUp = false;
        _pressed.Clear();
    }
}
