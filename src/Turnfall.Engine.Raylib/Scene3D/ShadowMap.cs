/*
 * Builds a square off-screen framebuffer that has a depth texture and no colour attachment: the
 * constructor creates and checks it, Target and DepthTextureId expose it for drawing and sampling,
 * and Dispose releases the GL objects, so construction and disposal both need a current GL
 * context.
 */
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Turnfall.Engine.Raylib.Scene3D;

/// <summary>A depth-only framebuffer whose depth texture the lit shader samples.</summary>
internal sealed class ShadowMap : IDisposable
{
    public ShadowMap(int size)
    {
        Size = size;
        var rt = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        rt.Texture.Width = rt.Texture.Height = size;   // BeginTextureMode takes its viewport from these
        Rlgl.EnableFramebuffer(rt.Id);
        // False asks for a texture instead of a renderbuffer, which a shader could not sample.
        rt.Depth.Id = Rlgl.LoadTextureDepth(size, size, false);
        rt.Depth.Width = rt.Depth.Height = size;
        rt.Depth.Mipmaps = 1;
        Rlgl.FramebufferAttach(rt.Id, rt.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(rt.Id);
        // Unbinds before the check below can throw, so a failure does not leave this framebuffer
        // bound.
        Rlgl.DisableFramebuffer();
        if (!complete) throw new InvalidOperationException($"the {size}×{size} shadow-map framebuffer is incomplete on this GPU driver");
        Target = rt;
    }

    public int Size { get; }

    public RenderTexture2D Target { get; }

    public uint DepthTextureId => Target.Depth.Id;

    public void Dispose()
    {
        Rlgl.UnloadFramebuffer(Target.Id);
        Rl.UnloadTexture(Target.Depth);
    }
}
