using System.Numerics;
using Raylib_cs;
using Turnfall.Engine.Input;
using Turnfall.Engine.UI;
using static Raylib_cs.Raylib;

namespace Turnfall.Engine.Raylib.Window;

/// <summary>
/// Fills the engine's <see cref="InputState"/> from the window once per frame (frame phase 1). The mouse is the
/// primary pointer, and so is the first touch where the platform reports touches. Pointer edges come from the
/// window's button events (<see cref="MouseButtonEvents"/>), so a press and release within one frame (a fast
/// click, a touchpad tap) is one click with both edges; where those events cannot be read they come from
/// Raylib's per-frame press and release state. Either way a script that drives the same state is not undone by
/// an idle mouse. Keys come from Raylib's pressed-key queue: a press and release within one frame (a fast tap,
/// or a synthetic X event) is missed by the per-frame key state but stays in the queue.
/// </summary>
public sealed class RaylibInputSource
{
    private readonly List<Key> _pressedThisFrame = new();
    private readonly List<(int Button, int Action)> _buttonEvents = new();
    private bool _touching;

    /// <summary>Engine keys that went down since the previous frame, in the order they were pressed; read after
    /// <see cref="Poll"/>. The window takes its own keys (fullscreen, overlay) from here.</summary>
    public IReadOnlyList<Key> PressedThisFrame => _pressedThisFrame;

    /// <summary>Drains the key queue into <see cref="PressedThisFrame"/>. Call once per frame before
    /// <see cref="Fill"/>.</summary>
    public void Poll()
    {
        MouseButtonEvents.TryInstall();
        if (MouseButtonEvents.Installed) MouseButtonEvents.Drain(_buttonEvents);
        _pressedThisFrame.Clear();
        int code;
        while ((code = GetKeyPressed()) != 0)
        {
            var key = KeyMap.ToEngine((KeyboardKey)code);
            if (key != Key.None) _pressedThisFrame.Add(key);
        }
    }

    /// <summary>Writes this frame's pointer and keys into <paramref name="input"/>.</summary>
    /// <param name="viewport">Where the canvas sits in the window this frame.</param>
    /// <param name="pointerBlocked">Another layer (the overlay) has the mouse: the game sees no new press, but
    /// a held pointer is still released.</param>
    /// <param name="keysBlocked">Another layer takes keyboard input: the game sees no key presses.</param>
    /// <param name="isWindowKey">Keys the window has used for itself; they are not passed on.</param>
    public void Fill(InputState input, CanvasViewport viewport, bool pointerBlocked, bool keysBlocked, Func<Key, bool> isWindowKey)
    {
        FillPointer(input, viewport, pointerBlocked);
        if (keysBlocked)
        {
            foreach (var k in KeyMap.Mapped)
                if (input.IsDown(k)) input.KeyUp(k);
            return;
        }
        foreach (var key in _pressedThisFrame)
        {
            if (isWindowKey(key)) continue;
            if (IsKeyDown(KeyMap.ToRaylib(key))) input.KeyDown(key);
            else input.KeyTapped(key);
        }
        foreach (var k in KeyMap.Mapped)
            if (input.IsDown(k) && !IsKeyDown(KeyMap.ToRaylib(k))) input.KeyUp(k);
    }

    private void FillPointer(InputState input, CanvasViewport viewport, bool blocked)
    {
        bool touching = GetTouchPointCount() > 0;
        Vector2 window = touching ? GetTouchPosition(0) : GetMousePosition();
        if (touching || IsCursorOnScreen() || input.PointerHeld)
            input.SetPointer(window, viewport.WindowToCanvas(window), viewport.WindowToViewport(window));

        bool touchDown = touching && !_touching, touchUp = !touching && _touching;
        _touching = touching;
        if (!MouseButtonEvents.Installed)
        {
            if ((IsMouseButtonPressed(MouseButton.Left) || touchDown) && !blocked) input.PointerDown();
            if (IsMouseButtonReleased(MouseButton.Left) || touchUp) input.PointerUp();
            return;
        }
        // In the order they happened: a press and release within this frame set both edges, a release and a new
        // press leave the pointer held.
        foreach (var (button, action) in _buttonEvents)
        {
            if (button != (int)MouseButton.Left) continue;
            if (action == MouseButtonEvents.Press && !blocked) input.PointerDown();
            else if (action == MouseButtonEvents.Release) input.PointerUp();
        }
        if (touchDown && !blocked) input.PointerDown();
        if (touchUp) input.PointerUp();
    }
}
