using System.Numerics;

namespace Turnfall.Engine.Raylib.Ui;

/// <summary>
/// A small CPU painter for sprite textures: shapes given as signed distance functions in art units (y down) are
/// composited front to back with analytic antialiasing (coverage from the distance at each texel centre).
/// </summary>
internal sealed class ArtCanvas
{
    private readonly float[] _rgba;

    public ArtCanvas(int width, int height, float texelsPerUnit)
    {
        Width = width;
        Height = height;
        TexelsPerUnit = texelsPerUnit;
        _rgba = new float[width * height * 4];
    }

    public int Width { get; }

    public int Height { get; }

    public float TexelsPerUnit { get; }

    /// <summary>Paints a shape in a straight (not premultiplied) colour over what is there.</summary>
    public void Fill(Func<Vector2, float> sdf, Color color)
    {
        float inv = 1f / TexelsPerUnit;
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                var p = new Vector2((x + 0.5f) * inv, (y + 0.5f) * inv);
                float coverage = Math.Clamp(0.5f - sdf(p) * TexelsPerUnit, 0, 1);
                if (coverage <= 0) continue;
                float a = color.A * coverage;
                int i = (y * Width + x) * 4;
                float keep = 1 - a;
                _rgba[i] = color.R * a + _rgba[i] * keep;
                _rgba[i + 1] = color.G * a + _rgba[i + 1] * keep;
                _rgba[i + 2] = color.B * a + _rgba[i + 2] * keep;
                _rgba[i + 3] = a + _rgba[i + 3] * keep;
            }
        }
    }

    /// <summary>Paints a shape with an outline of <paramref name="outline"/> art units around it.</summary>
    public void FillOutlined(Func<Vector2, float> sdf, Color fill, Color outlineColor, float outline)
    {
        Fill(p => sdf(p) - outline, outlineColor);
        Fill(sdf, fill);
    }

    /// <summary>Straight-alpha RGBA8 texels. Fully transparent texels take <paramref name="bleed"/>'s colour so that
    /// filtering at the edges blends towards the edge colour rather than black.</summary>
    public byte[] ToRgba8(Color bleed)
    {
        var bytes = new byte[Width * Height * 4];
        for (int i = 0; i < _rgba.Length; i += 4)
        {
            float a = _rgba[i + 3];
            float r = bleed.R, g = bleed.G, b = bleed.B;
            if (a > 1e-4f)
            {
                r = _rgba[i] / a;
                g = _rgba[i + 1] / a;
                b = _rgba[i + 2] / a;
            }
            bytes[i] = To8(r);
            bytes[i + 1] = To8(g);
            bytes[i + 2] = To8(b);
            bytes[i + 3] = To8(a);
        }
        return bytes;
    }

    private static byte To8(float v) => (byte)MathF.Round(Math.Clamp(v, 0, 1) * 255);
}
