namespace Turnfall.Game.Services;

/// <summary>A size in whole pixels.</summary>
public struct PixelSize
{
    public int width;
    public int height;

    public PixelSize(int width, int height)
    {
        this.width = width;
        this.height = height;
    }
}
