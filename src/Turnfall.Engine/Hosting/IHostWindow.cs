namespace Turnfall.Engine.Hosting;

/// <summary>What a game may ask of the window it runs in (a pause menu's fullscreen and quit buttons). The window
/// backend sets itself on <see cref="Scene.GameRuntime.HostWindow"/> while it runs the game; headless hosts have
/// none. Main thread only; callable from any frame phase.</summary>
public interface IHostWindow
{
    /// <summary>Whether the window covers the screen (borderless fullscreen).</summary>
    bool IsFullscreen { get; }

    /// <summary>Switches between the window and borderless fullscreen, as F11 does; takes effect before the next frame is drawn.</summary>
    void ToggleFullscreen();

    /// <summary>Ends the run after the current frame, as closing the window does (the game is disposed and saves).</summary>
    void RequestClose();
}
