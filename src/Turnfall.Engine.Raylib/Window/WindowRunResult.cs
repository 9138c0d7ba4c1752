namespace Turnfall.Engine.Raylib.Window;

/// <summary>How a window run ended: the frames it ran and, when something failed (a script line, a
/// screenshot), the message saying what.</summary>
public sealed record WindowRunResult(long Frames, string? Error)
{
    public bool Succeeded => Error is null;
}
