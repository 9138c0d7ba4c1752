using System.Numerics;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Turnfall.Engine.Raylib.Scene3D;

/// <summary>
/// Smooths the edges of the 3D picture: the scene is drawn into an off-screen target of the window's render size
/// (<see cref="Target"/>), and <see cref="Resolve"/> draws a target over the whole window through the FXAA shader,
/// unblended. The interface is drawn afterwards, straight into the window: its shapes are antialiased when they
/// are painted. Two targets take turns (<see cref="Swap"/>), so the previous frame's picture can be shown while
/// this frame's is still being drawn; they share one depth buffer, since a frame clears depth before drawing and
/// only the colour of the previous picture is ever shown (a depth buffer of the 3D view is 540 × 885 × 4 bytes,
/// about 1.9 MiB under the software renderer). Costs one full-window pass of five texel reads per pixel (plus four filtered
/// ones on an edge).
/// </summary>
internal sealed class FxaaPass : IDisposable
{
    private Shader _shader;
    private int _texelLoc;
    private int _originLoc;
    private RenderTexture2D _target;
    private RenderTexture2D _previous;
    private uint _depth;
    private bool _loaded;

    /// <summary>The target this frame's picture is drawn into.</summary>
    public RenderTexture2D Target => _target;

    public void Load()
    {
        if (_loaded) return;
        _shader = Rl.LoadShaderFromMemory(SceneShaders.QuadVertex, SceneShaders.FxaaFragment);
        if (!Rl.IsShaderValid(_shader)) throw new InvalidOperationException("the anti-aliasing shader did not compile on this GPU driver (GLSL 3.30 is needed)");
        _texelLoc = Rl.GetShaderLocation(_shader, "texelSize");
        _originLoc = Rl.GetShaderLocation(_shader, "viewOrigin");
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
    public void Swap() => (_target, _previous) = (_previous, _target);

    /// <summary>Draws this frame's target, or with <paramref name="previous"/> the one drawn in the frame before,
    /// over the window's <paramref name="width"/> × <paramref name="height"/> pixels. Call between BeginDrawing and
    /// the interface pass, outside any 3D mode.</summary>
    public void Resolve((int X, int Y, int Width, int Height) view, int renderHeight, bool previous)
    {
        var tex = previous ? _previous.Texture : _target.Texture;
        Rl.SetShaderValue(_shader, _texelLoc, new Vector2(1f / tex.Width, 1f / tex.Height), ShaderUniformDataType.Vec2);
        // The view's lower-left corner in window pixels (bottom-up): the shader reads its texels by window position.
        Rl.SetShaderValue(_shader, _originLoc, new Vector2(view.X, renderHeight - view.Y - view.Height), ShaderUniformDataType.Vec2);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Rl.BeginShaderMode(_shader);
        // The shader reads texels by window position; the quad only has to cover the view.
        Rl.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height), new Rectangle(view.X, view.Y, view.Width, view.Height), Vector2.Zero, 0, Raylib_cs.Color.White);
        Rl.EndShaderMode();
        Rlgl.EnableColorBlend();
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
        if (_loaded) Rl.UnloadShader(_shader);
        _loaded = false;
    }
}
