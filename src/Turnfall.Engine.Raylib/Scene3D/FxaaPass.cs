using System.Numerics;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Turnfall.Engine.Raylib.Scene3D;

/// <summary>
/// Smooths the edges of the 3D picture: the scene is drawn into an off-screen target of the window's render size
/// (<see cref="Target"/>), and <see cref="Resolve"/> copies a target into the window, unblended, running the FXAA
/// shader only over the tiles its <see cref="EdgeTiles"/> marked (see there). The interface is drawn afterwards,
/// straight into the window: its shapes are antialiased when they are painted. Two targets take turns
/// (<see cref="Swap"/>), each with its tiles, so the previous frame's picture can be shown while this frame's is still
/// being drawn; they share one depth buffer, since a frame clears depth before drawing and only the colour of the
/// previous picture is ever shown (a depth buffer of the 3D view is 540 × 885 × 4 bytes, about 1.9 MiB under the
/// software renderer). Costs a copy of the view plus, on the marked tiles, nine texel reads per pixel: a software
/// rasteriser runs both sides of a shader's branch, so the edge taps are paid on every pixel the shader covers.
/// </summary>
internal sealed class FxaaPass : IDisposable
{
    private Shader _shader;
    private Shader _copy;
    private int _texelLoc;
    private int _originLoc;
    private int _copyOriginLoc;
    private RenderTexture2D _target;
    private RenderTexture2D _previous;
    private EdgeTiles _tiles = new();
    private EdgeTiles _previousTiles = new();
    private uint _depth;
    private bool _loaded;

    /// <summary>The target this frame's picture is drawn into.</summary>
    public RenderTexture2D Target => _target;

    /// <summary>Smooth the whole view instead of the marked tiles (the same picture, at the full cost); for the window
    /// benchmark's side-by-side timing.</summary>
    public bool WholeView { get; set; }

    /// <summary>The tiles of this frame's picture that need smoothing; filled while it is drawn.</summary>
    public EdgeTiles Tiles => _tiles;

    public void Load()
    {
        if (_loaded) return;
        _shader = Rl.LoadShaderFromMemory(SceneShaders.QuadVertex, SceneShaders.FxaaFragment);
        _copy = Rl.LoadShaderFromMemory(SceneShaders.QuadVertex, SceneShaders.CopyFragment);
        if (!Rl.IsShaderValid(_shader) || !Rl.IsShaderValid(_copy)) throw new InvalidOperationException("the anti-aliasing shader did not compile on this GPU driver (GLSL 3.30 is needed)");
        _texelLoc = Rl.GetShaderLocation(_shader, "texelSize");
        _originLoc = Rl.GetShaderLocation(_shader, "viewOrigin");
        _copyOriginLoc = Rl.GetShaderLocation(_copy, "viewOrigin");
        _loaded = true;
    }

    /// <summary>Makes sure both targets have the given size in pixels (both recreated after a resize, which loses
    /// the previous picture). Returns false when they were recreated.</summary>
    public bool EnsureSize(int width, int height)
    {
        if (_target.Id != 0 && _target.Texture.Width == width && _target.Texture.Height == height) return true;
        Unload();
        _depth = Rlgl.LoadTextureDepth(width, height, true);
        _target = Create(width, height, _depth);
        _previous = Create(width, height, _depth);
        return false;
    }

    /// <summary>Makes last frame's target the previous one and the other the one to draw into.</summary>
    public void Swap()
    {
        (_target, _previous) = (_previous, _target);
        (_tiles, _previousTiles) = (_previousTiles, _tiles);
    }

    /// <summary>Draws this frame's target, or with <paramref name="previous"/> the one drawn in the frame before,
    /// into the window's <paramref name="view"/> (render pixels, top-left origin; <paramref name="renderHeight"/> is
    /// the window's height in them): copied, and smoothed on the marked tiles. Call between BeginDrawing and the
    /// interface pass, outside any 3D mode.</summary>
    public void Resolve((int X, int Y, int Width, int Height) view, int renderHeight, bool previous)
    {
        var tex = previous ? _previous.Texture : _target.Texture;
        var tiles = previous ? _previousTiles : _tiles;
        // The view's lower-left corner in window pixels (bottom-up): the shaders read texels by window position.
        var origin = new Vector2(view.X, renderHeight - view.Y - view.Height);
        Rl.SetShaderValue(_shader, _texelLoc, new Vector2(1f / tex.Width, 1f / tex.Height), ShaderUniformDataType.Vec2);
        Rl.SetShaderValue(_shader, _originLoc, origin, ShaderUniformDataType.Vec2);
        Rl.SetShaderValue(_copy, _copyOriginLoc, origin, ShaderUniformDataType.Vec2);
        var source = new Rectangle(0, 0, tex.Width, -tex.Height);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        // The shaders read texels by window position; a quad only has to cover its pixels. Each pixel is written
        // once: the copy covers the runs of unmarked tiles, the smoothing the runs of marked ones.
        if (WholeView)
        {
            Rl.BeginShaderMode(_shader);
            Rl.DrawTexturePro(tex, source, new Rectangle(view.X, view.Y, view.Width, view.Height), Vector2.Zero, 0, Raylib_cs.Color.White);
        }
        else
        {
            Rl.BeginShaderMode(_copy);
            DrawRuns(tiles, marked: false, tex, source, view);
            Rl.EndShaderMode();
            Rl.BeginShaderMode(_shader);
            DrawRuns(tiles, marked: true, tex, source, view);
        }
        Rl.EndShaderMode();
        Rlgl.EnableColorBlend();
    }

    /// <summary>One quad per run of tiles in a row that are <paramref name="marked"/> (or not), cut to the view.</summary>
    private static void DrawRuns(EdgeTiles tiles, bool marked, Texture2D tex, Rectangle source, (int X, int Y, int Width, int Height) view)
    {
        const int size = EdgeTiles.TileSize;
        for (int row = 0; row < tiles.Rows; row++)
        {
            for (int column = 0; column < tiles.Columns; column++)
            {
                if (tiles[column, row] != marked) continue;
                int first = column;
                while (column + 1 < tiles.Columns && tiles[column + 1, row] == marked) column++;
                int x = first * size, y = row * size;
                int w = Math.Min((column + 1) * size, view.Width) - x, h = Math.Min(y + size, view.Height) - y;
                Rl.DrawTexturePro(tex, source, new Rectangle(view.X + x, view.Y + y, w, h), Vector2.Zero, 0, Raylib_cs.Color.White);
            }
        }
    }

    private static unsafe RenderTexture2D Create(int width, int height, uint depth)
    {
        // What the window's LoadRenderTexture makes (an RGBA colour texture, a depth renderbuffer), with the shared
        // depth buffer attached instead of a new one.
        var target = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        Rlgl.EnableFramebuffer(target.Id);
        target.Texture = new Texture2D
        {
            Id = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1),
            Width = width,
            Height = height,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        target.Depth = new Texture2D { Id = depth, Width = width, Height = height, Mipmaps = 1, Format = (PixelFormat)19 };
        Rlgl.FramebufferAttach(target.Id, target.Texture.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferAttach(target.Id, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
        bool complete = Rlgl.FramebufferComplete(target.Id);
        Rlgl.DisableFramebuffer();
        if (!complete) throw new InvalidOperationException($"the {width}×{height} anti-aliasing framebuffer is incomplete on this GPU driver");
        // FXAA reads between texels along an edge.
        Rl.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        Rl.SetTextureWrap(target.Texture, TextureWrap.Clamp);
        return target;
    }

    private void Unload()
    {
        // Unloading a framebuffer also deletes its depth attachment: the shared buffer goes with the first, and
        // the second's delete of the same name, right after, finds nothing to delete. The colour textures are
        // deleted here.
        foreach (var t in (ReadOnlySpan<RenderTexture2D>)[_target, _previous])
        {
            if (t.Id == 0) continue;
            Rlgl.UnloadFramebuffer(t.Id);
            Rlgl.UnloadTexture(t.Texture.Id);
        }
        _target = _previous = default;
        _depth = 0;
    }

    public void Dispose()
    {
        Unload();
        if (_loaded)
        {
            Rl.UnloadShader(_shader);
            Rl.UnloadShader(_copy);
        }
        _loaded = false;
    }
}
