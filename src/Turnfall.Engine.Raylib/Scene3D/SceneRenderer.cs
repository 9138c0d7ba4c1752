using System.Numerics;
using Raylib_cs;
using Turnfall.Engine.Particles;
using Turnfall.Engine.Rendering;
using Turnfall.Engine.Scene;
using Turnfall.Engine.UI;
using Camera = Turnfall.Engine.Rendering.Camera;
using EngineColor = Turnfall.Engine.Color;
using Rl = Raylib_cs.Raylib;

namespace Turnfall.Engine.Raylib.Scene3D;

/// <summary>
/// Draws the 3D scene of a runtime: the camera's background (gradient or clear colour), then every enabled mesh
/// renderer lit by the scene's directional light with hemisphere ambient, Blinn-Phong highlights and a
/// 1024² shadow map with 3×3 PCF, then translucent surfaces back to front, then particles. Each distinct mesh is
/// uploaded once. It only reads the model; the one thing it writes is <c>runtime.ViewAspect</c> (from the window)
/// and, for off-screen captures, <see cref="RenderRegistry.Capture"/>. Main thread, with the window open.
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable, ICameraCapture
{
    /// <summary>Shadow-map edge in texels.</summary>
    public const int ShadowMapSize = 1024;

    private const int ShadowSlot = 10;

    private readonly GpuMeshCache _meshes = new();
    private readonly ParticleDrawer _particles = new();
    private DrawItem[] _opaque = new DrawItem[64];
    private DrawItem[] _translucent = new DrawItem[16];
    private int _opaqueCount;
    private int _translucentCount;
    private ShadowMap? _shadow;
    private Shader _lit;
    private Shader _depth;
    private Raylib_cs.Material _litMaterial;
    private Raylib_cs.Material _depthMaterial;
    private MeshData? _particleSphere;
    private bool _loaded;
    private Locations _loc;

    /// <summary>Number of distinct meshes uploaded so far.</summary>
    public int UploadedMeshCount => _meshes.Count;

    /// <summary>Draw calls of the last drawn view (shadow and main pass, without particles).</summary>
    public int LastDrawCalls { get; private set; }

    /// <summary>Called once after the window exists: compiles the shaders, makes the shadow map and the particle
    /// sprites.</summary>
    public void Load()
    {
        if (_loaded) return;
        _lit = Rl.LoadShaderFromMemory(SceneShaders.LitVertex, SceneShaders.LitFragment);
        _depth = Rl.LoadShaderFromMemory(SceneShaders.DepthVertex, SceneShaders.DepthFragment);
        if (!Rl.IsShaderValid(_lit) || !Rl.IsShaderValid(_depth))
            throw new InvalidOperationException("the 3D shaders did not compile on this GPU driver (GLSL 3.30 is needed)");
        _litMaterial = Rl.LoadMaterialDefault();
        _litMaterial.Shader = _lit;
        _depthMaterial = Rl.LoadMaterialDefault();
        _depthMaterial.Shader = _depth;
        _loc = new Locations(_lit);
        Rl.SetShaderValue(_lit, _loc.ShadowMap, ShadowSlot, ShaderUniformDataType.Int);
        Rl.SetShaderValue(_lit, _loc.Texel, 1f / ShadowMapSize, ShaderUniformDataType.Float);
        _shadow = new ShadowMap(ShadowMapSize);
        _particles.Load();
        _particleSphere = MeshFactory.Sphere(0.5f, 8);
        _loaded = true;
    }

    /// <summary>Draws the main camera's view into the viewport's 3D view (the window above its bottom inset); called
    /// between <c>BeginDrawing</c> and the interface pass. Sets <c>runtime.ViewAspect</c> from the view's pixels.
    /// Without a main camera it clears to grey.</summary>
    public void Draw(GameRuntime runtime, CanvasViewport viewport)
    {
        Load();
        RenderRegistry.Of(runtime).Capture ??= this;
        var view = ViewPixels(viewport);
        runtime.ViewAspect = view.Width / (float)view.Height;
        var camera = runtime.MainCamera;
        if (camera is null)
        {
            Rl.ClearBackground(new Raylib_cs.Color(200, 204, 210, 255));
            return;
        }
        RenderView(runtime, camera, view.Width, view.Height, null, view);
    }

    /// <summary>The viewport's 3D view in render pixels (top-left origin), which differ from window pixels on a
    /// scaled display.</summary>
    private static (int X, int Y, int Width, int Height) ViewPixels(CanvasViewport viewport)
    {
        int rw = Math.Max(Rl.GetRenderWidth(), 1), rh = Math.Max(Rl.GetRenderHeight(), 1);
        float sx = rw / MathF.Max(viewport.WindowSize.X, 1), sy = rh / MathF.Max(viewport.WindowSize.Y, 1);
        var r = viewport.ViewRect;
        int x = (int)MathF.Round(r.X * sx), y = (int)MathF.Round(r.Y * sy);
        int w = Math.Clamp((int)MathF.Round(r.Width * sx), 1, rw - x), h = Math.Clamp((int)MathF.Round(r.Height * sy), 1, rh - y);
        return (x, y, w, h);
    }

    /// <summary>Renders <paramref name="camera"/> once (enabled or not) into a new off-screen target of
    /// <paramref name="width"/> × <paramref name="height"/> pixels, with that aspect, and returns its RGBA pixels
    /// upright. Call it outside the window's own 3D pass (game code runs before drawing, which is fine).</summary>
    public byte[] RenderToPixels(GameRuntime runtime, Camera camera, int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"render size {width}×{height} must be positive");
        Load();
        var target = Rl.LoadRenderTexture(width, height);
        try
        {
            RenderView(runtime, camera, width, height, target);
            var image = Rl.LoadImageFromTexture(target.Texture);
            try
            {
                Rl.ImageFlipVertical(ref image);   // render textures come back bottom row first
                if (image.Format != PixelFormat.UncompressedR8G8B8A8) Rl.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
                var pixels = new byte[width * height * 4];
                new ReadOnlySpan<byte>(image.Data, pixels.Length).CopyTo(pixels);
                return pixels;
            }
            finally { Rl.UnloadImage(image); }
        }
        finally { Rl.UnloadRenderTexture(target); }
    }

    PixelImage ICameraCapture.Capture(Camera camera, int width, int height) =>
        new(width, height, RenderToPixels(camera.Runtime, camera, width, height));

    public void Dispose()
    {
        if (!_loaded) return;
        _loaded = false;
        _meshes.Dispose();
        _particles.Dispose();
        _shadow?.Dispose();
        Rl.UnloadShader(_lit);
        Rl.UnloadShader(_depth);
    }

    // ------------------------------------------------------------------ one view

    /// <param name="window">For the window (no <paramref name="target"/>): where the view goes, in render pixels.</param>
    private void RenderView(GameRuntime runtime, Camera camera, int width, int height, RenderTexture2D? target,
        (int X, int Y, int Width, int Height) window = default)
    {
        var registry = RenderRegistry.Of(runtime);
        var viewPos = camera.Transform.Position;
        var view = Matrix4x4.Transpose(camera.ViewMatrix);
        var proj = Raymath.MatrixPerspective(camera.VerticalFieldOfView(width / (float)height) * MathUtil.Deg2Rad, width / (float)height,
            MathF.Max(camera.nearClip, 0.001f), MathF.Max(camera.farClip, camera.nearClip + 0.01f));
        Collect(registry, camera, out var castersMin, out var castersMax, out bool anyCaster);

        var light = registry.MainLight;
        var lightDir = light?.Direction ?? Rendering.Light.DefaultDirection;
        var lp = light ?? DefaultLight;
        bool shadows = lp.shadows && anyCaster && _shadow is not null;
        var lightVP = Matrix4x4.Identity;
        LastDrawCalls = 0;
        if (shadows) lightVP = ShadowPass(lightDir, castersMin, castersMax, lp.shadowDistance);

        if (target is { } rt)
        {
            Rl.BeginTextureMode(rt);
            DrawBackground(camera, 0, 0, width, height);
        }
        else
        {
            // The shadow pass has restored the full-window viewport; the view may end above a banner's strip.
            DrawBackground(camera, window.X, window.Y, width, height);
            Rlgl.DrawRenderBatchActive();
            Rlgl.Viewport(window.X, Rl.GetRenderHeight() - window.Y - height, width, height);
        }
        Begin3D(view, proj);

        SetVec3(_loc.LightDir, lightDir);
        SetVec3(_loc.LightColor, Rgb(lp.color) * lp.intensity);
        SetVec3(_loc.SkyColor, Rgb(lp.skyColor) * lp.ambientIntensity);
        SetVec3(_loc.GroundColor, Rgb(lp.groundColor) * lp.ambientIntensity);
        SetVec3(_loc.ViewPos, viewPos);
        SetVec3(_loc.FogColor, Rgb(camera.BackgroundAt(0.35f)));
        Rl.SetShaderValue(_lit, _loc.FogRange, new Vector2(camera.fogStart, camera.fogEnd), ShaderUniformDataType.Vec2);
        Rl.SetShaderValue(_lit, _loc.UseShadow, shadows ? 1 : 0, ShaderUniformDataType.Int);
        Rl.SetShaderValue(_lit, _loc.ShadowStrength, Math.Clamp(lp.shadowStrength, 0, 1), ShaderUniformDataType.Float);
        Rl.SetShaderValueMatrix(_lit, _loc.LightVP, lightVP);
        if (shadows)
        {
            Rlgl.ActiveTextureSlot(ShadowSlot);
            Rlgl.EnableTexture(_shadow!.DepthTextureId);
            Rlgl.ActiveTextureSlot(0);
        }

        for (int i = 0; i < _opaqueCount; i++) DrawLit(in _opaque[i]);

        if (_translucentCount > 0)
        {
            for (int i = 0; i < _translucentCount; i++)
                _translucent[i].Depth = Vector3.Distance(_translucent[i].Centre, viewPos);
            SortFarthestFirst(_translucent, _translucentCount);
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            for (int i = 0; i < _translucentCount; i++) DrawLit(in _translucent[i]);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
        }

        DrawParticles(registry, camera, -lightDir);

        if (shadows)
        {
            Rlgl.ActiveTextureSlot(ShadowSlot);
            Rlgl.DisableTexture();
            Rlgl.ActiveTextureSlot(0);
        }
        Rl.EndMode3D();
        if (target is not null) Rl.EndTextureMode();
        else Rlgl.Viewport(0, 0, Rl.GetRenderWidth(), Rl.GetRenderHeight());
    }

    private static readonly Rendering.Light DefaultLight = new();

    private void Collect(RenderRegistry registry, Camera camera, out Vector3 min, out Vector3 max, out bool anyCaster)
    {
        _opaqueCount = _translucentCount = 0;
        min = new Vector3(float.MaxValue);
        max = new Vector3(float.MinValue);
        anyCaster = false;
        var renderers = registry.MeshRenderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if ((camera.cullingMask & (1 << r.SceneObject.Layer)) == 0) continue;
            var surface = r.ResolveSurface();
            if (surface.Color.A <= 0.001f) continue;
            var data = r.Mesh;
            if (data.VertexCount == 0) continue;
            var world = r.Transform.WorldMatrix;
            bool translucent = surface.Translucent;
            var item = new DrawItem
            {
                Mesh = _meshes.Get(data),
                Model = Matrix4x4.Transpose(world),
                Surface = surface,
                Receive = r.receiveShadows,
                Cast = r.castShadows && !translucent && !surface.Unlit,
                Centre = Vector3.Transform((data.BoundsMin + data.BoundsMax) * 0.5f, world),
            };
            if (item.Cast)
            {
                item.ShadowMesh = _meshes.Get(r.ShadowCasterMesh);
                r.GetWorldBounds(out var bmin, out var bmax);
                min = Vector3.Min(min, bmin);
                max = Vector3.Max(max, bmax);
                anyCaster = true;
            }
            if (translucent) Append(ref _translucent, ref _translucentCount, item);
            else Append(ref _opaque, ref _opaqueCount, item);
        }
    }

    private Matrix4x4 ShadowPass(Vector3 lightDir, Vector3 min, Vector3 max, float shadowDistance)
    {
        var centre = (min + max) * 0.5f;
        float radius = MathF.Min((max - min).Length() * 0.5f, MathF.Max(shadowDistance, 0.5f));
        // Whole half-metres and whole texels keep the shadow edges still while balls move the bounds.
        radius = MathF.Ceiling((radius + 0.25f) * 2) / 2;
        var up = MathF.Abs(lightDir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var right = Vector3.Normalize(Vector3.Cross(lightDir, up));
        var trueUp = Vector3.Cross(right, lightDir);
        float texel = 2 * radius / ShadowMapSize;
        float cx = MathF.Round(Vector3.Dot(centre, right) / texel) * texel;
        float cy = MathF.Round(Vector3.Dot(centre, trueUp) / texel) * texel;
        float cz = Vector3.Dot(centre, lightDir);
        centre = right * cx + trueUp * cy + lightDir * cz;
        float reach = 2 * radius + 1;
        var eye = centre - lightDir * reach;
        var view = Raymath.MatrixLookAt(eye, centre, up);
        var proj = Raymath.MatrixOrtho(-radius, radius, -radius, radius, 0.05, 2 * reach);

        Rl.BeginTextureMode(_shadow!.Target);
        Rl.ClearBackground(Raylib_cs.Color.White);
        Begin3D(view, proj);
        // Back faces into the map: a lit face is then never compared with itself, which removes acne.
        Rlgl.SetCullFace(0);
        for (int i = 0; i < _opaqueCount; i++)
        {
            ref readonly var it = ref _opaque[i];
            if (!it.Cast) continue;
            Rl.DrawMesh(it.ShadowMesh, _depthMaterial, it.Model);
            LastDrawCalls++;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        Rl.EndMode3D();
        Rl.EndTextureMode();
        return Raymath.MatrixMultiply(view, proj);
    }

    private void DrawLit(in DrawItem it)
    {
        var s = it.Surface;
        float shininess = 6 + s.Glossiness * s.Glossiness * 180;
        Rl.SetShaderValue(_lit, _loc.Shininess, shininess, ShaderUniformDataType.Float);
        Rl.SetShaderValue(_lit, _loc.SpecStrength, s.Specular, ShaderUniformDataType.Float);
        Rl.SetShaderValue(_lit, _loc.Unlit, s.Unlit ? 1 : 0, ShaderUniformDataType.Int);
        Rl.SetShaderValue(_lit, _loc.ReceiveShadow, it.Receive ? 1 : 0, ShaderUniformDataType.Int);
        _litMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(s.Color);
        Rl.DrawMesh(it.Mesh, _litMaterial, it.Model);
        LastDrawCalls++;
    }

    private void DrawParticles(RenderRegistry registry, Camera camera, Vector3 towardsLight)
    {
        var systems = registry.ParticleSystems;
        if (systems.Count == 0) return;
        var right = camera.Transform.Right;
        var up = camera.Transform.Up;
        bool batchOpen = false;
        for (int i = 0; i < systems.Count; i++)
        {
            var ps = systems[i];
            if (ps.ParticleCount == 0 || ps.SceneObject.RectTransform is not null) continue;
            if ((camera.cullingMask & (1 << ps.SceneObject.Layer)) == 0) continue;
            var tint = ps.Renderer is { } pr && pr.IsActiveAndEnabled ? pr.ResolveSurface().Color : EngineColor.White;
            if (ps.renderMode == ParticleRenderMode.Sphere)
            {
                DrawParticleSpheres(ps, tint);
                continue;
            }
            if (!batchOpen)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableDepthMask();
                Rlgl.DisableBackfaceCulling();
                batchOpen = true;
            }
            if (ps.renderMode == ParticleRenderMode.Confetti) _particles.DrawConfetti(ps, tint, towardsLight);
            else _particles.DrawBillboards(ps, tint, right, up);
        }
        if (batchOpen)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
            Rlgl.EnableDepthMask();
        }
    }

    private void DrawParticleSpheres(ParticleSystem ps, EngineColor tint)
    {
        var mesh = _meshes.Get(_particleSphere!);
        foreach (ref readonly var p in ps.Particles)
        {
            var model = Matrix4x4.Transpose(Matrix4x4.CreateScale(p.Size) * Matrix4x4.CreateTranslation(p.Position));
            var c = p.Color * tint;
            DrawLit(new DrawItem { Mesh = mesh, Model = model, Surface = new Surface(c, 0.8f, 0.6f, c.A < 0.999f, false), Receive = false });
        }
    }

    private static void DrawBackground(Camera camera, int x, int y, int width, int height)
    {
        var bottom = ToRl(camera.BackgroundAt(0));
        Rl.ClearBackground(bottom);
        if (camera.useGradient) Rl.DrawRectangleGradientV(x, y, width, height, ToRl(camera.BackgroundAt(1)), bottom);
    }

    /// <summary>Like raylib's 3D mode, but with our own view and projection (raylib layout): its built-in
    /// perspective fixes the clip planes, and the shadow pass needs a tight orthographic box.</summary>
    private static void Begin3D(Matrix4x4 view, Matrix4x4 projection)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(projection);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(view);
        Rlgl.EnableDepthTest();
    }

    private static void SortFarthestFirst(DrawItem[] items, int count)
    {
        // Insertion sort: few translucent items, already nearly sorted from the last frame, and no allocation.
        for (int i = 1; i < count; i++)
        {
            var x = items[i];
            int j = i - 1;
            while (j >= 0 && items[j].Depth < x.Depth)
            {
                items[j + 1] = items[j];
                j--;
            }
            items[j + 1] = x;
        }
    }

    private static void Append(ref DrawItem[] items, ref int count, in DrawItem item)
    {
        if (count == items.Length) Array.Resize(ref items, items.Length * 2);
        items[count++] = item;
    }

    private void SetVec3(int loc, Vector3 v) => Rl.SetShaderValue(_lit, loc, v, ShaderUniformDataType.Vec3);

    private static Vector3 Rgb(EngineColor c) => new(c.R, c.G, c.B);

    private static Raylib_cs.Color ToRl(EngineColor c) => new(To8(c.R), To8(c.G), To8(c.B), To8(c.A));

    private static byte To8(float f) => (byte)MathF.Round(Math.Clamp(f, 0, 1) * 255);

    private struct DrawItem
    {
        public Raylib_cs.Mesh Mesh;
        public Raylib_cs.Mesh ShadowMesh;
        public Matrix4x4 Model;
        public Surface Surface;
        public Vector3 Centre;
        public float Depth;
        public bool Receive;
        public bool Cast;
    }

    private readonly struct Locations
    {
        public Locations(Shader s)
        {
            LightDir = Rl.GetShaderLocation(s, "lightDir");
            LightColor = Rl.GetShaderLocation(s, "lightColor");
            SkyColor = Rl.GetShaderLocation(s, "skyColor");
            GroundColor = Rl.GetShaderLocation(s, "groundColor");
            ViewPos = Rl.GetShaderLocation(s, "viewPos");
            LightVP = Rl.GetShaderLocation(s, "lightVP");
            ShadowMap = Rl.GetShaderLocation(s, "shadowMap");
            UseShadow = Rl.GetShaderLocation(s, "useShadow");
            Texel = Rl.GetShaderLocation(s, "texel");
            ShadowStrength = Rl.GetShaderLocation(s, "shadowStrength");
            Shininess = Rl.GetShaderLocation(s, "shininess");
            SpecStrength = Rl.GetShaderLocation(s, "specStrength");
            Unlit = Rl.GetShaderLocation(s, "unlit");
            ReceiveShadow = Rl.GetShaderLocation(s, "receiveShadow");
            FogColor = Rl.GetShaderLocation(s, "fogColor");
            FogRange = Rl.GetShaderLocation(s, "fogRange");
        }

        public int FogColor { get; }
        public int FogRange { get; }

        public int LightDir { get; }
        public int LightColor { get; }
        public int SkyColor { get; }
        public int GroundColor { get; }
        public int ViewPos { get; }
        public int LightVP { get; }
        public int ShadowMap { get; }
        public int UseShadow { get; }
        public int Texel { get; }
        public int ShadowStrength { get; }
        public int Shininess { get; }
        public int SpecStrength { get; }
        public int Unlit { get; }
        public int ReceiveShadow { get; }
    }
}
