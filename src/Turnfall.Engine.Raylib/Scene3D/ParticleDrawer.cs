using System.Numerics;
using Raylib_cs;
using Turnfall.Engine.Particles;
using Rl = Raylib_cs.Raylib;

namespace Turnfall.Engine.Raylib.Scene3D;

/// <summary>Draws billboard and confetti particles as textured quads through Raylib's batch, and owns the
/// built-in sprite textures (made in code at load time).</summary>
internal sealed unsafe class ParticleDrawer : IDisposable
{
    private const int SpriteSize = 64;
    private Texture2D _dot;
    private Texture2D _sparkle;
    private Texture2D _star;

    public void Load()
    {
        _dot = MakeTexture(static (x, y) =>
        {
            float d = MathF.Sqrt(x * x + y * y);
            float a = Math.Clamp(1 - d, 0, 1);
            return a * a * (3 - 2 * a);
        });
        _sparkle = MakeTexture(static (x, y) =>
        {
            float ax = MathF.Abs(x), ay = MathF.Abs(y), d2 = x * x + y * y;
            float streaks = MathF.Max(MathF.Pow(Math.Clamp(1 - ax, 0, 1), 2) * MathF.Exp(-ay * 18),
                MathF.Pow(Math.Clamp(1 - ay, 0, 1), 2) * MathF.Exp(-ax * 18));
            return Math.Clamp(streaks + MathF.Exp(-d2 * 40) + 0.35f * MathF.Exp(-d2 * 7) * Math.Clamp(1 - MathF.Sqrt(d2), 0, 1), 0, 1);
        });
        _star = MakeTexture(static (x, y) => StarCoverage(x, y));
    }

    public uint TextureFor(ParticleSprite sprite) => sprite switch
    {
        ParticleSprite.Dot => _dot.Id,
        ParticleSprite.Sparkle => _sparkle.Id,
        ParticleSprite.Star => _star.Id,
        _ => Rlgl.GetTextureIdDefault(),
    };

    /// <summary>Camera-facing quads; <paramref name="right"/> and <paramref name="up"/> are the camera's world axes.</summary>
    public void DrawBillboards(ParticleSystem ps, Color tint, Vector3 right, Vector3 up)
    {
        var particles = ps.Particles;
        if (particles.Length == 0) return;
        if (ps.additive) Rl.BeginBlendMode(BlendMode.Additive);
        Rlgl.SetTexture(TextureFor(ps.sprite));
        Rlgl.Begin(DrawMode.Quads);
        foreach (ref readonly var p in particles)
        {
            float h = p.Size * 0.5f, a = p.Rotation * MathUtil.Deg2Rad;
            float c = MathF.Cos(a), s = MathF.Sin(a);
            var r = (right * c + up * s) * h;
            var u = (up * c - right * s) * h;
            SetColor(p.Color * tint);
            Corner(p.Position - r + u, 0, 0);
            Corner(p.Position - r - u, 0, 1);
            Corner(p.Position + r - u, 1, 1);
            Corner(p.Position + r + u, 1, 0);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        if (ps.additive) Rl.EndBlendMode();
    }

    /// <summary>Paper strips tumbling about their own axes; the side turned to the light is brighter, which gives
    /// the flutter.</summary>
    public void DrawConfetti(ParticleSystem ps, Color tint, Vector3 towardsLight)
    {
        var particles = ps.Particles;
        if (particles.Length == 0) return;
        float aspect = Math.Clamp(ps.confettiAspect, 0.05f, 1f);
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        foreach (ref readonly var p in particles)
        {
            var q = Quaternion.CreateFromAxisAngle(p.Axis, p.Rotation * MathUtil.Deg2Rad);
            var u = Vector3.Transform(Vector3.UnitX, q) * (p.Size * aspect * 0.5f);
            var v = Vector3.Transform(Vector3.UnitY, q) * (p.Size * 0.5f);
            var n = Vector3.Transform(Vector3.UnitZ, q);
            float shade = 0.62f + 0.38f * MathF.Abs(Vector3.Dot(n, towardsLight));
            var col = p.Color * tint;
            SetColor(new Color(col.R * shade, col.G * shade, col.B * shade, col.A));
            Corner(p.Position - u + v, 0, 0);
            Corner(p.Position - u - v, 0, 1);
            Corner(p.Position + u - v, 1, 1);
            Corner(p.Position + u + v, 1, 0);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public void Dispose()
    {
        if (_dot.Id != 0) Rl.UnloadTexture(_dot);
        if (_sparkle.Id != 0) Rl.UnloadTexture(_sparkle);
        if (_star.Id != 0) Rl.UnloadTexture(_star);
    }

    private static void SetColor(Color c) =>
        Rlgl.Color4ub(To8(c.R), To8(c.G), To8(c.B), To8(c.A));

    private static void Corner(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private static byte To8(float f) => (byte)MathF.Round(Math.Clamp(f, 0, 1) * 255);

    /// <summary>A white sprite whose alpha is <paramref name="alpha"/>(x, y) over −1..1, 4×4 supersampled.</summary>
    private static Texture2D MakeTexture(Func<float, float, float> alpha)
    {
        var data = new byte[SpriteSize * SpriteSize * 4];
        for (int py = 0; py < SpriteSize; py++)
        {
            for (int px = 0; px < SpriteSize; px++)
            {
                float sum = 0;
                for (int sy = 0; sy < 4; sy++)
                    for (int sx = 0; sx < 4; sx++)
                        sum += alpha((px + (sx + 0.5f) / 4) / SpriteSize * 2 - 1, (py + (sy + 0.5f) / 4) / SpriteSize * 2 - 1);
                int i = (py * SpriteSize + px) * 4;
                data[i] = data[i + 1] = data[i + 2] = 255;
                data[i + 3] = To8(sum / 16);
            }
        }
        Texture2D tex;
        fixed (byte* p = data)
        {
            var image = new Image { Data = p, Width = SpriteSize, Height = SpriteSize, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Rl.LoadTextureFromImage(image);
        }
        Rl.GenTextureMipmaps(ref tex);
        Rl.SetTextureFilter(tex, TextureFilter.Trilinear);
        return tex;
    }

    /// <summary>1 inside a five-pointed star (outer radius 0.95, inner 0.42, a point upwards), else 0.</summary>
    private static float StarCoverage(float x, float y)
    {
        float angle = MathF.Atan2(x, -y);
        float sector = MathF.PI * 2 / 5;
        float local = MathF.Abs((((angle + sector / 2) % sector) + sector) % sector - sector / 2);
        const float outer = 0.95f, inner = 0.42f;
        // Folded into one half-point: the edge runs from the tip (angle 0) to the inner corner (half a sector).
        var tip = new Vector2(0, outer);
        var corner = new Vector2(inner * MathF.Sin(sector / 2), inner * MathF.Cos(sector / 2));
        float r = MathF.Sqrt(x * x + y * y);
        var pt = new Vector2(r * MathF.Sin(local), r * MathF.Cos(local));
        var edge = corner - tip;
        float side = edge.X * (pt.Y - tip.Y) - edge.Y * (pt.X - tip.X);
        return side <= 0 ? 1 : 0;
    }
}
