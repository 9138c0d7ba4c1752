using Turnfall.Engine.Logging;

namespace Turnfall.Engine.Scene;

/// <summary>Settings for one <see cref="GameRuntime"/>.</summary>
public sealed class RuntimeOptions
{
    /// <summary>The log to use; a new empty one when null.</summary>
    public Log? Log { get; init; }

    /// <summary>The player's data folder (<c>prefs.json</c>); null keeps preferences in memory (tests, tools).</summary>
    public string? DataDirectory { get; init; }

    /// <summary>Wall-clock time for file names and log stamps only, never for game logic;
    /// <see cref="TimeProvider.System"/> when null.</summary>
    public TimeProvider? WallClock { get; init; }

    /// <summary>The interface design size in canvas units, which the game chooses (its layouts are made for it);
    /// <see cref="FallbackCanvasSize"/> when null.</summary>
    public System.Numerics.Vector2? CanvasSize { get; init; }

    /// <summary>Where the game's sounds go; a <see cref="Audio.SilentAudioOutput"/> when null (headless runs, tests).</summary>
    public Audio.IAudioOutput? Audio { get; init; }

    /// <summary>The canvas of a runtime whose game names none (tools, engine tests): 1920 × 1080.</summary>
    public static readonly System.Numerics.Vector2 FallbackCanvasSize = new(1920, 1080);
}
