/*
 * Checks the geometry that MeshFactory produces: unit normals, index ranges, triangle winding,
 * vertex and triangle counts, and bounds. Mesh names act as theory data, and Make turns a name
 * into a mesh, so the general rules run over a whole list of shapes while the remaining tests
 * build one shape with known numbers. The shapes are expected to be centred on the origin, which
 * is why bounds are compared with half sizes and positions double as outward directions.
 * AssertVector does the tolerant vector comparison for the bounds.
 */
using System.Numerics;
using Turnfall.Engine.Rendering;

namespace Turnfall.Engine.Tests.Rendering;

public class MeshFactoryTests
{
    /// <summary>
    /// Names rather than MeshData travel through the theory, so a failing case is reported by a
    /// readable name. A name added here also needs an arm in Make, otherwise it silently tests the
    /// plane.
    /// </summary>
    public static TheoryData<string> Meshes => new() { "box", "sharp box", "flat box", "sphere", "cylinder", "cup", "plane", "arrow", "clockwise arrow", "half-turn arrow" };

    /// <summary>
    /// Chooses dimensions that reach different branches: "sharp box" has no bevel, "flat box" asks
    /// for a 0.5 bevel on a side of 0.2 and so depends on clamping, and the arrows cover both turn
    /// directions. The discard arm serves "plane" as well as an unknown name.
    /// </summary>
    private static MeshData Make(string which) => which switch
    {
        "box" => MeshFactory.BevelledBox(new Vector3(3, 0.5f, 1), 0.1f, 2),
        "sharp box" => MeshFactory.BevelledBox(new Vector3(1, 2, 3), 0),
        "flat box" => MeshFactory.BevelledBox(new Vector3(2, 0.2f, 2), 0.5f, 3),
        "sphere" => MeshFactory.Sphere(0.45f, 12),
        "cylinder" => MeshFactory.Cylinder(0.5f, 2, 20),
        "cup" => MeshFactory.Cup(new Vector3(2, 1.2f, 1), 0.08f),
        "arrow" => MeshFactory.TurnArrow(0.8f, 0.04f, 90),
        "clockwise arrow" => MeshFactory.TurnArrow(0.8f, 0.04f, -60),
        "half-turn arrow" => MeshFactory.TurnArrow(0.2f, 0.04f, 180, 12),
        _ => MeshFactory.Plane(10, 6),
    };

    [Theory]
    [MemberData(nameof(Meshes))]
    public void Every_normal_is_unit_length_and_every_triangle_winds_towards_its_normals(string which)
    {
        var m = Make(which);
        Assert.All(m.Normals, n => Assert.Equal(1f, n.Length(), 4));
        // Checked before the loop below, which uses the indices to read positions and normals
        // directly.
        Assert.All(m.Indices, i => Assert.InRange(i, 0, m.VertexCount - 1));
        for (int t = 0; t < m.TriangleCount; t++)
        {
            int a = m.Indices[3 * t], b = m.Indices[3 * t + 1], c = m.Indices[3 * t + 2];
            // The cross product of two edges points to the side from which a, b, c run
            // counter-clockwise, and its length is twice the triangle's area.
            var face = Vector3.Cross(m.Positions[b] - m.Positions[a], m.Positions[c] - m.Positions[a]);
            // The limit applies to the squared length, so the cross product must be longer than
            // 1e-7, an area above 5e-8. Without this check a collapsed triangle would fail the
            // next assertion with a misleading winding message.
            Assert.True(face.LengthSquared() > 1e-14f, $"{which}: triangle {t} is degenerate");
            // The sum needs no division by three, because only the sign of the dot product
            // matters. It lets smooth shapes pass, where the three corner normals differ from the
            // face direction.
            var avg = m.Normals[a] + m.Normals[b] + m.Normals[c];
            Assert.True(Vector3.Dot(face, avg) > 0, $"{which}: triangle {t} winds away from its normals");
        }
    }

    /// <summary>
    /// With the centre at the origin, a vertex position is itself the outward direction. The cup is
    /// left out because its inner walls face the middle, and the plane because its normals are
    /// perpendicular to its positions, giving a dot product of 0.
    /// </summary>
    [Theory]
    [InlineData("box")]
    [InlineData("sharp box")]
    [InlineData("flat box")]
    [InlineData("sphere")]
    [InlineData("cylinder")]
    public void Normals_of_convex_shapes_point_away_from_the_centre(string which)
    {
        var m = Make(which);
        for (int i = 0; i < m.VertexCount; i++)
            Assert.True(Vector3.Dot(m.Normals[i], m.Positions[i]) > 0, $"{which}: vertex {i} normal points inwards");
    }

    /// <summary>
    /// The counts match six faces, each its own grid. Without a bevel a face has 4 vertices and 2
    /// triangles. With s segments it has 2(s + 1) vertices per side: s = 2 gives 6 x 6 x 6 = 216
    /// vertices and 6 x 5 x 5 x 2 = 300 triangles.
    /// </summary>
    [Theory]
    [InlineData(0f, 1, 24, 12)]
    [InlineData(0.1f, 1, 96, 108)]
    [InlineData(0.1f, 2, 216, 300)]
    public void Bevelled_box_has_the_expected_counts_and_exact_bounds(float bevel, int segments, int vertices, int triangles)
    {
        var size = new Vector3(3, 0.6f, 1.2f);
        var m = MeshFactory.BevelledBox(size, bevel, segments);
        Assert.Equal(vertices, m.VertexCount);
        Assert.Equal(triangles, m.TriangleCount);
        AssertVector(-size / 2, m.BoundsMin);
        AssertVector(size / 2, m.BoundsMax);
    }

    [Fact]
    public void Bevelled_box_rounds_its_corners_and_keeps_flat_faces()
    {
        var size = new Vector3(2, 1, 1);
        var m = MeshFactory.BevelledBox(size, 0.2f, 2);
        // The sum of absolute coordinates is largest at a box corner, here (2 + 1 + 1) / 2 = 2, so
        // rounding the corners must lower the maximum.
        float sharpCorner = (size.X + size.Y + size.Z) / 2;
        float farthest = m.Positions.Max(p => MathF.Abs(p.X) + MathF.Abs(p.Y) + MathF.Abs(p.Z));
        Assert.True(farthest < sharpCorner - 0.05f, $"corner reaches {farthest}, sharp corner is {sharpCorner}");
        // The top face is flat where the bevel does not reach.
        Assert.Contains(m.Positions.Select((p, i) => (p, i)), v => MathF.Abs(v.p.Y - 0.5f) < 1e-5f && MathF.Abs(v.p.X) < 0.81f && Vector3.Distance(m.Normals[v.i], Vector3.UnitY) < 1e-5f);
    }

    [Fact]
    public void Bevel_larger_than_the_box_is_clamped_to_half_its_smallest_side()
    {
        // The smallest side is 0.2, so the bevel of 5 has to shrink to 0.1. The bounds must still
        // be the full half size, and the NaN check catches a normal made by normalising a zero
        // vector.
        var m = MeshFactory.BevelledBox(new Vector3(2, 0.2f, 2), 5f, 2);
        AssertVector(new Vector3(1, 0.1f, 1), m.BoundsMax);
        Assert.All(m.Normals, n => Assert.False(float.IsNaN(n.X)));
    }

    [Fact]
    public void Sphere_with_twelve_rings_has_no_pole_slivers_and_lies_on_its_radius()
    {
        var m = MeshFactory.Sphere(0.45f, 12);
        // Twelve divisions need 13 rows and 13 columns of vertices, the last column repeating the
        // first at the seam. Of the 288 grid triangles, 24 are dropped, one per column at each
        // pole, where a quad has shrunk to a single triangle, leaving 264.
        Assert.Equal(13 * 13, m.VertexCount);
        Assert.Equal(12 * 12 * 2 - 2 * 12, m.TriangleCount);
        Assert.All(m.Positions, p => Assert.Equal(0.45f, p.Length(), 4));
    }

    [Fact]
    public void Cylinder_has_smooth_sides_and_flat_caps_at_half_height()
    {
        var m = MeshFactory.Cylinder(0.5f, 2, 20);
        // The side takes two rings of 21, with the seam vertex doubled, and each cap has its own
        // 22 vertices so that its flat normals stay separate from the side's: 86 in total. The
        // triangles are 40 on the side and 20 per cap.
        Assert.Equal(42 + 2 * 22, m.VertexCount);
        Assert.Equal(80, m.TriangleCount);
        AssertVector(new Vector3(0.5f, 1, 0.5f), m.BoundsMax);
        Assert.Contains(m.Normals, n => n == Vector3.UnitY);
        Assert.Contains(m.Normals, n => n == -Vector3.UnitY);
    }

    [Fact]
    public void Cup_is_open_at_the_top_and_fills_its_outer_size()
    {
        var size = new Vector3(2, 1.2f, 1);
        var m = MeshFactory.Cup(size, 0.1f);
        AssertVector(-size / 2, m.BoundsMin);
        AssertVector(size / 2, m.BoundsMax);
        // Nothing covers the opening: no vertex at the rim height inside the walls.
        Assert.DoesNotContain(m.Positions, p => p.Y > 0.5f && MathF.Abs(p.X) < 0.85f && MathF.Abs(p.Z) < 0.35f);
        // The floor's upper face looks up into the cup.
        Assert.Contains(m.Positions.Select((p, i) => (p, i)), v => MathF.Abs(v.p.Y - (-0.5f)) < 1e-4f && Vector3.Distance(m.Normals[v.i], Vector3.UnitY) < 1e-5f);
    }

    [Fact]
    public void Plane_faces_up_with_two_triangles()
    {
        var m = MeshFactory.Plane(10, 6);
        Assert.Equal(4, m.VertexCount);
        Assert.Equal(2, m.TriangleCount);
        AssertVector(new Vector3(5, 0, 3), m.BoundsMax);
    }

    [Theory]
    [InlineData(90f)]
    [InlineData(-90f)]
    [InlineData(60f)]
    [InlineData(-180f)]
    [InlineData(400f)]
    public void Turn_arrow_sweeps_its_angle_over_the_top_with_the_head_at_the_end_of_the_turn(float sweep)
    {
        const float r = 0.5f, w = 0.04f;
        var m = MeshFactory.TurnArrow(r, w, sweep);
        // A sweep of 400 is cut to MaxArrowSweep, so the expected angles come from the shown sweep
        // and not from the requested one.
        float shown = MathF.Min(MathF.Abs(sweep), MeshFactory.MaxArrowSweep);
        Assert.All(m.Positions, p => Assert.Equal(0f, p.Z));
        Assert.All(m.Normals, n => Assert.Equal(Vector3.UnitZ, n));

        // Angles about the origin, from the top of the circle, counter-clockwise positive.
        var angles = m.Positions.Select(p => MathF.Atan2(-p.X, p.Y) * 180 / MathF.PI).ToList();
        // The arc is centred on the top. A sweep of 90 runs from -45 to a head at 45, and a sweep
        // of -90 runs from 45 to a head at -45.
        float head = MathF.Sign(sweep) * shown / 2, tail = -head;
        // The tip is the vertex furthest along the turn, hence the largest angle for a positive
        // sweep and the smallest for a negative one.
        int tip = angles.IndexOf(sweep > 0 ? angles.Max() : angles.Min());
        Assert.Equal(head, angles[tip], 2);
        Assert.Equal(r, m.Positions[tip].Length(), 4);
        Assert.Equal(tail, sweep > 0 ? angles.Min() : angles.Max(), 2);
        // The head is wider than the line: some vertex lies further out than the line's outer edge.
        Assert.Contains(m.Positions, p => p.Length() > r + w);
        // With r = 0.5 and w = 0.04 the head may reach 0.0724 to either side of the circle, so
        // radii stay between 0.4276 and 0.5724.
        Assert.All(m.Positions, p => Assert.InRange(p.Length(), r - 1.81f * w, r + 1.81f * w));
    }

    [Fact]
    public void Turn_arrow_of_no_sweep_is_empty()
    {
        // A sweep as small as 0.2 degrees counts as none and yields an empty mesh rather than an
        // exception, as does a radius of zero.
        Assert.Equal(0, MeshFactory.TurnArrow(0.5f, 0.04f, 0.2f).VertexCount);
        Assert.Equal(0, MeshFactory.TurnArrow(0, 0.04f, 90).VertexCount);
    }

    /// <summary>
    /// Compares to four decimals, since the bounds come from float arithmetic, and component by
    /// component, so a failure shows which axis differs.
    /// </summary>
    private static void AssertVector(Vector3 expected, Vector3 actual)
    {
        Assert.Equal(expected.X, actual.X, 4);
        Assert.Equal(expected.Y, actual.Y, 4);
        Assert.Equal(expected.Z, actual.Z, 4);
    }
}
