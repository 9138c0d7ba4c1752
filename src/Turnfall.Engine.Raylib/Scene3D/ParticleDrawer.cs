/*
 * Turns the live particles of a particle system into textured quads, four vertices each, in rlgl's
 * immediate mode. Load comes first, with the window open, since it fills the three textures that
 * TextureFor picks from and Dispose releases. Both draw methods work out a half-width and a
 * half-height vector per particle, set one colour, emit four corners and then clear the texture.
 * Depth writes and backface culling are left to the caller; SceneRenderer turns both off around
 * these calls, so a strip shows from either side.
 */
using System.Numerics;
using Raylib_cs;
using Turnfall.Engine.Particles;
using Turnfall.Engine.Raylib.Ui;
using Rl = Raylib_cs.Raylib;

namespace Turnfall.Engine.Raylib.Scene3D;

/// <summary>Draws billboard and confetti particles as textured quads through Raylib's batch, and owns the
/// particle images' textures (see <see cref="ParticleArt"/>).</summary>
internal sealed unsafe class ParticleDrawer : IDisposable
{
    private Texture2D _dot;
    private Texture2D _sparkle;
    private Texture2D _star;

    /// <summary>Uploads the particle images, taking them from <paramref name="art"/> (by their
    /// <see cref="ParticleArt"/> names) and painting any that are missing.</summary>
    public void Load(IReadOnlyDictionary<string, PaintedTexture>? art)
    {
        _dot = Upload(ParticleArt.Dot, art);
        _sparkle = Upload(ParticleArt.Sparkle, art);
        _star = Upload(ParticleArt.Star, art);
    }

    private static Texture2D Upload(string name, IReadOnlyDictionary<string, PaintedTexture>? art) =>
        TextureUpload.Upload(art is not null && art.TryGetValue(name, out var painted) ? painted : ParticleArt.Paint(name));

    /// <summary>
    /// A sprite without an image gets raylib's default white texture, so its quad shows as a plain
    /// tinted square.
    /// </summary>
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
            // Rotation is in degrees and rolls the quad within the camera plane: at 90 degrees r
            // points along up and u along minus right.
            float h = p.Size * 0.5f, a = p.Rotation * MathUtil.Deg2Rad;
            float c = MathF.Cos(a), s = MathF.Sin(a);
            var r = (right * c + up * s) * h;
            var u = (up * c - right * s) * h;
            SetColor(p.Color * tint);
            // Counter-clockwise from the top left as the camera sees it; v = 0 is the image's top
            // row.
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
        // Width as a share of length: size 0.2 with aspect 0.5 gives a strip 0.1 wide and 0.2
        // long.
        float aspect = Math.Clamp(ps.confettiAspect, 0.05f, 1f);
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        foreach (ref readonly var p in particles)
        {
            var q = Quaternion.CreateFromAxisAngle(p.Axis, p.Rotation * MathUtil.Deg2Rad);
            var u = Vector3.Transform(Vector3.UnitX, q) * (p.Size * aspect * 0.5f);
            var v = Vector3.Transform(Vector3.UnitY, q) * (p.Size * 0.5f);
            var n = Vector3.Transform(Vector3.UnitZ, q);
            // Abs lights both faces alike: 1 facing the light, 0.81 at 60 degrees, 0.62 edge-on.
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
        // An Id of 0 means Load never uploaded that texture.
        if (_dot.Id != 0) Rl.UnloadTexture(_dot);
        if (_sparkle.Id != 0) Rl.UnloadTexture(_sparkle);
        if (_star.Id != 0) Rl.UnloadTexture(_star);
    }

    private static void SetColor(Color c) =>
        Rlgl.Color4ub(To8(c.R), To8(c.G), To8(c.B), To8(c.A));

    private static void Corner(Vector3 p, float u, float v)
    {
        // rlgl stores the current coordinate and colour with each vertex, so both must be set
        // before Vertex3f.
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    /// <summary>
    /// Clamping first keeps bright tints from overflowing the byte: 1.2 gives 255, 0.5 gives 128.
    /// </summary>
    private static byte To8(float f) => (byte)MathF.Round(Math.Clamp(f, 0, 1) * 255);
}
