using System.Numerics;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Turnfall.Engine.Raylib.Scene3D;

/// <summary>
/// Smooths the edges of the 3D picture: the scene is drawn into an off-screen target of the window's render size
/// (<see cref="Target"/>), and <see cref="Resolve"/> draws that over the whole window through the FXAA shader,
/// unblended. The interface is drawn afterwards, straight into the window: its shapes are antialiased when they
/// are painted. Costs one full-window pass of five texel reads per pixel (plus four filtered ones on an edge) and,
/// under a software rasteriser, one wait for the 3D picture to be finished before the pass can read it.
/// </summary>
internal sealed class FxaaPass : IDisposable
{
    private Shader _shader;
    private int _texelLoc;
    private RenderTexture2D _target;
    private bool _loaded;

    public RenderTexture2D Target => _target;

    public void Load()
    {
        if (_loaded) return;
        _shader = Rl.LoadShaderFromMemory(SceneShaders.QuadVertex, SceneShaders.FxaaFragment);
        if (!Rl.IsShaderValid(_shader)) throw new InvalidOperationException("the anti-aliasing shader did not compile on this GPU driver (GLSL 3.30 is needed)");
        _texelLoc = Rl.GetShaderLocation(_shader, "texelSize");
        _loaded = true;
    }

    /// <summary>Makes sure the target has the given size in pixels (recreated after a resize).</summary>
    public void EnsureSize(int width, int height)
    {
        if (_target.Id != 0 && _target.Texture.Width == width && _target.Texture.Height == height) return;
        if (_target.Id != 0) Rl.UnloadRenderTexture(_target);
        _target = Rl.LoadRenderTexture(width, height);
        // FXAA reads between texels along an edge.
        Rl.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        Rl.SetTextureWrap(_target.Texture, TextureWrap.Clamp);
    }

    /// <summary>Draws the target over the window's <paramref name="width"/> × <paramref name="height"/> pixels.
    /// Call between BeginDrawing and the interface pass, outside any 3D mode.</summary>
    public void Resolve(int width, int height)
    {
        var tex = _target.Texture;
        Rl.SetShaderValue(_shader, _texelLoc, new Vector2(1f / tex.Width, 1f / tex.Height), ShaderUniformDataType.Vec2);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Rl.BeginShaderMode(_shader);
        // Render targets are stored bottom row first.
        Rl.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height), new Rectangle(0, 0, width, height), Vector2.Zero, 0, Raylib_cs.Color.White);
        Rl.EndShaderMode();
        Rlgl.EnableColorBlend();
    }

    public void Dispose()
    {
        if (_target.Id != 0) Rl.UnloadRenderTexture(_target);
        _target = default;
        if (_loaded) Rl.UnloadShader(_shader);
        _loaded = false;
    }
}
