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
/// Draws the 3D scene of a runtime: every enabled opaque mesh renderer (unblended) lit by the scene's directional
/// light with hemisphere ambient, Blinn-Phong highlights and a shadow map with bilinear filtering, then the
/// camera's background (gradient or clear colour) behind them, then translucent surfaces back to front, then
/// particles; with <see cref="AntiAliasing"/> the picture goes through an FXAA pass. Each distinct mesh is
/// uploaded once. It only reads the model; the one thing it writes is <c>runtime.ViewAspect</c> (from the window)
/// and, for off-screen captures, <see cref="RenderRegistry.Capture"/>. Main thread, with the window open.
/// <para>Drawing order is chosen for a software rasteriser, where sampling a target drawn in the same frame
/// makes the main thread wait until that target is finished: in the window the lit pass reads the shadow map
/// drawn in the previous frame (with that frame's light transform, so it is self-consistent), while this frame's
/// map is drawn into the other of two maps. The shadows thus trail the objects by one frame (1/60 s); when the
/// set of shadow casters changes (a new level, an object added or removed) the fresh map is used at once.
/// Background pixels hidden behind opaque geometry are rejected by the depth test before they are
/// shaded.</para>
/// <para>For the same reason, with <see cref="AntiAliasing"/> the window shows the 3D picture drawn in the
/// previous frame, smoothed, while this frame's is drawn into the other of two targets: the 3D view trails the
/// interface and the model by one frame (1/60 s). The current picture is shown instead whenever the previous one
/// would differ visibly: on the first frame, after a resize, a camera cut, or when objects appear or
/// disappear.</para>
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable, ICameraCapture
{
    /// <summary>Shadow-map edge in texels. With bilinear filtering 512 texels give the same soft edge as 3 × 3
    /// filtering did at 1024, for a quarter of the depth pass.</summary>
    public const int ShadowMapSize = 512;

    private const int ShadowSlot = 10;

    /// <summary>Clip-space depth of the background quad.</summary>
    private const float FarQuadDepth = 1f - 2e-5f;

    private readonly GpuMeshCache _meshes = new();
    private readonly ParticleDrawer _particles = new();
    private readonly FxaaPass _fxaa = new();
    private readonly ShadowMap?[] _maps = new ShadowMap?[2];
    private readonly ShadowState[] _mapStates = new ShadowState[2];
    private ShadowMap? _captureMap;
    private int _nextMap;
    private long _windowFrames;
    private PictureState _lastPicture;
    private DrawItem[] _opaque = new DrawItem[64];
    private DrawItem[] _translucent = new DrawItem[16];
    private int _opaqueCount;
    private int _translucentCount;
    private Shader _lit;
    private Shader _litShadowed;
    private Shader _depth;
    private Raylib_cs.Material _litMaterial;
    private Raylib_cs.Material _litShadowedMaterial;
    private Raylib_cs.Material _depthMaterial;
    private MeshData? _particleSphere;
    private bool _loaded;
    private Locations _loc;
    private Locations _locShadowed;
    private bool _shadowsInView;

    /// <summary>Number of distinct meshes uploaded so far.</summary>
    public int UploadedMeshCount => _meshes.Count;

    /// <summary>Draw calls of the last drawn view (shadow and main pass, without particles).</summary>
    public int LastDrawCalls { get; private set; }

    /// <summary>Smooth the edges of the window's 3D picture with an FXAA pass (off-screen captures are not
    /// smoothed); the window then shows the 3D picture one frame late (see the class summary). Takes effect from
    /// the next frame.</summary>
    public bool AntiAliasing { get; set; }

    /// <summary>Smooth the whole 3D view rather than only the tiles that objects touch (the same picture at the full
    /// cost); the window benchmark alternates the two to time the difference.</summary>
    internal bool SmoothWholeView
    {
        get => _fxaa.WholeView;
        set => _fxaa.WholeView = value;
    }

    /// <summary>Called once after the window exists: compiles the shaders, makes the shadow maps and uploads the
    /// particle images (painting them).</summary>
    public void Load() => Load(null);

    /// <summary>As <see cref="Load()"/>, with the particle images taken from <paramref name="art"/> where it has
    /// them.</summary>
    internal void Load(IReadOnlyDictionary<string, Ui.PaintedTexture>? art)
    {
        if (_loaded) return;
        _lit = Rl.LoadShaderFromMemory(SceneShaders.LitVertex, SceneShaders.LitFragment);
        _litShadowed = Rl.LoadShaderFromMemory(SceneShaders.LitVertex, SceneShaders.LitFragmentShadowed);
        _depth = Rl.LoadShaderFromMemory(SceneShaders.DepthVertex, SceneShaders.DepthFragment);
        if (!Rl.IsShaderValid(_lit) || !Rl.IsShaderValid(_litShadowed) || !Rl.IsShaderValid(_depth))
            throw new InvalidOperationException("the 3D shaders did not compile on this GPU driver (GLSL 3.30 is needed)");
        _litMaterial = Rl.LoadMaterialDefault();
        _litMaterial.Shader = _lit;
        _litShadowedMaterial = Rl.LoadMaterialDefault();
        _litShadowedMaterial.Shader = _litShadowed;
        _depthMaterial = Rl.LoadMaterialDefault();
        _depthMaterial.Shader = _depth;
        _loc = new Locations(_lit);
        _locShadowed = new Locations(_litShadowed);
        Rl.SetShaderValue(_litShadowed, _locShadowed.ShadowMap, ShadowSlot, ShaderUniformDataType.Int);
        Rl.SetShaderValue(_litShadowed, _locShadowed.MapSize, (float)ShadowMapSize, ShaderUniformDataType.Float);
        _maps[0] = new ShadowMap(ShadowMapSize);
        _maps[1] = new ShadowMap(ShadowMapSize);
        _fxaa.Load();
        _particles.Load(art);
        _particleSphere = MeshFactory.Sphere(0.5f, 8);
        _loaded = true;
    }

    /// <summary>Draws the main camera's view into the viewport's 3D view (the window above its bottom inset); called
    /// between <c>BeginDrawing</c> and the interface pass, once per window frame. Sets <c>runtime.ViewAspect</c> from
    /// the view's pixels. Without a main camera it clears to grey.</summary>
    public void Draw(GameRuntime runtime, CanvasViewport viewport)
    {
        Load();
        _windowFrames++;
        RenderRegistry.Of(runtime).Capture ??= this;
        var view = ViewPixels(viewport);
        runtime.ViewAspect = view.Width / (float)view.Height;
        var camera = runtime.MainCamera;
        if (camera is null)
        {
            Rl.ClearBackground(new Raylib_cs.Color(200, 204, 210, 255));
            return;
        }
        if (!AntiAliasing)
        {
            RenderView(runtime, camera, view.Width, view.Height, null, inWindow: true, view);
            return;
        }
        bool kept = _fxaa.EnsureSize(view.Width, view.Height);
        _fxaa.Swap();
        RenderView(runtime, camera, view.Width, view.Height, _fxaa.Target, inWindow: true, tiles: _fxaa.Tiles);
        var picture = new PictureState(_windowFrames, runtime, _opaqueCount + _translucentCount, camera.Transform.Position, camera.Transform.Rotation);
        _fxaa.Resolve(view, Rl.GetRenderHeight(), previous: kept && picture.Continues(_lastPicture));
        _lastPicture = picture;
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

    /// <summary>What the window's last anti-aliased picture showed; see <see cref="Continues"/>.</summary>
    private readonly record struct PictureState(long Frame, GameRuntime? Runtime, int Drawn, Vector3 CameraPosition, Quaternion CameraRotation)
    {
        /// <summary>Whether showing <paramref name="previous"/> instead of this picture goes unseen: it is the
        /// frame just before, of the same runtime, with the same objects, from nearly the same camera (a cut, a
        /// new level or an object appearing shows at once).</summary>
        public bool Continues(PictureState previous) =>
            previous.Frame == Frame - 1 && ReferenceEquals(previous.Runtime, Runtime) && previous.Drawn == Drawn
            && Vector3.DistanceSquared(previous.CameraPosition, CameraPosition) < 0.25f * 0.25f
            && MathF.Abs(Quaternion.Dot(previous.CameraRotation, CameraRotation)) > 0.9998f;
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
            RenderView(runtime, camera, width, height, target, inWindow: false);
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
        _fxaa.Dispose();
        foreach (var map in _maps) map?.Dispose();
        _captureMap?.Dispose();
        Rl.UnloadShader(_lit);
        Rl.UnloadShader(_litShadowed);
        Rl.UnloadShader(_depth);
    }

    // ------------------------------------------------------------------ one view

    /// <param name="window">For the window (no <paramref name="target"/>): where the view goes, in render pixels.</param>
    /// <param name="tiles">Filled with the tiles of the view that need smoothing.</param>
    private void RenderView(GameRuntime runtime, Camera camera, int width, int height, RenderTexture2D? target, bool inWindow,
        (int X, int Y, int Width, int Height) window = default, EdgeTiles? tiles = null)
    {
        var registry = RenderRegistry.Of(runtime);
        var viewPos = camera.Transform.Position;
        var view = Matrix4x4.Transpose(camera.ViewMatrix);
        var proj = Raymath.MatrixPerspective(camera.VerticalFieldOfView(width / (float)height) * MathUtil.Deg2Rad, width / (float)height,
            MathF.Max(camera.nearClip, 0.001f), MathF.Max(camera.farClip, camera.nearClip + 0.01f));
        // raylib's matrices are the transposes of System.Numerics' row-vector ones.
        tiles?.Reset(width, height, camera.ViewMatrix * Matrix4x4.Transpose(proj));
        Collect(registry, camera, tiles, out var castersMin, out var castersMax, out int casters);
        if (tiles is not null) MarkParticles(registry, camera, tiles);

        var light = registry.MainLight;
        var lightDir = light?.Direction ?? Rendering.Light.DefaultDirection;
        var lp = light ?? DefaultLight;
        bool shadows = lp.shadows && casters > 0;
        LastDrawCalls = 0;
        ShadowMap? sampled = null;
        var lightVP = Matrix4x4.Identity;
        if (shadows) (sampled, lightVP) = RenderShadows(runtime, lightDir, castersMin, castersMax, lp.shadowDistance, casters, inWindow);

        if (target is { } rt) Rl.BeginTextureMode(rt);
        Rl.ClearBackground(ToRl(camera.BackgroundAt(0)));
        if (target is null)
        {
            // The shadow pass has restored the full-window viewport; the view may end above a banner's strip.
            Rlgl.DrawRenderBatchActive();
            Rlgl.Viewport(window.X, Rl.GetRenderHeight() - window.Y - height, width, height);
        }
        Begin3D(view, proj);

        var fog = camera.fogEnd > camera.fogStart ? 1f / (camera.fogEnd - camera.fogStart) : 0f;
        var frame = new FrameUniforms(-Vector3.Normalize(lightDir), Rgb(lp.color) * lp.intensity, Rgb(lp.skyColor) * lp.ambientIntensity,
            Rgb(lp.groundColor) * lp.ambientIntensity, viewPos, Rgb(camera.BackgroundAt(0.35f)), new Vector2(fog, -camera.fogStart * fog),
            Math.Clamp(lp.shadowStrength, 0, 1), lightVP);
        SetFrameUniforms(_lit, in _loc, in frame);
        if (shadows) SetFrameUniforms(_litShadowed, in _locShadowed, in frame);
        _shadowsInView = shadows;
        if (sampled is not null)
        {
            Rlgl.ActiveTextureSlot(ShadowSlot);
            Rlgl.EnableTexture(sampled.DepthTextureId);
            Rlgl.ActiveTextureSlot(0);
        }

        // Opaque surfaces overwrite what is behind them, so blending (a read of every covered pixel) is skipped.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        for (int i = 0; i < _opaqueCount; i++) DrawLit(in _opaque[i]);
        Rlgl.DrawRenderBatchActive();
        DrawBackgroundBehind(camera, view);
        Rlgl.EnableColorBlend();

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

        if (sampled is not null)
        {
            Rlgl.ActiveTextureSlot(ShadowSlot);
            Rlgl.DisableTexture();
            Rlgl.ActiveTextureSlot(0);
        }
        Rl.EndMode3D();
        if (target is not null) Rl.EndTextureMode();
        else Rlgl.Viewport(0, 0, Rl.GetRenderWidth(), Rl.GetRenderHeight());
    }

    /// <summary>Draws this frame's shadow map and returns the map the lit pass should sample with its light
    /// transform: in the window, last frame's map while the casters are the same ones (see the class summary),
    /// otherwise the one just drawn.</summary>
    private (ShadowMap Map, Matrix4x4 LightVP) RenderShadows(GameRuntime runtime, Vector3 lightDir, Vector3 min, Vector3 max, float shadowDistance, int casters, bool inWindow)
    {
        if (!inWindow)
        {
            _captureMap ??= new ShadowMap(ShadowMapSize);
            return (_captureMap, ShadowPass(_captureMap, lightDir, min, max, shadowDistance, out _, out _));
        }
        int write = _nextMap;
        _nextMap ^= 1;
        var map = _maps[write]!;
        var vp = ShadowPass(map, lightDir, min, max, shadowDistance, out var centre, out float radius);
        var state = new ShadowState(_windowFrames, runtime, casters, centre, radius, vp);
        _mapStates[write] = state;
        var previous = _mapStates[write ^ 1];
        bool reuse = previous.Frame == _windowFrames - 1 && ReferenceEquals(previous.Runtime, runtime) && previous.Casters == casters
            && previous.Radius == radius && Vector3.DistanceSquared(previous.Centre, centre) < 0.25f;
        return reuse ? (_maps[write ^ 1]!, previous.LightVP) : (map, vp);
    }

    private static readonly Rendering.Light DefaultLight = new();

    private void Collect(RenderRegistry registry, Camera camera, EdgeTiles? tiles, out Vector3 min, out Vector3 max, out int casters)
    {
        _opaqueCount = _translucentCount = 0;
        min = new Vector3(float.MaxValue);
        max = new Vector3(float.MinValue);
        casters = 0;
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
            tiles?.AddMesh(data, world, r.receiveShadows);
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
                casters++;
            }
            if (translucent) Append(ref _translucent, ref _translucentCount, item);
            else Append(ref _opaque, ref _opaqueCount, item);
        }
    }

    private Matrix4x4 ShadowPass(ShadowMap map, Vector3 lightDir, Vector3 min, Vector3 max, float shadowDistance, out Vector3 snappedCentre, out float radius)
    {
        var centre = (min + max) * 0.5f;
        radius = MathF.Min((max - min).Length() * 0.5f, MathF.Max(shadowDistance, 0.5f));
        // Whole half-metres and whole texels keep the shadow edges still while balls move the bounds.
        radius = MathF.Ceiling((radius + 0.25f) * 2) / 2;
        var up = MathF.Abs(lightDir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var right = Vector3.Normalize(Vector3.Cross(lightDir, up));
        var trueUp = Vector3.Cross(right, lightDir);
        float texel = 2 * radius / map.Size;
        float cx = MathF.Round(Vector3.Dot(centre, right) / texel) * texel;
        float cy = MathF.Round(Vector3.Dot(centre, trueUp) / texel) * texel;
        float cz = Vector3.Dot(centre, lightDir);
        centre = right * cx + trueUp * cy + lightDir * cz;
        snappedCentre = centre;
        float reach = 2 * radius + 1;
        var eye = centre - lightDir * reach;
        var view = Raymath.MatrixLookAt(eye, centre, up);
        var proj = Raymath.MatrixOrtho(-radius, radius, -radius, radius, 0.05, 2 * reach);

        Rl.BeginTextureMode(map.Target);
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

    /// <summary>The lit pass's uniforms that hold for a whole view.</summary>
    private readonly record struct FrameUniforms(Vector3 SunDir, Vector3 LightColor, Vector3 SkyColor, Vector3 GroundColor, Vector3 ViewPos,
        Vector3 FogColor, Vector2 FogScaleBias, float ShadowStrength, Matrix4x4 LightVP);

    private static void SetFrameUniforms(Shader shader, in Locations loc, in FrameUniforms f)
    {
        Rl.SetShaderValue(shader, loc.SunDir, f.SunDir, ShaderUniformDataType.Vec3);
        Rl.SetShaderValue(shader, loc.LightColor, f.LightColor, ShaderUniformDataType.Vec3);
        Rl.SetShaderValue(shader, loc.SkyColor, f.SkyColor, ShaderUniformDataType.Vec3);
        Rl.SetShaderValue(shader, loc.GroundColor, f.GroundColor, ShaderUniformDataType.Vec3);
        Rl.SetShaderValue(shader, loc.ViewPos, f.ViewPos, ShaderUniformDataType.Vec3);
        Rl.SetShaderValue(shader, loc.FogColor, f.FogColor, ShaderUniformDataType.Vec3);
        Rl.SetShaderValue(shader, loc.FogScaleBias, f.FogScaleBias, ShaderUniformDataType.Vec2);
        Rl.SetShaderValue(shader, loc.ShadowStrength, f.ShadowStrength, ShaderUniformDataType.Float);
        Rl.SetShaderValueMatrix(shader, loc.LightVP, f.LightVP);
    }

    private void DrawLit(in DrawItem it)
    {
        var s = it.Surface;
        // Only surfaces that show a shadow pay for the lookup (see the shaders' summary).
        bool shadowed = _shadowsInView && it.Receive;
        var shader = shadowed ? _litShadowed : _lit;
        ref readonly var loc = ref shadowed ? ref _locShadowed : ref _loc;
        float shininess = 6 + s.Glossiness * s.Glossiness * 180;
        Rl.SetShaderValue(shader, loc.Shininess, shininess, ShaderUniformDataType.Float);
        Rl.SetShaderValue(shader, loc.SpecStrength, s.Specular, ShaderUniformDataType.Float);
        Rl.SetShaderValue(shader, loc.Unlit, s.Unlit ? 1 : 0, ShaderUniformDataType.Int);
        // A material is a handle: the copy's map table is the material's own.
        var material = shadowed ? _litShadowedMaterial : _litMaterial;
        material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(s.Color);
        Rl.DrawMesh(it.Mesh, material, it.Model);
        LastDrawCalls++;
    }

    /// <summary>Marks the tiles under the bounds of every particle system that the camera sees and that has
    /// particles (each particle counted as a cube of its size around its centre).</summary>
    private static void MarkParticles(RenderRegistry registry, Camera camera, EdgeTiles tiles)
    {
        var systems = registry.ParticleSystems;
        for (int i = 0; i < systems.Count; i++)
        {
            var ps = systems[i];
            if (ps.ParticleCount == 0 || ps.SceneObject.RectTransform is not null) continue;
            if ((camera.cullingMask & (1 << ps.SceneObject.Layer)) == 0) continue;
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            foreach (ref readonly var p in ps.Particles)
            {
                var half = new Vector3(MathF.Abs(p.Size));
                min = Vector3.Min(min, p.Position - half);
                max = Vector3.Max(max, p.Position + half);
            }
            tiles.AddWorldBox(min, max);
        }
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

    /// <summary>The camera's background as a quad on the far plane, drawn after the opaque surfaces (depth-tested,
    /// so only pixels nothing covers are filled) and before translucent ones, which blend over it. Expects
    /// blending off.</summary>
    private static void DrawBackgroundBehind(Camera camera, Matrix4x4 view)
    {
        var bottom = ToRl(camera.BackgroundAt(0));
        var top = camera.useGradient ? ToRl(camera.BackgroundAt(1)) : bottom;
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        // Not pushed: pushing the model-view matrix makes rlgl transform vertices on the CPU by a separate
        // matrix while the camera's view stays in the one it draws with.
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthMask();
        // In clip space just short of the far plane: it passes the depth test (less than) only where the cleared
        // depth of 1 is untouched; anything drawn lies nearer than 1 − 1e-5 unless it is 60,000 near-planes away.
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(top.R, top.G, top.B, 255);
        Rlgl.Vertex3f(-1, 1, FarQuadDepth);
        Rlgl.Color4ub(bottom.R, bottom.G, bottom.B, 255);
        Rlgl.Vertex3f(-1, -1, FarQuadDepth);
        Rlgl.Vertex3f(1, -1, FarQuadDepth);
        Rlgl.Color4ub(top.R, top.G, top.B, 255);
        Rlgl.Vertex3f(1, 1, FarQuadDepth);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.MultMatrixf(view);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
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

    private static Vector3 Rgb(EngineColor c) => new(c.R, c.G, c.B);

    private static Raylib_cs.Color ToRl(EngineColor c) => new(To8(c.R), To8(c.G), To8(c.B), To8(c.A));

    private static byte To8(float f) => (byte)MathF.Round(Math.Clamp(f, 0, 1) * 255);

    /// <summary>What a shadow map was drawn from: the window frame, the runtime, the number of casters and the
    /// light's snapped box, and the light transform to sample it with.</summary>
    private readonly record struct ShadowState(long Frame, GameRuntime? Runtime, int Casters, Vector3 Centre, float Radius, Matrix4x4 LightVP);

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
            SunDir = Rl.GetShaderLocation(s, "sunDir");
            LightColor = Rl.GetShaderLocation(s, "lightColor");
            SkyColor = Rl.GetShaderLocation(s, "skyColor");
            GroundColor = Rl.GetShaderLocation(s, "groundColor");
            ViewPos = Rl.GetShaderLocation(s, "viewPos");
            LightVP = Rl.GetShaderLocation(s, "lightVP");
            ShadowMap = Rl.GetShaderLocation(s, "shadowMap");
            MapSize = Rl.GetShaderLocation(s, "mapSize");
            ShadowStrength = Rl.GetShaderLocation(s, "shadowStrength");
            Shininess = Rl.GetShaderLocation(s, "shininess");
            SpecStrength = Rl.GetShaderLocation(s, "specStrength");
            Unlit = Rl.GetShaderLocation(s, "unlit");
            FogColor = Rl.GetShaderLocation(s, "fogColor");
            FogScaleBias = Rl.GetShaderLocation(s, "fogScaleBias");
        }

        public int FogColor { get; }
        public int FogScaleBias { get; }

        public int SunDir { get; }
        public int LightColor { get; }
        public int SkyColor { get; }
        public int GroundColor { get; }
        public int ViewPos { get; }
        public int LightVP { get; }
        public int ShadowMap { get; }
        public int MapSize { get; }
        public int ShadowStrength { get; }
        public int Shininess { get; }
        public int SpecStrength { get; }
        public int Unlit { get; }
    }
}
