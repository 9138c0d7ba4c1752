using System.Numerics;
using System.Runtime.InteropServices;
using Turnfall.Engine.UI;
using Rl = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using RlBlend = Raylib_cs.BlendMode;
using RlColor = Raylib_cs.Color;
using RlFont = Raylib_cs.Font;
using RlRectangle = Raylib_cs.Rectangle;
using RlRenderTexture = Raylib_cs.RenderTexture2D;

namespace Turnfall.Engine.Raylib.Ui;

/// <summary>
/// Keeps each outlined text line (shadow, outline copies and fill) drawn once into its own render texture and
/// composes that texture in one quad per frame, instead of drawing the line 9 to 18 times. The texture holds the
/// layers already blended over one another with premultiplied colour, and is composed with premultiplied blending,
/// so the window gets the same pixels as drawing the layers straight onto it (up to 8-bit rounding). A line is
/// redrawn only when what it looks like changes (text, font atlas, pixel size, colours, outline, shadow); a line
/// whose look changes on consecutive frames (a pulsing scale, a fade) is drawn directly until it has held still
/// for <see cref="SettleFrames"/> frames, since redrawing it every frame costs more. Window thread only; call
/// <see cref="Draw"/> only while drawing to the window itself (not inside another render texture).
/// </summary>
internal sealed class TextLineCache : IDisposable
{
    /// <summary>Frames a line's look must hold before it is drawn into a texture.</summary>
    internal const int SettleFrames = 3;

    /// <summary>Frames a line may go undrawn before its texture is freed.</summary>
    internal const long EvictAfterFrames = 120;

    /// <summary>Lines the table has room for from the start, so a new line in play allocates nothing of ours.</summary>
    private const int PreparedLines = 64;

    /// <summary>Largest texture side made, in pixels (a line beyond it is drawn directly).</summary>
    private const int MaxSide = 4096;

    // OpenGL blend factors and equation for the texture pass: colour blended as usual but kept premultiplied
    // (alpha accumulates as 1 - Π(1 - a)), so that composing it with (ONE, ONE_MINUS_SRC_ALPHA) equals the layers.
    private const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    private readonly Dictionary<(Text Text, int Line), Entry> _lines = new(PreparedLines);
    private long _frame;

    /// <summary>Textures made (first shown or changed look), for tests and the bench.</summary>
    internal int Renders { get; private set; }

    /// <summary>Lines holding a texture now.</summary>
    internal int Held
    {
        get
        {
            int n = 0;
            foreach (var e in _lines.Values) if (e.HasTarget) n++;
            return n;
        }
    }

    /// <summary>Starts a frame; every <see cref="EvictAfterFrames"/> frames frees the textures of lines not drawn
    /// since.</summary>
    public void BeginFrame(long frame)
    {
        _frame = frame;
        if (frame % EvictAfterFrames != 0) return;
        // Removing while walking is allowed for a dictionary, and allocates nothing.
        foreach (var (key, e) in _lines)
        {
            if (frame - e.LastUsed < EvictAfterFrames) continue;
            if (e.HasTarget) Rl.UnloadRenderTexture(e.Target);
            _lines.Remove(key);
        }
    }

    /// <summary>Draws one line of <paramref name="text"/> at window pixel <paramref name="at"/> (whole pixels,
    /// unrotated) from its texture, making it first if the look changed. Returns false when the line should be
    /// drawn directly this frame (its look is still changing).</summary>
    public bool Draw(Text text, int lineIndex, string line, byte[] utf8, RlFont font, int size, Vector2 at,
        in LineLook look)
    {
        ref var e = ref CollectionsMarshal.GetValueRefOrAddDefault(_lines, (text, lineIndex), out bool found);
        e.LastUsed = _frame;
        if (!found || !ReferenceEquals(e.Line, line) && !string.Equals(e.Line, line, StringComparison.Ordinal)
            || e.FontTexture != font.Texture.Id || e.Size != size || !e.Look.Equals(look))
        {
            e.Line = line;
            e.FontTexture = font.Texture.Id;
            e.Size = size;
            e.Look = look;
            e.ChangedAt = _frame;
            e.Stale = true;
        }
        if (_frame - e.ChangedAt < SettleFrames) return false;
        if (e.Stale)
        {
            e.Stale = false;
            Render(ref e, utf8, font, size);
        }
        // No texture could be made for this look (too large for the GL): drawn directly until the look changes.
        if (!e.HasTarget) return false;
        var tex = e.Target.Texture;
        // Render textures come back bottom row first: a negative source height flips them.
        var src = new RlRectangle(0, 0, tex.Width, -tex.Height);
        var dest = new RlRectangle(at.X - e.Origin.X, at.Y - e.Origin.Y, tex.Width, tex.Height);
        Rl.BeginBlendMode(RlBlend.AlphaPremultiply);
        // White: the colours are in the texture.
        Rl.DrawTexturePro(tex, src, dest, Vector2.Zero, 0, new RlColor(255, 255, 255, 255));
        Rl.EndBlendMode();
        return true;
    }

    private void Render(ref Entry e, byte[] utf8, RlFont font, int size)
    {
        var look = e.Look;
        var extent = Measure(font, utf8, size);
        // Room for the outline, the shadow and a pixel of bilinear spread on every side; the origin stays on a
        // whole pixel so every layer samples the font atlas exactly as when drawn straight onto the window.
        float reach = (look.Directions > 0 ? look.OutlinePx : 0) + 2;
        int left = (int)MathF.Ceiling(reach + MathF.Max(0, -look.ShadowOffset.X));
        int top = (int)MathF.Ceiling(reach + MathF.Max(0, -look.ShadowOffset.Y));
        int right = (int)MathF.Ceiling(reach + MathF.Max(0, look.ShadowOffset.X));
        int bottom = (int)MathF.Ceiling(reach + MathF.Max(0, look.ShadowOffset.Y));
        int w = Math.Max(1, (int)MathF.Ceiling(extent.X) + left + right);
        int h = Math.Max(1, (int)MathF.Ceiling(extent.Y) + top + bottom);
        if (e.HasTarget && (e.Target.Texture.Width != w || e.Target.Texture.Height != h || w > MaxSide || h > MaxSide))
        {
            Rl.UnloadRenderTexture(e.Target);
            e.HasTarget = false;
        }
        if (w > MaxSide || h > MaxSide) return;
        if (!e.HasTarget)
        {
            e.Target = Rl.LoadRenderTexture(w, h);
            if (!Rl.IsRenderTextureValid(e.Target))
            {
                Rl.UnloadRenderTexture(e.Target);
                return;
            }
            e.HasTarget = true;
        }
        e.Origin = new Vector2(left, top);
        Renders++;

        Rl.BeginTextureMode(e.Target);
        Rl.ClearBackground(new RlColor(0, 0, 0, 0));
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Rl.BeginBlendMode(RlBlend.CustomSeparate);
        DrawLayers(font, utf8, e.Origin, size, in look);
        Rl.EndBlendMode();
        Rl.EndTextureMode();
    }

    private static unsafe Vector2 Measure(RlFont font, byte[] utf8, int size)
    {
        fixed (byte* p = utf8) return Rl.MeasureTextEx(font, (sbyte*)p, size, 0);
    }

    /// <summary>Draws the layers of one unrotated line at window pixel <paramref name="at"/> with the current
    /// blending: shadow, outline copies around it, fill.</summary>
    public static unsafe void DrawLayers(RlFont font, byte[] utf8, Vector2 at, int size, in LineLook look)
    {
        fixed (byte* p = utf8)
        {
            if (look.Shadow.A > 0) Rl.DrawTextEx(font, (sbyte*)p, at + look.ShadowOffset, size, 0, look.Shadow);
            for (int i = 0; i < look.Directions; i++)
                Rl.DrawTextEx(font, (sbyte*)p, at + look.OutlineOffset(i), size, 0, look.Outline);
            Rl.DrawTextEx(font, (sbyte*)p, at, size, 0, look.Fill);
        }
    }

    public void Dispose()
    {
        foreach (var e in _lines.Values)
            if (e.HasTarget) Rl.UnloadRenderTexture(e.Target);
        _lines.Clear();
    }

    private struct Entry
    {
        public string? Line;
        public uint FontTexture;
        public int Size;
        public LineLook Look;
        public long ChangedAt;
        public long LastUsed;
        public bool Stale;
        public bool HasTarget;
        public RlRenderTexture Target;
        /// <summary>Window pixels from the texture's top-left to where the line is placed.</summary>
        public Vector2 Origin;
    }
}

/// <summary>What an outlined line looks like apart from its text and font: colours in 8 bits, the outline's width in
/// window pixels and its number of copies (0: no outline), the shadow's offset in window pixels.</summary>
internal readonly record struct LineLook(RlColor Shadow, RlColor Outline, RlColor Fill, float OutlinePx, int Directions,
    Vector2 ShadowOffset)
{
    public bool Equals(LineLook other) =>
        Same(Shadow, other.Shadow) && Same(Outline, other.Outline) && Same(Fill, other.Fill)
        && OutlinePx == other.OutlinePx && Directions == other.Directions && ShadowOffset == other.ShadowOffset;

    public override int GetHashCode() => HashCode.Combine(Fill.A, Fill.R, OutlinePx, Directions);

    /// <summary>Where outline copy <paramref name="i"/> of <see cref="Directions"/> is drawn, in window pixels from
    /// the line's place: evenly round a circle of <see cref="OutlinePx"/>.</summary>
    public Vector2 OutlineOffset(int i)
    {
        float a = i * MathF.Tau / Directions;
        return new Vector2(MathF.Cos(a), MathF.Sin(a)) * OutlinePx;
    }

    private static bool Same(RlColor a, RlColor b) => a.R == b.R && a.G == b.G && a.B == b.B && a.A == b.A;
}
