/*
 * Renders a running level with direct raylib and rlgl calls, one frame per DrawFrame call.
 * DrawScene sorts the mesh renderers into opaque and translucent lists, ShadowPass draws the
 * casters among them, and DrawLit, DrawBackground and DrawParticles then fill the view, which
 * DrawFrame smooths if asked before replaying the interface. Shadow maps, view targets and tile
 * masks come in pairs that trade roles, so a frame can show what the previous one drew, and the
 * frame counter tells whether that is still valid. Because rlgl queues geometry, its batch is
 * flushed around changes of blending, depth or matrices.
 */
using System.Numerics;
using Raylib_cs;
using Turnfall.Engine;
using Turnfall.Engine.Particles;
using Turnfall.Engine.Raylib.Scene3D;
using Turnfall.Engine.Raylib.Ui;
using Turnfall.Engine.Raylib.Window;
using Turnfall.Engine.Rendering;
using Turnfall.Engine.Scene;
using static Raylib_cs.Raylib;
using Camera = Turnfall.Engine.Rendering.Camera;
using EngineColor = Turnfall.Engine.Color;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;

namespace Turnfall.Bench.Drawing;

/// <summary>
/// The reference for <see cref="DrawingBenchmark"/>: the same picture as the window's renderer, drawn by one
/// flat method of hand-written raylib calls. It reads the running level's mesh renderers every frame and draws
/// exactly what the engine draws — the same meshes and stand-in shadow casters, the same shader text and
/// uniforms, the same two alternating 512² shadow maps, unblended opaque pass, background behind it, translucent
/// pass back to front, particles (with the engine's particle drawer, itself a thin layer over rlgl), the FXAA
/// pass when on (a copy of the view, smoothed on the tiles that objects touch, showing the previous frame's picture
/// under the same rule), and the interface as the engine's
/// last recorded interface pass replayed call for call. What the
/// engine costs beyond this is its own overhead: collecting renderers through its registry, resolving
/// surfaces, laying out and walking the interface.
/// </summary>
public sealed unsafe class BareDrawingLoop : IDisposable
{
    /// <summary>
    /// The map textures, the mapSize uniform and the texel snapping in ShadowPass share this value
    /// and must agree.
    /// </summary>
    private const int ShadowSize = 512;
    private const int ShadowSlot = 10;
    /// <summary>
    /// Just in front of the far plane: under identity matrices 0.99998 becomes a depth-buffer value
    /// of 0.99999, which passes against the cleared 1 but fails behind nearer geometry.
    /// </summary>
    private const float FarQuadDepth = 1f - 2e-5f;

    private static readonly Light DefaultLight = new();

    // [0] without the shadow lookup, [1] with it, as the engine picks them per surface.
    private readonly Shader[] _lit = new Shader[2];
    /// <summary>
    /// Material.Maps points to native memory, so DrawLit can change the colour for each draw
    /// without replacing the struct.
    /// </summary>
    private readonly RlMaterial[] _litMat = new RlMaterial[2];
    private readonly Shader _depth, _fxaa, _copy;
    private readonly RlMaterial _depthMat;
    /// <summary>
    /// Keyed by instance, not by content: a MeshData is uploaded once and its arrays are not read
    /// again afterwards.
    /// </summary>
    private readonly Dictionary<MeshData, Mesh> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly RenderTexture2D[] _maps = new RenderTexture2D[2];
    /// <summary>
    /// Entry i describes what was last rendered into _maps[i]; DrawScene uses it to decide which
    /// map to sample.
    /// </summary>
    private readonly (long Frame, int Casters, Vector3 Centre, float Radius, Matrix4x4 VP)[] _states = new (long, int, Vector3, float, Matrix4x4)[2];
    private readonly ParticleDrawer _particles = new();
    private readonly MeshData _particleSphere = MeshFactory.Sphere(0.5f, 8);
    private readonly List<Item> _opaque = new(), _translucent = new();
    /// <summary>
    /// Uniform locations, indexed like _lit, because each shader program numbers its own uniforms.
    /// </summary>
    private readonly int[] _sunDir = new int[2], _lightColor = new int[2], _skyColor = new int[2], _groundColor = new int[2], _viewPos = new int[2],
        _fogColor = new int[2], _fogScaleBias = new int[2], _shadowStrength = new int[2], _lightVP = new int[2], _shininess = new int[2],
        _specStrength = new int[2], _unlit = new int[2];
    private readonly int _fxaaTexel;
    /// <summary>
    /// Set by DrawScene before its first DrawLit call, which reads it to choose the shader variant.
    /// </summary>
    private bool _shadowsInView;
    /// <summary>
    /// Id 0 means not created yet; both are made on the first anti-aliased frame and replaced when
    /// the render size changes.
    /// </summary>
    private RenderTexture2D _sceneTarget, _previousTarget;
    private EdgeTiles _tiles = new(), _previousTiles = new();
    private (long Frame, int Drawn, Vector3 Position, Quaternion Rotation) _lastPicture;
    private int _next;
    private long _frame;

    /// <summary>
    /// Needs an open raylib window, since shaders, materials and framebuffers are created in its
    /// graphics context.
    /// </summary>
    public BareDrawingLoop()
    {
        _lit[0] = LoadShaderFromMemory(SceneShaders.LitVertex, SceneShaders.LitFragment);
        _lit[1] = LoadShaderFromMemory(SceneShaders.LitVertex, SceneShaders.LitFragmentShadowed);
        _depth = LoadShaderFromMemory(SceneShaders.DepthVertex, SceneShaders.DepthFragment);
        _fxaa = LoadShaderFromMemory(SceneShaders.QuadVertex, SceneShaders.FxaaFragment);
        _copy = LoadShaderFromMemory(SceneShaders.QuadVertex, SceneShaders.CopyFragment);
        for (int k = 0; k < 2; k++)
        {
            _litMat[k] = LoadMaterialDefault();
            _litMat[k].Shader = _lit[k];
        }
        _depthMat = LoadMaterialDefault();
        _depthMat.Shader = _depth;
        for (int k = 0; k < 2; k++)
        {
            var shader = _lit[k];
            // A name the program does not use yields -1, which raylib skips when a value is set,
            // so both variants can go through the same list.
            int Loc(string name) => GetShaderLocation(shader, name);
            _sunDir[k] = Loc("sunDir");
            _lightColor[k] = Loc("lightColor");
            _skyColor[k] = Loc("skyColor");
            _groundColor[k] = Loc("groundColor");
            _viewPos[k] = Loc("viewPos");
            _fogColor[k] = Loc("fogColor");
            _fogScaleBias[k] = Loc("fogScaleBias");
            _shadowStrength[k] = Loc("shadowStrength");
            _lightVP[k] = Loc("lightVP");
            _shininess[k] = Loc("shininess");
            _specStrength[k] = Loc("specStrength");
            _unlit[k] = Loc("unlit");
        }
        _fxaaTexel = GetShaderLocation(_fxaa, "texelSize");
        // A sampler uniform holds a texture unit number, not a texture id. It stays in the
        // program, so DrawScene only has to bind the chosen map to that unit.
        SetShaderValue(_lit[1], GetShaderLocation(_lit[1], "shadowMap"), ShadowSlot, ShaderUniformDataType.Int);
        SetShaderValue(_lit[1], GetShaderLocation(_lit[1], "mapSize"), (float)ShadowSize, ShaderUniformDataType.Float);
        for (int i = 0; i < 2; i++) _maps[i] = CreateShadowMap(ShadowSize);
        _particles.Load(null);
    }

    /// <summary>Draws one whole frame of <paramref name="runtime"/>'s main camera, BeginDrawing to EndDrawing,
    /// then <paramref name="ui"/> (the recorded interface pass) over it; with <paramref name="capturePath"/> the
    /// frame is also saved as a PNG.</summary>
    internal void DrawFrame(GameRuntime runtime, bool antiAliasing, IReadOnlyList<UiDrawCommand> ui, string? capturePath = null)
    {
        _frame++;
        int w = GetRenderWidth(), h = GetRenderHeight();
        runtime.ViewAspect = w / (float)h;
        BeginDrawing();
        if (runtime.MainCamera is { } camera)
        {
            // Turns false when the targets are recreated, because the new previous target holds no
            // picture to show.
            bool kept = true;
            if (antiAliasing && (_sceneTarget.Id == 0 || _sceneTarget.Texture.Width != w || _sceneTarget.Texture.Height != h))
            {
                if (_sceneTarget.Id != 0) UnloadRenderTexture(_sceneTarget);
                if (_previousTarget.Id != 0) UnloadRenderTexture(_previousTarget);
                _sceneTarget = Target(w, h);
                _previousTarget = Target(w, h);
                kept = false;
            }
            // Swapping before drawing turns last frame's picture into the previous one and frees
            // the older target to be overwritten. The tile masks swap too, so each mask stays with
            // the picture it was built for.
            if (antiAliasing)
            {
                (_sceneTarget, _previousTarget) = (_previousTarget, _sceneTarget);
                (_tiles, _previousTiles) = (_previousTiles, _tiles);
            }
            DrawScene(runtime, camera, w, h, antiAliasing);
            if (antiAliasing)
            {
                // As the engine does: last frame's picture while nothing jumped, so this one need not be waited for.
                var picture = (_frame, _opaque.Count + _translucent.Count, camera.Transform.Position, camera.Transform.Rotation);
                // The camera may have moved less than 0.25 units (0.0625 squared) and turned less
                // than about 2.3 degrees, the dot product being the cosine of half the angle. Abs
                // is needed because q and -q are the same rotation. The frame test fails after a
                // frame without anti-aliasing, as the record is written only in this branch.
                bool late = kept && _lastPicture.Frame == _frame - 1 && _lastPicture.Drawn == picture.Item2
                    && Vector3.DistanceSquared(_lastPicture.Position, picture.Position) < 0.0625f && MathF.Abs(Quaternion.Dot(_lastPicture.Rotation, picture.Rotation)) > 0.9998f;
                _lastPicture = picture;
                var tex = (late ? _previousTarget : _sceneTarget).Texture;
                var tiles = late ? _previousTiles : _tiles;
                // Render textures are stored bottom row first, so the negative height turns the
                // picture upright.
                var source = new Rectangle(0, 0, tex.Width, -tex.Height);
                SetShaderValue(_fxaa, _fxaaTexel, new Vector2(1f / tex.Width, 1f / tex.Height), ShaderUniformDataType.Vec2);
                // State changes take effect at once while quads wait in the batch, so pending ones
                // must go out before blending is turned off.
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableColorBlend();
                // Each pixel once: copied on the unmarked runs of tiles, smoothed on the marked ones.
                for (int pass = 0; pass < 2; pass++)
                {
                    bool marked = pass == 1;
                    BeginShaderMode(marked ? _fxaa : _copy);
                    for (int row = 0; row < tiles.Rows; row++)
                        for (int column = 0; column < tiles.Columns; column++)
                        {
                            if (tiles[column, row] != marked) continue;
                            // A run of equal tiles becomes one quad: columns 3 to 5 give a left
                            // edge at 3 tiles and a right edge at 6, cut at the picture's border
                            // where the last tile hangs over. The inner loop leaves column on the
                            // run's last tile, so the outer increment starts just after it.
                            int first = column;
                            while (column + 1 < tiles.Columns && tiles[column + 1, row] == marked) column++;
                            int x = first * EdgeTiles.TileSize, y = row * EdgeTiles.TileSize;
                            DrawTexturePro(tex, source, new Rectangle(x, y, Math.Min((column + 1) * EdgeTiles.TileSize, w) - x, Math.Min(y + EdgeTiles.TileSize, h) - y),
                                Vector2.Zero, 0, RlColor.White);
                        }
                    if (!marked) EndShaderMode();
                }
                // Leaving the shader flushes the smoothed quads, so blending comes back only once
                // they are drawn.
                EndShaderMode();
                Rlgl.EnableColorBlend();
            }
        }
        // Replayed after smoothing and straight to the screen, so the interface does not pass
        // through the FXAA shader.
        foreach (var command in ui) command.Replay();
        // Has to come before EndDrawing, which swaps the buffers.
        if (capturePath is not null) _ = ScreenCapture.SaveFrame(capturePath);
        EndDrawing();
    }

    /// <summary>
    /// Bilinear filtering lets a shader read between texels, and clamping stops reads past one
    /// border from wrapping round to the opposite one.
    /// </summary>
    private static RenderTexture2D Target(int w, int h)
    {
        var target = LoadRenderTexture(w, h);
        SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        SetTextureWrap(target.Texture, TextureWrap.Clamp);
        return target;
    }

    private void DrawScene(GameRuntime runtime, Camera camera, int w, int h, bool antiAliasing)
    {
        var registry = RenderRegistry.Of(runtime);
        // The engine's matrices follow the row-vector layout of System.Numerics while raylib takes
        // the transpose, so the world matrices below are transposed as well.
        var view = Matrix4x4.Transpose(camera.ViewMatrix);
        // The limits keep the projection usable for degenerate clip values: near 0 becomes 0.001,
        // and near 5 with far 5 gives far 5.01.
        var proj = Raymath.MatrixPerspective(camera.fieldOfView * MathF.PI / 180, w / (float)h, MathF.Max(camera.nearClip, 0.001f), MathF.Max(camera.farClip, camera.nearClip + 0.01f));
        // The Raymath projection is turned back to row-vector layout so that it can follow
        // ViewMatrix in the product.
        if (antiAliasing) _tiles.Reset(w, h, camera.ViewMatrix * Matrix4x4.Transpose(proj));
        _opaque.Clear();
        _translucent.Clear();
        // Inverted extremes let the first caster's box replace both; they are read only when
        // casters is above zero.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        int casters = 0;
        foreach (var r in registry.MeshRenderers)
        {
            if ((camera.cullingMask & (1 << r.SceneObject.Layer)) == 0) continue;
            var s = r.ResolveSurface();
            if (s.Color.A <= 0.001f || r.Mesh.VertexCount == 0) continue;
            var world = r.Transform.WorldMatrix;
            if (antiAliasing) _tiles.AddMesh(r.Mesh, world, r.receiveShadows);
            // A caster is never translucent, which is why ShadowPass needs to walk only _opaque.
            bool cast = r.castShadows && !s.Translucent && !s.Unlit;
            // A renderer that does not cast gets a default shadow mesh, which ShadowPass leaves
            // alone because it checks Cast first.
            var item = new Item(Upload(r.Mesh), cast ? Upload(r.ShadowCasterMesh) : default, Matrix4x4.Transpose(world), s, r.receiveShadows, cast,
                Vector3.Transform((r.Mesh.BoundsMin + r.Mesh.BoundsMax) * 0.5f, world));
            if (cast)
            {
                r.GetWorldBounds(out var bmin, out var bmax);
                min = Vector3.Min(min, bmin);
                max = Vector3.Max(max, bmax);
                casters++;
            }
            (s.Translucent ? _translucent : _opaque).Add(item);
        }

        var light = registry.MainLight ?? DefaultLight;
        var lightDir = registry.MainLight?.Direction ?? Light.DefaultDirection;
        bool shadows = light.shadows && casters > 0;
        uint sampleTex = 0;
        var sampleVP = Matrix4x4.Identity;
        if (shadows)
        {
            int write = _next;
            _next ^= 1;
            var vp = ShadowPass(_maps[write], lightDir, min, max, light.shadowDistance, out var centre, out float radius);
            _states[write] = (_frame, casters, centre, radius, vp);
            var prev = _states[write ^ 1];
            // Last frame's map is sampled if the caster count and radius are the same and the
            // centre moved less than 0.5 units (0.25 squared). It brings its own matrix, since a
            // lookup must use the projection the map was drawn with. Exact radius equality is
            // workable because ShadowPass rounds it to half units. On the first frame the default
            // entry matches on Frame 0 but fails on its caster count of 0.
            bool reuse = prev.Frame == _frame - 1 && prev.Casters == casters && prev.Radius == radius && Vector3.DistanceSquared(prev.Centre, centre) < 0.25f;
            (sampleTex, sampleVP) = reuse ? (_maps[write ^ 1].Depth.Id, prev.VP) : (_maps[write].Depth.Id, vp);
        }

        if (antiAliasing)
        {
            foreach (var ps in registry.ParticleSystems)
            {
                // Has to match the filter in DrawParticles, or drawn particles could lie on
                // unmarked tiles and go unsmoothed.
                if (ps.ParticleCount == 0 || ps.SceneObject.RectTransform is not null || (camera.cullingMask & (1 << ps.SceneObject.Layer)) == 0) continue;
                var pmin = new Vector3(float.MaxValue);
                var pmax = new Vector3(float.MinValue);
                foreach (ref readonly var p in ps.Particles)
                {
                    // Abs keeps the box from turning inside out for a negative size.
                    pmin = Vector3.Min(pmin, p.Position - new Vector3(MathF.Abs(p.Size)));
                    pmax = Vector3.Max(pmax, p.Position + new Vector3(MathF.Abs(p.Size)));
                }
                _tiles.AddWorldBox(pmin, pmax);
            }
            // Opened only after ShadowPass has closed its own target, because raylib's texture
            // modes do not nest.
            BeginTextureMode(_sceneTarget);
        }
        // This also resets depth to 1, which the background quad relies on to pass the depth test.
        ClearBackground(Rl(camera.BackgroundAt(0)));
        Begin3D(view, proj);
        // Distance times scale plus bias runs from 0 at fogStart to 1 at fogEnd: with 10 and 30
        // the scale is 0.05 and the bias -0.5, so distance 20 gives 0.5. An empty or reversed
        // range makes both zero.
        float fogScale = camera.fogEnd > camera.fogStart ? 1f / (camera.fogEnd - camera.fogStart) : 0f;
        _shadowsInView = shadows;
        // Both variants need the scene's values, because DrawLit may switch between them from one
        // draw to the next.
        for (int k = 0; k < 2; k++)
        {
            var shader = _lit[k];
            SetShaderValue(shader, _sunDir[k], -Vector3.Normalize(lightDir), ShaderUniformDataType.Vec3);
            SetShaderValue(shader, _lightColor[k], Rgb(light.color) * light.intensity, ShaderUniformDataType.Vec3);
            SetShaderValue(shader, _skyColor[k], Rgb(light.skyColor) * light.ambientIntensity, ShaderUniformDataType.Vec3);
            SetShaderValue(shader, _groundColor[k], Rgb(light.groundColor) * light.ambientIntensity, ShaderUniformDataType.Vec3);
            SetShaderValue(shader, _viewPos[k], camera.Transform.Position, ShaderUniformDataType.Vec3);
            SetShaderValue(shader, _fogColor[k], Rgb(camera.BackgroundAt(0.35f)), ShaderUniformDataType.Vec3);
            SetShaderValue(shader, _fogScaleBias[k], new Vector2(fogScale, -camera.fogStart * fogScale), ShaderUniformDataType.Vec2);
            SetShaderValue(shader, _shadowStrength[k], Math.Clamp(light.shadowStrength, 0, 1), ShaderUniformDataType.Float);
            SetShaderValueMatrix(shader, _lightVP[k], sampleVP);
        }
        // Unit 0 is made active again afterwards because raylib binds its own textures there.
        if (sampleTex != 0)
        {
            Rlgl.ActiveTextureSlot(ShadowSlot);
            Rlgl.EnableTexture(sampleTex);
            Rlgl.ActiveTextureSlot(0);
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        foreach (var it in _opaque) DrawLit(it.Mesh, it.Model, it.Surface, it.Receive);
        Rlgl.DrawRenderBatchActive();
        // Coming after the opaque meshes, the quad fills only pixels they left uncovered; coming
        // before the translucent ones, it gives them something to blend with.
        DrawBackground(camera, view);
        Rlgl.EnableColorBlend();

        if (_translucent.Count > 0)
        {
            var eye = camera.Transform.Position;
            // Farthest centre first, since blending depends on order. List.Sort is not stable, so
            // items at equal distance come in no fixed order.
            _translucent.Sort((a, b) => Vector3.Distance(b.Centre, eye).CompareTo(Vector3.Distance(a.Centre, eye)));
            Rlgl.DrawRenderBatchActive();
            // Translucent meshes are still tested against opaque depth but write none, so they
            // cannot hide one another.
            Rlgl.DisableDepthMask();
            foreach (var it in _translucent) DrawLit(it.Mesh, it.Model, it.Surface, it.Receive);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
        }

        DrawParticles(registry, camera, -lightDir);
        if (sampleTex != 0)
        {
            Rlgl.ActiveTextureSlot(ShadowSlot);
            Rlgl.DisableTexture();
            Rlgl.ActiveTextureSlot(0);
        }
        // Pops the projection that Begin3D pushed and turns depth testing off.
        EndMode3D();
        if (antiAliasing) EndTextureMode();
    }

    /// <summary>
    /// Fits an orthographic light view around the casters' box and returns view times projection
    /// for the later lookup. The caller compares centre and radius between frames. A unit lightDir
    /// is expected, because the centre is rebuilt from its components along three axes.
    /// </summary>
    private Matrix4x4 ShadowPass(RenderTexture2D map, Vector3 lightDir, Vector3 min, Vector3 max, float shadowDistance, out Vector3 centre, out float radius)
    {
        centre = (min + max) * 0.5f;
        radius = MathF.Min((max - min).Length() * 0.5f, MathF.Max(shadowDistance, 0.5f));
        // Adds a margin and rounds up to half units, so small movements leave the texel size
        // unchanged: 4.1 becomes 4.35, then 4.5.
        radius = MathF.Ceiling((radius + 0.25f) * 2) / 2;
        // A nearly vertical light would be parallel to Y and make the cross product vanish, so Z
        // takes over as up.
        var up = MathF.Abs(lightDir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var right = Vector3.Normalize(Vector3.Cross(lightDir, up));
        var trueUp = Vector3.Cross(right, lightDir);
        float texel = 2 * radius / ShadowSize;
        // Moves the centre in whole texels across the light's plane, so shadow edges do not
        // shimmer as casters move; the position along the light is kept. At radius 4.5 a texel is
        // 9 / 512, about 0.018 units.
        centre = right * (MathF.Round(Vector3.Dot(centre, right) / texel) * texel) + trueUp * (MathF.Round(Vector3.Dot(centre, trueUp) / texel) * texel)
            + lightDir * Vector3.Dot(centre, lightDir);
        // Places the centre midway through the depth range: radius 4.5 gives a reach of 10, with
        // the eye 10 units back and the far plane at 20.
        float reach = 2 * radius + 1;
        var view = Raymath.MatrixLookAt(centre - lightDir * reach, centre, up);
        var proj = Raymath.MatrixOrtho(-radius, radius, -radius, radius, 0.05, 2 * reach);
        BeginTextureMode(map);
        ClearBackground(RlColor.White);
        Begin3D(view, proj);
        // 0 culls front faces, so the map stores the casters' far sides and lit faces are less
        // prone to shadowing themselves. Back-face culling must return before the view is drawn.
        Rlgl.SetCullFace(0);
        foreach (var it in _opaque)
            if (it.Cast) DrawMesh(it.ShadowMesh, _depthMat, it.Model);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        EndMode3D();
        EndTextureMode();
        return Raymath.MatrixMultiply(view, proj);
    }

    /// <summary>
    /// The shadow variant is used only if this frame has a map and the surface receives shadows;
    /// otherwise the lookup is avoided altogether.
    /// </summary>
    private void DrawLit(Mesh mesh, Matrix4x4 model, Surface s, bool receive)
    {
        int k = _shadowsInView && receive ? 1 : 0;
        // The exponent grows with the square of glossiness, from 6 at 0 to 186 at 1; 0.8 gives
        // 121.2.
        SetShaderValue(_lit[k], _shininess[k], 6 + s.Glossiness * s.Glossiness * 180, ShaderUniformDataType.Float);
        SetShaderValue(_lit[k], _specStrength[k], s.Specular, ShaderUniformDataType.Float);
        SetShaderValue(_lit[k], _unlit[k], s.Unlit ? 1 : 0, ShaderUniformDataType.Int);
        _litMat[k].Maps[(int)MaterialMapIndex.Albedo].Color = Rl(s.Color);
        DrawMesh(mesh, _litMat[k], model);
    }

    /// <summary>
    /// Sphere particles go out as lit meshes, while the other modes are queued in the rlgl batch
    /// under changed depth and culling state, which is set once at the first such system.
    /// </summary>
    private void DrawParticles(RenderRegistry registry, Camera camera, Vector3 towardsLight)
    {
        bool open = false;
        foreach (var ps in registry.ParticleSystems)
        {
            if (ps.ParticleCount == 0 || ps.SceneObject.RectTransform is not null || (camera.cullingMask & (1 << ps.SceneObject.Layer)) == 0) continue;
            var tint = ps.Renderer is { } pr && pr.IsActiveAndEnabled ? pr.ResolveSurface().Color : EngineColor.White;
            if (ps.renderMode == ParticleRenderMode.Sphere)
            {
                // The shared sphere has radius 0.5, so scaling by p.Size makes the size its
                // diameter.
                var mesh = Upload(_particleSphere);
                foreach (ref readonly var p in ps.Particles)
                {
                    var c = p.Color * tint;
                    DrawLit(mesh, Matrix4x4.Transpose(Matrix4x4.CreateScale(p.Size) * Matrix4x4.CreateTranslation(p.Position)), new Surface(c, 0.8f, 0.6f, c.A < 0.999f, false), false);
                }
                continue;
            }
            if (!open)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableDepthMask();
                Rlgl.DisableBackfaceCulling();
                open = true;
            }
            if (ps.renderMode == ParticleRenderMode.Confetti) _particles.DrawConfetti(ps, tint, towardsLight);
            else _particles.DrawBillboards(ps, tint, camera.Transform.Right, camera.Transform.Up);
        }
        if (!open) return;
        // The queued particles must be drawn while culling and depth writes are still off.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    /// <summary>
    /// Expects the same view matrix that Begin3D loaded: the projection is pushed and popped, but
    /// the model-view matrix is overwritten and rebuilt from this argument.
    /// </summary>
    private static void DrawBackground(Camera camera, Matrix4x4 view)
    {
        var bottom = Rl(camera.BackgroundAt(0));
        var top = camera.useGradient ? Rl(camera.BackgroundAt(1)) : bottom;
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthMask();
        // Corners are in clip space and run counter-clockwise, so the quad survives back-face
        // culling; colours set per corner produce the vertical gradient.
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(top.R, top.G, top.B, 255);
        Rlgl.Vertex3f(-1, 1, FarQuadDepth);
        Rlgl.Color4ub(bottom.R, bottom.G, bottom.B, 255);
        Rlgl.Vertex3f(-1, -1, FarQuadDepth);
        Rlgl.Vertex3f(1, -1, FarQuadDepth);
        Rlgl.Color4ub(top.R, top.G, top.B, 255);
        Rlgl.Vertex3f(1, 1, FarQuadDepth);
        Rlgl.End();
        // The batch uses the matrices in force when it is flushed, so this must happen before the
        // view and projection return.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.MultMatrixf(view);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
    }

    /// <summary>
    /// Does the work of BeginMode3D for ready-made matrices; EndMode3D must follow to pop the
    /// projection.
    /// </summary>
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

    private Mesh Upload(MeshData data)
    {
        if (_meshes.TryGetValue(data, out var mesh)) return mesh;
        mesh = new Mesh { VertexCount = data.VertexCount, TriangleCount = data.TriangleCount };
        // The arrays come from raylib's allocator because UnloadMesh frees them with it.
        mesh.Vertices = (float*)MemAlloc((uint)(data.VertexCount * 3 * sizeof(float)));
        mesh.Normals = (float*)MemAlloc((uint)(data.VertexCount * 3 * sizeof(float)));
        mesh.Indices = (ushort*)MemAlloc((uint)(data.Indices.Length * sizeof(ushort)));
        for (int i = 0; i < data.VertexCount; i++)
        {
            var p = data.Positions[i];
            var n = data.Normals[i];
            mesh.Vertices[3 * i] = p.X; mesh.Vertices[3 * i + 1] = p.Y; mesh.Vertices[3 * i + 2] = p.Z;
            mesh.Normals[3 * i] = n.X; mesh.Normals[3 * i + 1] = n.Y; mesh.Normals[3 * i + 2] = n.Z;
        }
        for (int i = 0; i < data.Indices.Length; i++) mesh.Indices[i] = data.Indices[i];
        UploadMesh(ref mesh, false);
        // Stored only after UploadMesh, because Mesh is a struct and an earlier copy would lack
        // the buffer ids.
        _meshes[data] = mesh;
        return mesh;
    }

    private static RenderTexture2D CreateShadowMap(int size)
    {
        var sm = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        // There is no colour texture, but BeginTextureMode takes its viewport from these sizes.
        sm.Texture.Width = sm.Texture.Height = size;
        Rlgl.EnableFramebuffer(sm.Id);
        // The false asks for a texture rather than a renderbuffer, since the lit shader has to
        // sample it.
        sm.Depth.Id = Rlgl.LoadTextureDepth(size, size, false);
        sm.Depth.Width = sm.Depth.Height = size;
        sm.Depth.Mipmaps = 1;
        Rlgl.FramebufferAttach(sm.Id, sm.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(sm.Id)) throw new InvalidOperationException("the shadow framebuffer is incomplete");
        Rlgl.DisableFramebuffer();
        return sm;
    }

    /// <summary>
    /// Left unclamped, so light colours above 1 reach the shader; alpha is dropped.
    /// </summary>
    private static Vector3 Rgb(EngineColor c) => new(c.R, c.G, c.B);

    private static RlColor Rl(EngineColor c) => new(To8(c.R), To8(c.G), To8(c.B), To8(c.A));

    /// <summary>
    /// Clamps before scaling so that the cast cannot overflow: 1.7 gives 255, and 0.5 gives 127.5,
    /// which rounds to 128.
    /// </summary>
    private static byte To8(float f) => (byte)MathF.Round(Math.Clamp(f, 0, 1) * 255);

    /// <summary>
    /// Has to run while the raylib window is still open, because these calls release graphics
    /// resources.
    /// </summary>
    public void Dispose()
    {
        foreach (var m in _meshes.Values) UnloadMesh(m);
        _meshes.Clear();
        foreach (var map in _maps)
        {
            Rlgl.UnloadFramebuffer(map.Id);
            Rlgl.UnloadTexture(map.Depth.Id);
        }
        if (_sceneTarget.Id != 0) UnloadRenderTexture(_sceneTarget);
        if (_previousTarget.Id != 0) UnloadRenderTexture(_previousTarget);
        _particles.Dispose();
        UnloadShader(_lit[0]);
        UnloadShader(_lit[1]);
        UnloadShader(_depth);
        UnloadShader(_fxaa);
        UnloadShader(_copy);
    }

    /// <summary>
    /// Model is already in raylib's layout, and Centre is the world-space middle of the mesh
    /// bounds, used for sorting.
    /// </summary>
    private readonly record struct Item(Mesh Mesh, Mesh ShadowMesh, Matrix4x4 Model, Surface Surface, bool Receive, bool Cast, Vector3 Centre);
}
