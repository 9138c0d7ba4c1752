/*
 * Draws a fixed benchmark scene with plain raylib calls. The constructor compiles the shaders,
 * uploads three meshes and fills one list of draws with ready matrices and colours. DrawFrame
 * walks that list twice, first from the light into a depth map and then from the camera with the
 * lit shader reading that map, and finishes with DrawInterface on top. Camera and light stay put,
 * so almost all uniforms are set once at construction. Construction, drawing and Dispose all need
 * raylib's window to be open.
 */
using System.Numerics;
using Raylib_cs;
using Turnfall.Engine.Raylib.Window;
using MeshData = Turnfall.Engine.Rendering.MeshData;
using MeshFactory = Turnfall.Engine.Rendering.MeshFactory;
using static Raylib_cs.Raylib;

namespace Turnfall.Bench.Drawing;

/// <summary>
/// The reference: the benchmark scene drawn by hand-written Raylib calls with no engine in between — one lit
/// shader with a 1024² shadow map and 3×3 filtering, meshes and matrices prepared once, the interface as
/// rounded rectangles, polygons and text in design units under a 2D camera. What our drawing costs beyond
/// this is the engine's overhead.
/// </summary>
public sealed unsafe class BareRaylibLoop : IDisposable
{
    /// <summary>
    /// raylib fills mvp, matModel and matNormal by name in DrawMesh; lightVP is set in DrawFrame.
    /// fragLight carries the position in the light's clip space for the shadow lookup.
    /// </summary>
    private const string LitVs = """
        #version 330
        in vec3 vertexPosition; in vec3 vertexNormal;
        uniform mat4 mvp, matModel, matNormal, lightVP;
        out vec3 fragPos; out vec3 fragNormal; out vec4 fragLight;
        void main(){ vec4 wp = matModel*vec4(vertexPosition,1.0); fragPos = wp.xyz;
          fragNormal = normalize(mat3(matNormal)*vertexNormal); fragLight = lightVP*wp;
          gl_Position = mvp*vec4(vertexPosition,1.0); }
        """;

    /// <summary>
    /// The depth bias grows as light grazes the surface: 0.0015 when facing it, 0.002 at ndl 0.5,
    /// and close to 0.004 near the edge. Nine comparisons are averaged, so six lit samples give
    /// 0.67. Faces turned away skip the lookup and keep lit at 1, which is harmless because ndl is
    /// 0 and step removes the highlight.
    /// </summary>
    private const string LitFs = """
        #version 330
        in vec3 fragPos; in vec3 fragNormal; in vec4 fragLight;
        uniform vec4 colDiffuse; uniform vec3 lightDir, lightColor, skyColor, groundColor, viewPos;
        uniform sampler2D shadowMap; uniform float texel;
        out vec4 finalColor;
        void main(){ vec3 n = normalize(fragNormal), l = -normalize(lightDir); float ndl = max(dot(n,l),0.0);
          vec3 ambient = mix(groundColor, skyColor, 0.5+0.5*n.y); float lit = 1.0;
          if (ndl>0.0) { vec3 p = fragLight.xyz/fragLight.w*0.5+0.5; float bias = max(0.004*(1.0-ndl), 0.0015), s = 0.0;
            for (int x=-1;x<=1;x++) for (int y=-1;y<=1;y++) s += (p.z-bias > texture(shadowMap, p.xy+vec2(x,y)*texel).r) ? 0.0 : 1.0;
            lit = s/9.0; }
          vec3 h = normalize(l + normalize(viewPos-fragPos)); float specular = pow(max(dot(n,h),0.0), 48.0)*0.35*lit*step(0.001,ndl);
          finalColor = vec4(colDiffuse.rgb*(ambient + lightColor*ndl*lit) + lightColor*specular, colDiffuse.a); }
        """;

    private const string DepthVs = "#version 330\nin vec3 vertexPosition; uniform mat4 mvp; void main(){ gl_Position = mvp*vec4(vertexPosition,1.0); }";
    /// <summary>
    /// The colour output goes nowhere, as the shadow framebuffer has only a depth attachment.
    /// </summary>
    private const string DepthFs = "#version 330\nout vec4 c; void main(){ c = vec4(1.0); }";

    private readonly Shader _lit, _depth;
    private readonly Material _litMat, _depthMat;
    private readonly Mesh _box, _ball, _floor;
    private readonly RenderTexture2D _shadow;
    /// <summary>
    /// Both passes read this list, so whatever is drawn also casts a shadow. The matrices are
    /// already transposed for raylib.
    /// </summary>
    private readonly List<(Mesh Mesh, Matrix4x4 Model, Vector4 Colour)> _draws = new();
    private readonly int _lightVpLoc, _viewPosLoc;
    private readonly Camera3D _camera, _lightCamera;

    public BareRaylibLoop()
    {
        _lit = LoadShaderFromMemory(LitVs, LitFs);
        _depth = LoadShaderFromMemory(DepthVs, DepthFs);
        _litMat = LoadMaterialDefault();
        _litMat.Shader = _lit;
        _depthMat = LoadMaterialDefault();
        _depthMat.Shader = _depth;
        SetVec3("lightDir", BenchScene.LightDirection);
        SetVec3("lightColor", new Vector3(0.75f, 0.72f, 0.65f));
        SetVec3("skyColor", new Vector3(0.42f, 0.45f, 0.52f));
        SetVec3("groundColor", new Vector3(0.22f, 0.2f, 0.18f));
        // Must equal the texture unit that DrawFrame binds the depth map to.
        SetShaderValue(_lit, GetShaderLocation(_lit, "shadowMap"), 10, ShaderUniformDataType.Int);
        // One texel of the shadow map in texture coordinates; it has to change together with the
        // size given to CreateShadowMap below.
        SetShaderValue(_lit, GetShaderLocation(_lit, "texel"), 1f / 1024, ShaderUniformDataType.Float);
        _lightVpLoc = GetShaderLocation(_lit, "lightVP");
        _viewPosLoc = GetShaderLocation(_lit, "viewPos");

        // The engine's own procedural meshes, so that both loops push the same triangles.
        _box = Upload(MeshFactory.BevelledBox(BenchScene.BlockSize, BenchScene.Bevel));
        _ball = Upload(MeshFactory.Sphere(BenchScene.BallRadius, BenchScene.BallRings));
        _floor = Upload(MeshFactory.Plane(30, 30));
        _shadow = CreateShadowMap(1024);

        // Rotation comes first in the row-vector product, so each block turns about its own origin
        // before it is moved into place.
        foreach (var (p, angle) in BenchScene.Blocks())
            _draws.Add((_box, Matrix4x4.Transpose(Matrix4x4.CreateRotationZ(angle * MathF.PI / 180) * Matrix4x4.CreateTranslation(p)), BenchScene.BlockColour));
        int i = 0;
        // The modulo starts the colours again once there are more balls than entries.
        foreach (var p in BenchScene.Balls())
            _draws.Add((_ball, Matrix4x4.Transpose(Matrix4x4.CreateTranslation(p)), BenchScene.BallColours[i++ % BenchScene.BallColours.Length]));
        _draws.Add((_floor, Matrix4x4.Identity, BenchScene.FloorColour));

        _camera = new Camera3D(BenchScene.CameraPosition, BenchScene.CameraTarget, Vector3.UnitY, BenchScene.FieldOfView, CameraProjection.Perspective);
        // Sits 20 units from the target against the light's direction. For an orthographic camera
        // the 26 is the view's height in world units, so a shadow texel covers about 0.025 units.
        _lightCamera = new Camera3D(-BenchScene.LightDirection * 20 + BenchScene.CameraTarget, BenchScene.CameraTarget, Vector3.UnitY, 26, CameraProjection.Orthographic);
        SetVec3("viewPos", BenchScene.CameraPosition);
        _ = _viewPosLoc;
    }

    /// <summary>
    /// Copies positions, normals and indices into memory from raylib's allocator, which UnloadMesh
    /// later frees. Each call makes a new mesh, so the constructor calls it once per shape and
    /// shares the result among draws.
    /// </summary>
    private static Mesh Upload(MeshData data)
    {
        var mesh = new Mesh { VertexCount = data.VertexCount, TriangleCount = data.TriangleCount };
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
        return mesh;
    }

    /// <summary>
    /// Looks the location up by name on each call, which is acceptable because only the constructor
    /// uses it.
    /// </summary>
    private void SetVec3(string name, Vector3 v) => SetShaderValue(_lit, GetShaderLocation(_lit, name), v, ShaderUniformDataType.Vec3);

    /// <summary>
    /// Builds a depth-only target: the depth attachment is a texture so that the lit shader can
    /// sample it, and Texture carries just the size that BeginTextureMode needs for its viewport.
    /// An incomplete framebuffer throws here instead of giving empty shadows later.
    /// </summary>
    private static RenderTexture2D CreateShadowMap(int size)
    {
        var sm = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        sm.Texture.Width = sm.Texture.Height = size;
        Rlgl.EnableFramebuffer(sm.Id);
        sm.Depth.Id = Rlgl.LoadTextureDepth(size, size, false);
        sm.Depth.Width = sm.Depth.Height = size;
        sm.Depth.Mipmaps = 1;
        Rlgl.FramebufferAttach(sm.Id, sm.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(sm.Id)) throw new InvalidOperationException("the shadow framebuffer is incomplete");
        Rlgl.DisableFramebuffer();
        return sm;
    }

    /// <summary>Draws one whole frame (BeginDrawing to EndDrawing), saving it as a PNG when
    /// <paramref name="capturePath"/> is given.</summary>
    public void DrawFrame(string? capturePath = null)
    {
        BeginTextureMode(_shadow);
        // Clears the depth as well as the colour, so no caster from the previous frame remains.
        ClearBackground(Color.White);
        BeginMode3D(_lightCamera);
        // Read inside the 3D mode, because BeginMode3D has just loaded these matrices and
        // EndMode3D discards them.
        var lightVp = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        foreach (var d in _draws) DrawMesh(d.Mesh, _depthMat, d.Model);
        EndMode3D();
        EndTextureMode();

        BeginDrawing();
        ClearBackground(new Color(217, 228, 240, 255));
        SetShaderValueMatrix(_lit, _lightVpLoc, lightVp);
        // The depth map is bound by hand, and unit 0 is made active again for raylib's own
        // textures.
        Rlgl.ActiveTextureSlot(10);
        Rlgl.EnableTexture(_shadow.Depth.Id);
        Rlgl.ActiveTextureSlot(0);
        BeginMode3D(_camera);
        foreach (var d in _draws)
        {
            // One material serves the whole list, since DrawMesh submits at once and the next
            // colour cannot affect an earlier draw.
            _litMat.Maps[(int)MaterialMapIndex.Albedo].Color = ToColor(d.Colour);
            DrawMesh(d.Mesh, _litMat, d.Model);
        }
        EndMode3D();
        DrawInterface();
        // Taken before EndDrawing swaps the buffers.
        if (capturePath is not null) _ = ScreenCapture.SaveFrame(capturePath);
        EndDrawing();
    }

    private static void DrawInterface()
    {
        // Coordinates below are for a design 1080 units wide; at a width of 540 the zoom is 0.5
        // and x = 40 lands on pixel 20.
        BeginMode2D(new Camera2D(Vector2.Zero, Vector2.Zero, 0, BenchScene.Width / 1080f));
        var font = GetFontDefault();
        DrawRectangleRounded(new Rectangle(40, 40, 1000, 180), 0.3f, 12, new Color(255, 255, 255, 210));
        DrawRectangleRounded(new Rectangle(90, 150, 900, 40), 1f, 12, new Color(200, 205, 215, 255));
        // The filled part lies over the 900-unit track and covers 560 of it, about 62 percent.
        DrawRectangleRounded(new Rectangle(90, 150, 560, 40), 1f, 12, new Color(90, 200, 110, 255));
        // Centres fall at 360, 540 and 720, symmetric about the middle of the design width; the
        // first two are gold and the last grey.
        for (int s = 0; s < 3; s++)
        {
            var c = new Vector2(360 + s * 180, 170);
            DrawPoly(c, 5, 44, -90, s < 2 ? new Color(255, 200, 40, 255) : new Color(180, 180, 190, 255));
        }
        DrawTextEx(font, "Level 12", new Vector2(90, 62), 64, 4, new Color(60, 60, 80, 255));
        DrawRectangleRounded(new Rectangle(760, 250, 280, 100), 1f, 12, new Color(255, 255, 255, 220));
        DrawCircleV(new Vector2(810, 300), 34, new Color(250, 190, 40, 255));
        DrawTextEx(font, "1250", new Vector2(860, 275), 50, 4, new Color(60, 60, 80, 255));
        DrawRectangleRounded(new Rectangle(260, 1600, 560, 180), 1f, 16, new Color(80, 190, 100, 255));
        DrawTextEx(font, "Turn!", new Vector2(440, 1655), 80, 6, Color.White);
        DrawTextEx(font, "Tap a block to turn it", new Vector2(250, 1820), 44, 3, new Color(80, 80, 100, 255));
        EndMode2D();
    }

    /// <summary>
    /// Expects components from 0 to 1, as nothing is clamped; the cast truncates, so 0.5 gives 127.
    /// </summary>
    private static Color ToColor(Vector4 c) => new((byte)(c.X * 255), (byte)(c.Y * 255), (byte)(c.Z * 255), (byte)(c.W * 255));

    /// <summary>
    /// The draw list holds struct copies of these three meshes, so each is unloaded once here
    /// rather than once per draw.
    /// </summary>
    public void Dispose()
    {
        UnloadMesh(_box);
        UnloadMesh(_ball);
        UnloadMesh(_floor);
        Rlgl.UnloadFramebuffer(_shadow.Id);
        Rlgl.UnloadTexture(_shadow.Depth.Id);
        UnloadShader(_lit);
        UnloadShader(_depth);
    }
}
