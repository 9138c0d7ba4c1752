using Turnfall.Engine.Particles;
using Turnfall.Engine.Raylib.Ui;

namespace Turnfall.Engine.Raylib.Scene3D;

/// <summary>The particle images (white, shaped by alpha; the particle colour tints them), painted on the CPU with
/// 4 × 4 supersampling and their own mipmap chain: making the levels on the CPU avoids the GPU mipmap pass,
/// which costs far more on a software rasteriser.</summary>
internal static class ParticleArt
{
    /// <summary>Edge of each image in texels.</summary>
    public const int Size = 64;

    public const string Dot = "particles/dot";
    public const string Sparkle = "particles/sparkle";
    public const string Star = "particles/star";

    public static readonly string[] Names = [Dot, Sparkle, Star];

    public static string? NameOf(ParticleSprite sprite) => sprite switch
    {
        ParticleSprite.Dot => Dot,
        ParticleSprite.Sparkle => Sparkle,
        ParticleSprite.Star => Star,
        _ => null,
    };

    public static PaintedTexture Paint(string name)
    {
        Func<float, float, float> alpha = name switch
        {
            Dot => DotAlpha,
            Sparkle => SparkleAlpha,
            Star => StarCoverage,
            _ => throw new ArgumentException($"no particle image '{name}'", nameof(name)),
        };
        var canvas = new ArtCanvas(Size, Size, 1);
        for (int py = 0; py < Size; py++)
        {
            for (int px = 0; px < Size; px++)
            {
                float sum = 0;
                for (int sy = 0; sy < 4; sy++)
                    for (int sx = 0; sx < 4; sx++)
                        sum += alpha((px + (sx + 0.5f) / 4) / Size * 2 - 1, (py + (sy + 0.5f) / 4) / Size * 2 - 1);
                if (sum > 0) canvas.Plot(px, py, Color.White, sum / 16);
            }
        }
        var texels = canvas.ToRgba8WithMipmaps(Color.White, out int levels);
        return new PaintedTexture(name, Size, Size, levels, texels);
    }

    private static float DotAlpha(float x, float y)
    {
        float a = Math.Clamp(1 - MathF.Sqrt(x * x + y * y), 0, 1);
        return a * a * (3 - 2 * a);
    }

    private static float SparkleAlpha(float x, float y)
    {
        float ax = MathF.Abs(x), ay = MathF.Abs(y), d2 = x * x + y * y;
        float streaks = MathF.Max(MathF.Pow(Math.Clamp(1 - ax, 0, 1), 2) * MathF.Exp(-ay * 18),
            MathF.Pow(Math.Clamp(1 - ay, 0, 1), 2) * MathF.Exp(-ax * 18));
        return Math.Clamp(streaks + MathF.Exp(-d2 * 40) + 0.35f * MathF.Exp(-d2 * 7) * Math.Clamp(1 - MathF.Sqrt(d2), 0, 1), 0, 1);
    }

    /// <summary>1 inside a five-pointed star (outer radius 0.95, inner 0.42, a point upwards), else 0.</summary>
    private static float StarCoverage(float x, float y)
    {
        float angle = MathF.Atan2(x, -y);
        float sector = MathF.PI * 2 / 5;
        float local = MathF.Abs((((angle + sector / 2) % sector) + sector) % sector - sector / 2);
        const float outer = 0.95f, inner = 0.42f;
        // Folded into one half-point: the edge runs from the tip (angle 0) to the inner corner (half a sector).
        var tip = new System.Numerics.Vector2(0, outer);
        var corner = new System.Numerics.Vector2(inner * MathF.Sin(sector / 2), inner * MathF.Cos(sector / 2));
        float r = MathF.Sqrt(x * x + y * y);
        var pt = new System.Numerics.Vector2(r * MathF.Sin(local), r * MathF.Cos(local));
        var edge = corner - tip;
        float side = edge.X * (pt.Y - tip.Y) - edge.Y * (pt.X - tip.X);
        return side <= 0 ? 1 : 0;
    }
}
