using Turnfall.Engine.Hosting;

namespace Turnfall.Engine.Raylib.Window;

/// <summary>What one <see cref="GameWindow.Run"/> does besides showing the game.</summary>
public sealed record WindowRun
{
    /// <summary>Quit after this many frames; null runs until the window is closed (or a script quits).</summary>
    public int? MaxFrames { get; init; }

    /// <summary>Absolute path of a PNG to write from the last frame drawn.</summary>
    public string? FinalScreenshot { get; init; }

    /// <summary>A script played on the window's real frames, as on the headless host.</summary>
    public Script? Script { get; init; }

    /// <summary>What the script's <c>wait-until-idle</c> waits for.</summary>
    public IdleCondition Idle { get; init; } = IdleCondition.NoTweens;

    /// <summary>Called before each frame runs, after the window's and the script's input are in (benchmarks play
    /// levels with it).</summary>
    public Action? BeforeFrame { get; init; }

    /// <summary>Called after each frame has been shown (benchmarks time the loop with it).</summary>
    public Action? FrameShown { get; init; }
}
