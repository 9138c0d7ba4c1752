using System.Numerics;

namespace Turnfall.Engine.Rendering;

/// <summary>
/// Builds the procedural meshes. Every mesh is centred on its bounding box, in metres, with unit outward normals
/// and counter-clockwise triangles seen from outside. Software rasterisers are bound by triangle count, so the
/// defaults are modest (a 12-ring sphere is 264 triangles, a bevelled box with two bevel steps 300).
/// </summary>
public static class MeshFactory
{
    /// <summary>Most vertices one mesh may have (16-bit indices).</summary>
    public const int MaxVertices = ushort.MaxValue;

    /// <summary>A box of <paramref name="size"/> whose edges and corners are rounded with radius
    /// <paramref name="bevel"/> (clamped to half the smallest side) in <paramref name="bevelSegments"/> steps per
    /// quarter arc side; a bevel of 0 gives a plain box with flat faces.</summary>
    public static MeshData BevelledBox(Vector3 size, float bevel, int bevelSegments = 2)
    {
        var b = new Builder();
        AddBevelledBox(b, Vector3.Zero, size, bevel, bevelSegments);
        return b.Build($"box {Fmt(size)} bevel {bevel:0.###}");
    }

    /// <summary>A sphere of <paramref name="radius"/> with <paramref name="rings"/> latitude bands and as many
    /// slices around (at least 3 each).</summary>
    public static MeshData Sphere(float radius, int rings = 12)
    {
        rings = Math.Max(rings, 3);
        int slices = rings;
        var b = new Builder();
        for (int i = 0; i <= rings; i++)
        {
            float theta = MathF.PI * i / rings;
            float y = MathF.Cos(theta), rr = MathF.Sin(theta);
            for (int j = 0; j <= slices; j++)
            {
                float phi = 2 * MathF.PI * j / slices;
                var n = new Vector3(rr * MathF.Sin(phi), y, rr * MathF.Cos(phi));
                if (i == 0) n = Vector3.UnitY;
                else if (i == rings) n = -Vector3.UnitY;
                b.Vertex(n * radius, n);
            }
        }
        int row = slices + 1;
        for (int i = 0; i < rings; i++)
        {
            for (int j = 0; j < slices; j++)
            {
                int a = i * row + j, c = (i + 1) * row + j;
                // The pole bands would otherwise hold a degenerate triangle per slice.
                if (i != 0) b.Triangle(a, c, a + 1);
                if (i != rings - 1) b.Triangle(a + 1, c, c + 1);
            }
        }
        return b.Build($"sphere r {radius:0.###} rings {rings}");
    }

    /// <summary>An upright cylinder (axis +Y) of <paramref name="radius"/> and <paramref name="height"/> with
    /// <paramref name="segments"/> sides (at least 3), smooth sides and flat caps.</summary>
    public static MeshData Cylinder(float radius, float height, int segments = 20)
    {
        segments = Math.Max(segments, 3);
        var b = new Builder();
        float h = height / 2;
        int side = b.Count;
        for (int j = 0; j <= segments; j++)
        {
            float phi = 2 * MathF.PI * j / segments;
            var n = new Vector3(MathF.Sin(phi), 0, MathF.Cos(phi));
            b.Vertex(n * radius + new Vector3(0, -h, 0), n);
            b.Vertex(n * radius + new Vector3(0, h, 0), n);
        }
        for (int j = 0; j < segments; j++)
        {
            int a = side + 2 * j;
            b.Triangle(a, a + 2, a + 1);
            b.Triangle(a + 1, a + 2, a + 3);
        }
        foreach (float sign in stackalloc[] { 1f, -1f })
        {
            var n = new Vector3(0, sign, 0);
            int centre = b.Vertex(new Vector3(0, sign * h, 0), n);
            for (int j = 0; j <= segments; j++)
            {
                float phi = 2 * MathF.PI * j / segments;
                b.Vertex(new Vector3(MathF.Sin(phi) * radius, sign * h, MathF.Cos(phi) * radius), n);
            }
            for (int j = 0; j < segments; j++)
            {
                if (sign > 0) b.Triangle(centre, centre + 1 + j, centre + 2 + j);
                else b.Triangle(centre, centre + 2 + j, centre + 1 + j);
            }
        }
        return b.Build($"cylinder r {radius:0.###} h {height:0.###}");
    }

    /// <summary>An open-topped box of outer <paramref name="size"/>: a floor and four walls, each
    /// <paramref name="wallThickness"/> thick (clamped to a third of the smallest side), with slightly rounded
    /// edges. The walls do not overlap, so a translucent cup has no darker seams.</summary>
    public static MeshData Cup(Vector3 size, float wallThickness, float bevel = 0.02f)
    {
        float t = Math.Clamp(wallThickness, 0.001f, MathF.Min(size.X, MathF.Min(size.Y, size.Z)) / 3);
        float bv = MathF.Min(bevel, t * 0.45f);
        var h = size / 2;
        var b = new Builder();
        AddBevelledBox(b, new Vector3(0, -h.Y + t / 2, 0), new Vector3(size.X, t, size.Z), bv, 1);
        float wallH = size.Y - t, wallY = -h.Y + t + wallH / 2;
        // Back wall first and front wall last: a translucent cup seen from the front (+Z) then blends in order.
        AddBevelledBox(b, new Vector3(0, wallY, -h.Z + t / 2), new Vector3(size.X, wallH, t), bv, 1);
        AddBevelledBox(b, new Vector3(h.X - t / 2, wallY, 0), new Vector3(t, wallH, size.Z - 2 * t), bv, 1);
        AddBevelledBox(b, new Vector3(-h.X + t / 2, wallY, 0), new Vector3(t, wallH, size.Z - 2 * t), bv, 1);
        AddBevelledBox(b, new Vector3(0, wallY, h.Z - t / 2), new Vector3(size.X, wallH, t), bv, 1);
        return b.Build($"cup {Fmt(size)} wall {t:0.###}");
    }

    /// <summary>A rectangle in the XZ plane, <paramref name="sizeX"/> × <paramref name="sizeZ"/>, facing +Y.</summary>
    public static MeshData Plane(float sizeX, float sizeZ)
    {
        var b = new Builder();
        float x = sizeX / 2, z = sizeZ / 2;
        b.Vertex(new Vector3(-x, 0, -z), Vector3.UnitY);
        b.Vertex(new Vector3(-x, 0, z), Vector3.UnitY);
        b.Vertex(new Vector3(x, 0, z), Vector3.UnitY);
        b.Vertex(new Vector3(x, 0, -z), Vector3.UnitY);
        b.Triangle(0, 1, 2);
        b.Triangle(0, 2, 3);
        return b.Build($"plane {sizeX:0.###}x{sizeZ:0.###}");
    }

    /// <summary>Most degrees a turn arrow sweeps: a whole circle would hide where it starts and ends.</summary>
    public const float MaxArrowSweep = 330f;

    /// <summary>
    /// A flat curved arrow in the XY plane, facing +Z, centred on the origin (the pivot it turns about): a band of
    /// width <paramref name="width"/> along a circle of centre radius <paramref name="radius"/>, centred on the top
    /// of the circle and sweeping |<paramref name="sweepDegrees"/>| degrees (at most <see cref="MaxArrowSweep"/>),
    /// ending in an arrowhead whose tip marks the end of the sweep. A positive sweep runs counter-clockwise seen
    /// from +Z (the head on the left), a negative one clockwise. <paramref name="segmentsPerTurn"/> sets the
    /// smoothness (steps a whole circle would take, at least 8). A sweep under half a degree gives an empty mesh.
    /// </summary>
    public static MeshData TurnArrow(float radius, float width, float sweepDegrees, int segmentsPerTurn = 48)
    {
        var b = new Builder();
        string name = $"turn arrow r {radius:0.###} w {width:0.###} sweep {sweepDegrees:0.#}";
        float sweep = MathF.Min(MathF.Abs(sweepDegrees), MaxArrowSweep) * MathF.PI / 180f;
        if (!(sweep >= 0.5f * MathF.PI / 180f) || !(radius > 0) || !(width > 0)) return b.Build(name);
        float r = radius;
        float w = MathF.Min(width, r);
        // The head is 3.6 times as wide as the line (readable where the line is a few pixels), and never longer
        // than 60 % of the arc so a small sweep still shows some of its line.
        float headHalf = MathF.Min(1.8f * w, r * 0.95f);
        float headAngle = MathF.Min(w * 3f, 0.6f * r * sweep) / r;
        float dir = MathF.Sign(sweepDegrees);
        float mid = MathF.PI / 2;
        float start = mid - dir * sweep / 2, end = mid + dir * sweep / 2;
        float bodyEnd = end - dir * headAngle;
        int steps = Math.Max(1, (int)MathF.Ceiling(Math.Max(segmentsPerTurn, 8) * MathF.Abs(bodyEnd - start) / (2 * MathF.PI)));
        float inner = r - w / 2, outer = r + w / 2;
        for (int i = 0; i <= steps; i++)
        {
            float a = start + (bodyEnd - start) * i / steps;
            var (sin, cos) = MathF.SinCos(a);
            b.Vertex(new Vector3(cos * inner, sin * inner, 0), Vector3.UnitZ);
            b.Vertex(new Vector3(cos * outer, sin * outer, 0), Vector3.UnitZ);
        }
        for (int i = 0; i < steps; i++)
        {
            int a = 2 * i;
            b.FacingTriangle(a, a + 1, a + 3);
            b.FacingTriangle(a, a + 3, a + 2);
        }
        var (bs, bc) = MathF.SinCos(bodyEnd);
        var (es, ec) = MathF.SinCos(end);
        int h0 = b.Vertex(new Vector3(bc * (r - headHalf), bs * (r - headHalf), 0), Vector3.UnitZ);
        int h1 = b.Vertex(new Vector3(bc * (r + headHalf), bs * (r + headHalf), 0), Vector3.UnitZ);
        int tip = b.Vertex(new Vector3(ec * r, es * r, 0), Vector3.UnitZ);
        b.FacingTriangle(h0, h1, tip);
        return b.Build(name);
    }

    private static void AddBevelledBox(Builder b, Vector3 centre, Vector3 size, float bevel, int segments)
    {
        var h = Vector3.Abs(size) / 2;
        float r = Math.Clamp(bevel, 0, MathF.Min(h.X, MathF.Min(h.Y, h.Z)));
        segments = r > 0 ? Math.Max(segments, 1) : 0;
        var inner = h - new Vector3(r);
        Span<float> cu = stackalloc float[2 * segments + 2];
        Span<float> cv = stackalloc float[2 * segments + 2];
        for (int axis = 0; axis < 3; axis++)
        {
            // u × v points along the face normal, which fixes the winding for the + face.
            int u = (axis + 1) % 3, v = (axis + 2) % 3;
            int nu = AxisCoords(Get(inner, u), r, segments, cu);
            int nv = AxisCoords(Get(inner, v), r, segments, cv);
            foreach (float sign in stackalloc[] { 1f, -1f })
            {
                var faceNormal = Set(Vector3.Zero, axis, sign);
                int start = b.Count;
                for (int i = 0; i < nu; i++)
                {
                    for (int j = 0; j < nv; j++)
                    {
                        var p = Set(Set(Set(Vector3.Zero, axis, sign * Get(h, axis)), u, cu[i]), v, cv[j]);
                        var q = Vector3.Clamp(p, -inner, inner);
                        var d = p - q;
                        var n = r > 0 && d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : faceNormal;
                        b.Vertex(centre + (r > 0 ? q + n * r : p), n);
                    }
                }
                for (int i = 0; i < nu - 1; i++)
                {
                    for (int j = 0; j < nv - 1; j++)
                    {
                        int a = start + i * nv + j, a1 = a + nv, c = a + 1, c1 = a1 + 1;
                        if (sign > 0) { b.Triangle(a, a1, c1); b.Triangle(a, c1, c); }
                        else { b.Triangle(a, c1, a1); b.Triangle(a, c, c1); }
                    }
                }
            }
        }
    }

    /// <summary>Grid coordinates along one face axis: the bevel zone sampled at equal angles (so the rounded edge
    /// is even), then the flat middle in one step.</summary>
    private static int AxisCoords(float inner, float r, int segments, Span<float> into)
    {
        int n = 0;
        for (int k = segments; k >= 1; k--) into[n++] = -(inner + r * MathF.Tan(k * MathF.PI / 4 / segments));
        into[n++] = -inner;
        if (inner > 1e-6f) into[n++] = inner;
        for (int k = 1; k <= segments; k++) into[n++] = inner + r * MathF.Tan(k * MathF.PI / 4 / segments);
        return n;
    }

    private static float Get(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    private static Vector3 Set(Vector3 v, int axis, float value)
    {
        if (axis == 0) v.X = value;
        else if (axis == 1) v.Y = value;
        else v.Z = value;
        return v;
    }

    private static string Fmt(Vector3 v) => $"{v.X:0.###}x{v.Y:0.###}x{v.Z:0.###}";

    private sealed class Builder
    {
        private readonly List<Vector3> _positions = new();
        private readonly List<Vector3> _normals = new();
        private readonly List<ushort> _indices = new();

        public int Count => _positions.Count;

        public int Vertex(Vector3 position, Vector3 normal)
        {
            _positions.Add(position);
            _normals.Add(normal);
            return _positions.Count - 1;
        }

        public void Triangle(int a, int b, int c)
        {
            _indices.Add((ushort)a);
            _indices.Add((ushort)b);
            _indices.Add((ushort)c);
        }

        /// <summary>A triangle of a flat mesh facing +Z, wound counter-clockwise seen from +Z whatever the order given.</summary>
        public void FacingTriangle(int a, int b, int c)
        {
            var ab = _positions[b] - _positions[a];
            var ac = _positions[c] - _positions[a];
            if (ab.X * ac.Y - ab.Y * ac.X < 0) (b, c) = (c, b);
            Triangle(a, b, c);
        }

        public MeshData Build(string name)
        {
            if (_positions.Count > MaxVertices)
                throw new ArgumentException($"mesh '{name}' needs {_positions.Count} vertices; at most {MaxVertices} fit 16-bit indices");
            return new MeshData(name, _positions.ToArray(), _normals.ToArray(), _indices.ToArray());
        }
    }
}
