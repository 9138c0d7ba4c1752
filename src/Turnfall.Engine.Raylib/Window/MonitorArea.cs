namespace Turnfall.Engine.Raylib.Window;

/// <summary>A monitor's rectangle on the virtual screen, in pixels.</summary>
public readonly record struct MonitorArea(int X, int Y, int Width, int Height)
{
    /// <summary>Whether the rectangle at (<paramref name="x"/>, <paramref name="y"/>) of the given size lies wholly on this monitor.</summary>
    public bool Contains(int x, int y, int width, int height) =>
        x >= X && y >= Y && x + width <= X + Width && y + height <= Y + Height;

    /// <summary>Area in square pixels that the rectangle shares with this monitor.</summary>
    public long Overlap(int x, int y, int width, int height)
    {
        long w = Math.Min(x + width, X + Width) - Math.Max(x, X);
        long h = Math.Min(y + height, Y + Height) - Math.Max(y, Y);
        return w > 0 && h > 0 ? w * h : 0;
    }
}
