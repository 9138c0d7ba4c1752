namespace Turnfall.Engine.Raylib.Window;

/// <summary>Where the window was and how big, in screen pixels, and whether it was in borderless fullscreen. The
/// position and size are those of the window when last not fullscreen, so leaving fullscreen returns there.</summary>
public sealed record WindowPlacement(int X, int Y, int Width, int Height, bool Fullscreen)
{
    /// <summary>Part of the window's top edge (the title bar) that must lie on a monitor for the player to grab
    /// it, in pixels.</summary>
    public const int GrabSize = 48;

    /// <summary>
    /// This placement moved (and if need be shrunk) so that the window can be reached: when the top-left
    /// <see cref="GrabSize"/> square of the window lies on none of <paramref name="monitors"/> (a monitor since
    /// unplugged, a position saved off-screen), the window goes onto the monitor it overlaps most, else the first,
    /// clamped inside it; a window larger than that monitor is shrunk to fit, but not below
    /// <paramref name="minWidth"/> × <paramref name="minHeight"/>. Without monitors it is returned unchanged.
    /// </summary>
    public WindowPlacement ClampOnto(IReadOnlyList<MonitorArea> monitors, int minWidth, int minHeight)
    {
        if (monitors.Count == 0) return this;
        int w = Math.Max(Width, minWidth), h = Math.Max(Height, minHeight);
        foreach (var m in monitors)
            if (m.Contains(X, Y, Math.Min(GrabSize, w), Math.Min(GrabSize, h))) return this with { Width = w, Height = h };
        var target = monitors[0];
        long best = 0;
        foreach (var m in monitors)
        {
            long overlap = m.Overlap(X, Y, w, h);
            if (overlap > best)
            {
                best = overlap;
                target = m;
            }
        }
        w = Math.Clamp(w, Math.Min(minWidth, target.Width), target.Width);
        h = Math.Clamp(h, Math.Min(minHeight, target.Height), target.Height);
        int x = Math.Clamp(X, target.X, target.X + target.Width - w);
        int y = Math.Clamp(Y, target.Y, target.Y + target.Height - h);
        return this with { X = x, Y = y, Width = w, Height = h };
    }
}
