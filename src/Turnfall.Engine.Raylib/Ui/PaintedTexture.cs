namespace Turnfall.Engine.Raylib.Ui;

/// <summary>A texture painted in code: straight-alpha RGBA8 texels of the full image followed by each smaller
/// mipmap level down to 1 × 1 (<paramref name="Levels"/> in all), ready to upload.</summary>
internal sealed record PaintedTexture(string Name, int Width, int Height, int Levels, byte[] Texels)
{
    /// <summary>Bytes of <paramref name="levels"/> levels starting at <paramref name="width"/> × <paramref name="height"/>,
    /// each half the previous (rounded down, at least 1); −1 unless that is a single level or a whole chain that
    /// ends at 1 × 1 (anything else leaves a mipmapped texture incomplete, which draws black).</summary>
    public static long ChainBytes(int width, int height, int levels)
    {
        if (levels < 1 || width < 1 || height < 1) return -1;
        long bytes = 0;
        for (int i = 0; i < levels; i++)
        {
            if (i > 0 && width == 1 && height == 1) return -1;
            if (i > 0)
            {
                width = Math.Max(1, width / 2);
                height = Math.Max(1, height / 2);
            }
            bytes += (long)width * height * 4;
        }
        return levels == 1 || (width == 1 && height == 1) ? bytes : -1;
    }
}
