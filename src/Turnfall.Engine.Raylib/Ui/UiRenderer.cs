using System.Numerics;
using Turnfall.Engine.Logging;
using Turnfall.Engine.Scene;
using Turnfall.Engine.UI;
using Rl = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using RlImage = Raylib_cs.Image;
using RlRectangle = Raylib_cs.Rectangle;
using RlTexture = Raylib_cs.Texture2D;

namespace Turnfall.Engine.Raylib.Ui;

/// <summary>
/// Draws the interface of a runtime over the 3D view: every drawn canvas in order (<see cref="UiEventSystem.CollectGraphics"/>),
/// mapped into the window by a <see cref="CanvasViewport"/>. Images use sprite textures painted at load (nine-sliced
/// when the sprite has borders; horizontal fill clips the quads themselves, so no scissor and no batch break); texts
/// use the TTF fonts of <c>assets/fonts</c> loaded at the exact pixel size they are drawn at. Installs its
/// <see cref="RaylibTextMeasurer"/> on the runtime so layout matches the drawing. Window thread only.
/// </summary>
public sealed class UiRenderer : IDisposable
{
    private readonly FontCache _fonts = new();
    private readonly RaylibTextMeasurer _measurer;
    private readonly Dictionary<string, RlTexture> _textures = new(StringComparer.Ordinal);
    private readonly HashSet<string> _missingArt = new(StringComparer.Ordinal);
    private readonly List<Graphic> _graphics = new();
    // Each line's text as the NUL-terminated UTF-8 raylib draws, made when the line first shows: lines change rarely,
    // and converting them on every draw call costs a native allocation each.
    private readonly Dictionary<string, Utf8Line> _utf8 = new(PreparedLines, StringComparer.Ordinal);

    /// <summary>Lines the UTF-8 table has room for from the start (a screen shows a few dozen).</summary>
    private const int PreparedLines = 256;
    private readonly TextLineCache _lineCache = new();
    private RlTexture _white;
    private bool _loaded;
    private bool _drawingToTarget;
    private long _frame;

    public UiRenderer() => _measurer = new RaylibTextMeasurer(_fonts);

    /// <summary>When set, every raylib call of the next interface passes is also appended here (the drawing
    /// benchmark replays them in its bare loop).</summary>
    internal List<UiDrawCommand>? Recording { get; set; }

    /// <summary>Whether lines with an outline or a shadow are composed from a texture each made once (on by default;
    /// the window benchmark switches it to compare).</summary>
    internal bool CacheLines { get; set; } = true;

    /// <summary>The line textures (for tests).</summary>
    internal TextLineCache LineCache => _lineCache;

    /// <summary>The text measurer with real font metrics (installed on each runtime drawn).</summary>
    public ITextMeasurer TextMeasurer => _measurer;

    /// <summary>Called once after the window exists: paints the textures of the sprites in
    /// <c><paramref name="assetsRoot"/>/sprites</c> and finds the fonts in <c><paramref name="assetsRoot"/>/fonts</c>.</summary>
    public void Load(string assetsRoot) => Load(assetsRoot, SpriteLoader.LoadAll(assetsRoot), null);

    /// <summary>As <see cref="Load(string)"/> for <paramref name="sprites"/> (the game registers and reports the same
    /// files; a bad one is only skipped here), with their textures taken from <paramref name="art"/> where it has them
    /// (see <see cref="ArtCache"/>) and painted otherwise.</summary>
    internal void Load(string assetsRoot, IReadOnlyList<Sprite> sprites, IReadOnlyDictionary<string, PaintedTexture>? art)
    {
        _fonts.SetDirectory(Path.Combine(assetsRoot, "fonts"));
        foreach (var sprite in sprites)
        {
            var painted = art is not null && art.TryGetValue(sprite.Name, out var p) ? p : Paint(sprite);
            if (painted is null) _missingArt.Add(sprite.Name);
            else _textures[sprite.Name] = TextureUpload.Upload(painted);
        }
        _white = _textures.TryGetValue(SpriteArt.PlainWhite.Name, out var white) ? white : TextureFor(SpriteArt.PlainWhite)!.Value;
        _loaded = true;
    }

    private static PaintedTexture? Paint(Sprite sprite)
    {
        var texels = SpriteArt.Paint(sprite, out int w, out int h, out int levels);
        return texels is null ? null : new PaintedTexture(sprite.Name, w, h, levels, texels);
    }

    /// <summary>Draws every canvas in drawing order, letterboxed by <paramref name="viewport"/>. Called after the 3D
    /// pass, between BeginDrawing and EndDrawing, after the frame's model update.</summary>
    public void Draw(GameRuntime runtime, CanvasViewport viewport)
    {
        if (!_loaded) return;
        _fonts.BeginFrame(++_frame);
        _lineCache.BeginFrame(_frame);
        if (!ReferenceEquals(runtime.Ui.TextMeasurer, _measurer)) runtime.Ui.TextMeasurer = _measurer;
        _measurer.SetScale(viewport.Scale);
        runtime.Ui.CollectGraphics(_graphics);
        foreach (var g in _graphics)
        {
            switch (g)
            {
                case Image image: DrawImage(image, viewport, runtime.Log); break;
                case Text text: DrawText(text, viewport); break;
            }
        }
        _graphics.Clear();
        foreach (var warning in _fonts.TakeWarnings()) runtime.Log.Once(warning, LogLevel.Warning, warning);
        if (_frame % Utf8SweepFrames == 0) SweepUtf8();
    }

    /// <summary>Draws the interface of <paramref name="runtime"/> once into a new off-screen target of
    /// <paramref name="width"/> × <paramref name="height"/> pixels cleared to <paramref name="background"/>, the canvas
    /// fitted into it, and returns its RGBA pixels, top row first. The interface is drawn a few times over first:
    /// the first pass installs the real text metrics (so text is laid out again) and each pass loads a few new font
    /// sizes. For tools (a contact sheet's labels); call it outside the window's own drawing.</summary>
    public unsafe byte[] RenderToPixels(GameRuntime runtime, int width, int height, Color background)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"render size {width}×{height} must be positive");
        var viewport = CanvasViewport.Fit(new Vector2(width, height), runtime.CanvasSize);
        var clear = new RlColor((byte)(Math.Clamp(background.R, 0, 1) * 255), (byte)(Math.Clamp(background.G, 0, 1) * 255),
            (byte)(Math.Clamp(background.B, 0, 1) * 255), (byte)(Math.Clamp(background.A, 0, 1) * 255));
        var target = Rl.LoadRenderTexture(width, height);
        try
        {
            // Line textures are made with a render texture of their own, which cannot nest inside this one.
            _drawingToTarget = true;
            try
            {
                for (int pass = 0; pass < 4; pass++)
                {
                    Rl.BeginTextureMode(target);
                    Rl.ClearBackground(clear);
                    Draw(runtime, viewport);
                    Rl.EndTextureMode();
                }
            }
            finally { _drawingToTarget = false; }
            var image = Rl.LoadImageFromTexture(target.Texture);
            try
            {
                Rl.ImageFlipVertical(ref image);   // render textures come back bottom row first
                if (image.Format != Raylib_cs.PixelFormat.UncompressedR8G8B8A8) Rl.ImageFormat(ref image, Raylib_cs.PixelFormat.UncompressedR8G8B8A8);
                var pixels = new byte[width * height * 4];
                new ReadOnlySpan<byte>(image.Data, pixels.Length).CopyTo(pixels);
                return pixels;
            }
            finally { Rl.UnloadImage(image); }
        }
        finally { Rl.UnloadRenderTexture(target); }
    }

    public void Dispose()
    {
        foreach (var t in _textures.Values) Rl.UnloadTexture(t);
        _textures.Clear();
        _lineCache.Dispose();
        _fonts.Dispose();
        _loaded = false;
    }

    // ------------------------------------------------------------------ images

    private void DrawImage(Image image, CanvasViewport vp, Log log)
    {
        var color = image.DrawColor;
        if (color.A <= 0.002f || image.RectTransform is not { } rt) return;
        var rect = image.DrawRect;
        if (!IsDrawable(rect)) return;
        var (start, end) = image.VisibleSpan;
        if (end <= start) return;

        var sprite = image.sprite;
        var texture = _white;
        if (sprite is not null)
        {
            if (TextureFor(sprite) is { } t) texture = t;
            else log.Once("ui-sprite:" + sprite.Name, LogLevel.Warning,
                $"interface: no art for sprite '{sprite.Name}' (on '{image.SceneObject.Path}'); drawing a plain rectangle");
        }

        // Column and row breaks in canvas units from the rect's bottom-left, and the matching texel coordinates
        // (texture rows run top-down). Borders shrink uniformly when the rect is too small for them.
        Span<float> xs = stackalloc float[4];
        Span<float> us = stackalloc float[4];
        Span<float> ys = stackalloc float[4];
        Span<float> vs = stackalloc float[4];
        int pieces;
        float tw = texture.Width, th = texture.Height;
        if (sprite is { HasBorder: true } && texture.Id != _white.Id)
        {
            var b = sprite.Border;
            float tpu = tw / sprite.NativeSize.X;
            float k = MathF.Max(0, image.cornerScale);
            if (b.X + b.Z > 0) k = MathF.Min(k, rect.Width / (b.X + b.Z));
            if (b.Y + b.W > 0) k = MathF.Min(k, rect.Height / (b.Y + b.W));
            xs[0] = 0; xs[1] = b.X * k; xs[2] = rect.Width - b.Z * k; xs[3] = rect.Width;
            us[0] = 0; us[1] = b.X * tpu; us[2] = tw - b.Z * tpu; us[3] = tw;
            ys[0] = 0; ys[1] = b.Y * k; ys[2] = rect.Height - b.W * k; ys[3] = rect.Height;
            vs[0] = th; vs[1] = th - b.Y * tpu; vs[2] = b.W * tpu; vs[3] = 0;
            pieces = 3;
        }
        else
        {
            xs[0] = 0; xs[1] = rect.Width;
            us[0] = 0; us[1] = tw;
            ys[0] = 0; ys[1] = rect.Height;
            vs[0] = th; vs[1] = 0;
            pieces = 1;
        }

        float clipMin = start * rect.Width, clipMax = end * rect.Width;
        var tint = ToRl(color);
        float rotation = -ZAngle(image.Transform);
        var pivot = vp.CanvasToWindow(new Vector2(rt.Position.X, rt.Position.Y));
        for (int col = 0; col < pieces; col++)
        {
            float x0 = MathF.Max(xs[col], clipMin), x1 = MathF.Min(xs[col + 1], clipMax);
            if (x1 - x0 <= 1e-4f) continue;
            float colWidth = xs[col + 1] - xs[col];
            float u0 = us[col] + (x0 - xs[col]) / colWidth * (us[col + 1] - us[col]);
            float u1 = us[col] + (x1 - xs[col]) / colWidth * (us[col + 1] - us[col]);
            for (int row = 0; row < pieces; row++)
            {
                float y0 = ys[row], y1 = ys[row + 1];
                if (y1 - y0 <= 1e-4f) continue;
                var src = new RlRectangle(u0, vs[row + 1], u1 - u0, vs[row] - vs[row + 1]);
                var topLeft = vp.CanvasToWindow(new Vector2(rect.X + x0, rect.Y + y1));
                var size = new Vector2(x1 - x0, y1 - y0) * vp.Scale;
                var dest = new RlRectangle(pivot.X, pivot.Y, size.X, size.Y);
                Rl.DrawTexturePro(texture, src, dest, pivot - topLeft, rotation, tint);
                Recording?.Add(new UiDrawCommand(texture, src, dest, pivot - topLeft, rotation, tint));
            }
        }
    }

    private RlTexture? TextureFor(Sprite sprite)
    {
        if (_textures.TryGetValue(sprite.Name, out var t)) return t;
        if (_missingArt.Contains(sprite.Name)) return null;
        var painted = Paint(sprite);
        if (painted is null)
        {
            _missingArt.Add(sprite.Name);
            return null;
        }
        t = TextureUpload.Upload(painted);
        _textures[sprite.Name] = t;
        return t;
    }

    // ------------------------------------------------------------------ texts

    private void DrawText(Text text, CanvasViewport vp)
    {
        var color = text.DrawColor;
        if (color.A <= 0.002f || text.RectTransform is not { } rt) return;
        var layout = text.Layout;
        if (layout.Lines.Count == 0) return;
        var rect = rt.CanvasRect;
        if (!IsDrawable(rect)) return;
        var scale = rt.CanvasScale;
        float px = layout.FontSize * scale.Y * vp.Scale;
        int size = (int)MathF.Round(px);
        if (size < 1 || !float.IsFinite(px)) return;
        var font = _fonts.Get(text.font, size, out _);
        float rotation = -ZAngle(text.Transform);
        var pivot = vp.CanvasToWindow(new Vector2(rt.Position.X, rt.Position.Y));

        bool hasShadow = text.shadowColor.A > 0.002f;
        bool hasOutline = text.outlineColor.A > 0.002f && text.outlineWidth > 0;
        var shadowTint = ToRl(text.shadowColor with { A = text.shadowColor.A * color.A });
        var outlineTint = ToRl(text.outlineColor with { A = text.outlineColor.A * color.A });
        var tint = ToRl(color);
        var shadowOffset = new Vector2(text.shadowOffset.X, -text.shadowOffset.Y) * scale.Y * vp.Scale;
        float outlinePx = MathF.Max(1, text.outlineWidth * scale.Y * vp.Scale);
        int directions = outlinePx > 2.5f ? 16 : 8;
        // The bench's recording replays raylib calls one by one, so it sees the direct drawing.
        bool cached = (hasShadow || hasOutline) && rotation == 0 && CacheLines && !_drawingToTarget && Recording is null;
        var look = new LineLook(hasShadow ? shadowTint : default, hasOutline ? outlineTint : default, tint, outlinePx, hasOutline ? directions : 0, shadowOffset);

        var lines = layout.Lines;
        for (int li = 0; li < lines.Count; li++)
        {
            var line = lines[li];
            if (line.Text.Length == 0) continue;
            var utf8 = Utf8(line.Text);
            var at = vp.CanvasToWindow(rect.Min + line.TopLeft * scale);
            if (rotation == 0) at = new Vector2(MathF.Round(at.X), MathF.Round(at.Y));
            if (cached && _lineCache.Draw(text, li, line.Text, utf8, font, size, at, in look)) continue;
            if (hasShadow) DrawLine(font, line.Text, utf8, at + shadowOffset, pivot, rotation, size, shadowTint);
            for (int i = 0; i < look.Directions; i++)
                DrawLine(font, line.Text, utf8, at + look.OutlineOffset(i), pivot, rotation, size, outlineTint);
            DrawLine(font, line.Text, utf8, at, pivot, rotation, size, tint);
        }
    }

    private unsafe void DrawLine(Raylib_cs.Font font, string line, byte[] utf8, Vector2 at, Vector2 pivot, float rotation, int size, RlColor tint)
    {
        fixed (byte* p = utf8)
        {
            if (rotation == 0) Rl.DrawTextEx(font, (sbyte*)p, at, size, 0, tint);
            else Rl.DrawTextPro(font, (sbyte*)p, pivot, pivot - at, rotation, size, 0, tint);
        }
        Recording?.Add(new UiDrawCommand(default, default, default, default, rotation, tint, font, line, at, pivot, size));
    }

    /// <summary>Frames between sweeps of the UTF-8 lines; a line not drawn since the last sweep is dropped.</summary>
    private const long Utf8SweepFrames = 600;

    private byte[] Utf8(string line)
    {
        ref var kept = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(_utf8, line, out bool found);
        if (!found)
        {
            kept.Bytes = new byte[System.Text.Encoding.UTF8.GetByteCount(line) + 1];
            System.Text.Encoding.UTF8.GetBytes(line, kept.Bytes);
        }
        kept.LastUsed = _frame;
        return kept.Bytes;
    }

    private void SweepUtf8()
    {
        // Removing while walking is allowed for a dictionary, and allocates nothing.
        foreach (var (line, kept) in _utf8)
            if (_frame - kept.LastUsed >= Utf8SweepFrames) _utf8.Remove(line);
    }

    private struct Utf8Line
    {
        public byte[] Bytes;

        public long LastUsed;
    }

    // ------------------------------------------------------------------ helpers

    private static bool IsDrawable(Rect r) =>
        float.IsFinite(r.X) && float.IsFinite(r.Y) && float.IsFinite(r.Width) && float.IsFinite(r.Height) && r.Width > 0 && r.Height > 0;

    /// <summary>Rotation about the canvas's depth axis in degrees, counter-clockwise on screen.</summary>
    private static float ZAngle(Transform t)
    {
        var q = t.Rotation;
        if (MathF.Abs(q.Z) < 1e-5f) return 0;
        float deg = 2 * MathF.Atan2(q.Z, q.W) * MathUtil.Rad2Deg;
        if (deg > 180) deg -= 360;
        if (deg < -180) deg += 360;
        return deg;
    }

    private static RlColor ToRl(Color c) => new(To8(c.R), To8(c.G), To8(c.B), To8(c.A));

    private static byte To8(float v) => (byte)MathF.Round(Math.Clamp(float.IsFinite(v) ? v : 0, 0, 1) * 255);
}
