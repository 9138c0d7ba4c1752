using System.Numerics;

namespace Turnfall.Engine.Rendering;

/// <summary>
/// Draws a procedural mesh at its object's transform with its material (see <see cref="Renderer"/>). The shape is
/// chosen by designer fields; meshes with equal fields are built once per runtime and shared, so a level of many
/// equal blocks uploads one mesh. Changing a field takes effect in the next drawn frame.
/// </summary>
public sealed class MeshRenderer : Renderer
{
    /// <summary>Which shape to draw.</summary>
    public MeshKind mesh = MeshKind.BevelledBox;

    /// <summary>Box and cup outer size, plane size (x and z) and cylinder height (y), in metres.</summary>
    public Vector3 size = Vector3.One;

    /// <summary>Sphere and cylinder radius, or a turn arrow's centre-line radius, in metres.</summary>
    public float radius = 0.5f;

    /// <summary>Edge rounding radius of boxes and cups, in metres (0 = sharp).</summary>
    public float bevel = 0.08f;

    /// <summary>Steps per rounded edge of a box.</summary>
    public int bevelSegments = 2;

    /// <summary>Sphere rings and slices, cylinder sides, or a turn arrow's steps per whole turn. Keep spheres at 10–12: software rasterisers are
    /// bound by triangle count.</summary>
    public int segments = 12;

    /// <summary>Cup wall and floor thickness, or a turn arrow's line width, in metres.</summary>
    public float wallThickness = 0.08f;

    /// <summary>A turn arrow's sweep in degrees; positive is counter-clockwise seen from +Z.</summary>
    public float sweepAngle = 90f;

    /// <summary>Whether it darkens other surfaces in the light's shadow map (translucent materials never do).</summary>
    public bool castShadows = true;

    /// <summary>Whether shadows fall on it.</summary>
    public bool receiveShadows = true;

    /// <summary>Rings of the coarse sphere drawn into the shadow map.</summary>
    public const int ShadowSphereRings = 6;

    private MeshData? _mesh;
    private MeshData? _shadowMesh;
    private MeshData? _custom;
    private MeshKey _key;
    private MeshKey _shadowKey;

    /// <summary>The mesh to draw: a custom one if set, else the shape the fields describe (built on first use).</summary>
    public MeshData Mesh
    {
        get
        {
            if (_custom is not null) return _custom;
            var key = new MeshKey(mesh, size, radius, bevel, bevelSegments, segments, wallThickness, mesh == MeshKind.TurnArrow ? sweepAngle : 0);
            if (_mesh is null || key != _key)
            {
                _key = key;
                _mesh = RenderRegistry.Of(Runtime).GetMesh(key);
            }
            return _mesh;
        }
    }

    /// <summary>A coarser stand-in with the same outline for the shadow map, where a software rasteriser pays for
    /// every triangle twice: spheres with <see cref="ShadowSphereRings"/> rings (slightly enlarged so the outline
    /// averages the true radius), boxes without bevels; other shapes
    /// and custom meshes are their own stand-in.</summary>
    public MeshData ShadowCasterMesh
    {
        get
        {
            if (_custom is not null || mesh is not (MeshKind.Sphere or MeshKind.BevelledBox)) return Mesh;
            var key = mesh == MeshKind.Sphere
                ? new MeshKey(mesh, Vector3.One, radius / MathF.Cos(MathF.PI / (2 * ShadowSphereRings)), 0, 0, Math.Min(segments, ShadowSphereRings), 0)
                : new MeshKey(mesh, size, 0, 0, 0, 0, 0);
            if (_shadowMesh is null || key != _shadowKey)
            {
                _shadowKey = key;
                _shadowMesh = RenderRegistry.Of(Runtime).GetMesh(key);
            }
            return _shadowMesh;
        }
    }

    /// <summary>Draws <paramref name="data"/> instead of the designed shape; null returns to the shape.</summary>
    public void SetCustomMesh(MeshData? data) => _custom = data;

    /// <summary>World-space bounding box corners of the mesh (from the object-space box; may be loose when turned).</summary>
    public void GetWorldBounds(out Vector3 min, out Vector3 max)
    {
        var m = Mesh;
        var world = Transform.WorldMatrix;
        min = new Vector3(float.MaxValue);
        max = new Vector3(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? m.BoundsMin.X : m.BoundsMax.X,
                (i & 2) == 0 ? m.BoundsMin.Y : m.BoundsMax.Y, (i & 4) == 0 ? m.BoundsMin.Z : m.BoundsMax.Z);
            var w = Vector3.Transform(corner, world);
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
        }
    }
}
