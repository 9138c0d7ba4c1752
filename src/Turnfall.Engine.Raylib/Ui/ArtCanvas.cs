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
    /// <remarks>Every distance used here changes by at most one unit per unit moved (unions, intersections and
    /// offsets of exact distances keep that), so one sample at the centre of a block of texels tells whether the
    /// whole block is outside or inside the shape; only blocks on the edge are sampled texel by texel.</remarks>
    public void Fill(Func<Vector2, float> sdf, Color color)
    {
        const int block = 8;
        float inv = 1f / TexelsPerUnit;
        float reach = block * 0.7072f + 1f;
        for (int by = 0; by < Height; by += block)
        {
            for (int bx = 0; bx < Width; bx += block)
            {
                int x1 = Math.Min(bx + block, Width), y1 = Math.Min(by + block, Height);
                float centre = sdf(new Vector2((bx + x1) * 0.5f * inv, (by + y1) * 0.5f * inv)) * TexelsPerUnit;
                if (centre > reach) continue;
                bool inside = centre < -reach;
                for (int y = by; y < y1; y++)
                {
                    for (int x = bx; x < x1; x++)
                    {
                        float coverage = inside ? 1f : Math.Clamp(0.5f - sdf(new Vector2((x + 0.5f) * inv, (y + 0.5f) * inv)) * TexelsPerUnit, 0, 1);
                        if (coverage > 0) Blend((y * Width + x) * 4, color, color.A * coverage);
                    }
                }
            }
        }
    }

    /// <summary>Paints one texel (x right, y down) in a straight colour at coverage <paramref name="alpha"/> over
    /// what is there.</summary>
    public void Plot(int x, int y, Color color, float alpha) => Blend((y * Width + x) * 4, color, color.A * alpha);

    private void Blend(int i, Color color, float a)
    {
        float keep = 1 - a;
        _rgba[i] = color.R * a + _rgba[i] * keep;
        _rgba[i + 1] = color.G * a + _rgba[i + 1] * keep;
        _rgba[i + 2] = color.B * a + _rgba[i + 2] * keep;
        _rgba[i + 3] = a + _rgba[i + 3] * keep;
    }

    /// <summary>Paints a shape with an outline of <paramref name="outline"/> art units around it.</summary>
    public void FillOutlined(Func<Vector2, float> sdf, Color fill, Color outlineColor, float outline)
    {
        Fill(p => sdf(p) - outline, outlineColor);
        Fill(sdf, fill);
    }

    /// <summary>Straight-alpha RGBA8 texels followed by every smaller mipmap level down to 1 × 1 (each level half
    /// the previous, rounded down, as the GL upload expects them). Levels are averaged in premultiplied form so
    /// edges do not darken; fully transparent texels take <paramref name="bleed"/>'s colour so that filtering at
    /// the edges blends towards the edge colour rather than black. Making the levels here avoids the GPU mipmap
    /// pass, which costs far more than this on a software rasteriser.</summary>
    public byte[] ToRgba8WithMipmaps(Color bleed, out int levels)
    {
        var chain = new List<(float[] Px, int W, int H)> { (_rgba, Width, Height) };
        while (chain[^1].W > 1 || chain[^1].H > 1)
        {
            var (src, sw, sh) = chain[^1];
            int w = Math.Max(1, sw / 2), h = Math.Max(1, sh / 2);
            var dst = new float[w * h * 4];
            for (int y = 0; y < h; y++)
            {
                int y0 = Math.Min(2 * y, sh - 1), y1 = Math.Min(2 * y + 1, sh - 1);
                for (int x = 0; x < w; x++)
                {
                    int x0 = Math.Min(2 * x, sw - 1), x1 = Math.Min(2 * x + 1, sw - 1);
                    for (int k = 0; k < 4; k++)
                    {
                        dst[(y * w + x) * 4 + k] = 0.25f * (src[(y0 * sw + x0) * 4 + k] + src[(y0 * sw + x1) * 4 + k]
                            + src[(y1 * sw + x0) * 4 + k] + src[(y1 * sw + x1) * 4 + k]);
                    }
                }
            }
            chain.Add((dst, w, h));
        }
        levels = chain.Count;
        var bytes = new byte[chain.Sum(l => l.W * l.H * 4)];
        int o = 0;
        foreach (var (px, _, _) in chain)
        {
            for (int i = 0; i < px.Length; i += 4, o += 4)
            {
                float a = px[i + 3];
                float r = bleed.R, g = bleed.G, b = bleed.B;
                if (a > 1e-4f)
                {
                    r = px[i] / a;
                    g = px[i + 1] / a;
                    b = px[i + 2] / a;
                }
                bytes[o] = To8(r);
                bytes[o + 1] = To8(g);
                bytes[o + 2] = To8(b);
                bytes[o + 3] = To8(a);
            }
        }
        return bytes;
    }

    private static byte To8(float v) => (byte)MathF.Round(Math.Clamp(v, 0, 1) * 255);
}
