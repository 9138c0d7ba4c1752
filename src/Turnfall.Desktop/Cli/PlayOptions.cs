using Turnfall.Engine.Hosting;

namespace Turnfall.Desktop.Cli;

/// <summary>The validated options of the default command (play in a window).</summary>
public sealed record PlayOptions
{
    /// <summary>Folder for preferences and logs (absolute).</summary>
    public required string DataDir { get; init; }

    /// <summary>Window size in pixels, or null for the default.</summary>
    public (int Width, int Height)? WindowSize { get; init; }

    public bool Fullscreen { get; init; }

    /// <summary>Show the drawing showcase instead of the game.</summary>
    public bool Showcase { get; init; }

    /// <summary>Quit after this many frames; null runs until the window is closed.</summary>
    public int? Frames { get; init; }

    /// <summary>PNG written from the last frame (absolute path).</summary>
    public string? Screenshot { get; init; }

    /// <summary>Show every log line on the console, not only warnings and errors.</summary>
    public bool Verbose { get; init; }

    /// <summary>The parsed input script, if one was given.</summary>
    public Script? Script { get; init; }
}
