using System.Numerics;
using Turnfall.Engine.Raylib.Scene3D;
using Turnfall.Engine.Rendering;

namespace Turnfall.Desktop.Tests.Scene3D;

/// <summary>Which tiles of a view the smoothing pass covers (no window needed: it is arithmetic on the CPU).</summary>
public sealed class EdgeTilesTests
{
    // A 320 × 640 view (10 × 20 tiles) from an eye at (0, 1, 10) looking down −z, 60° high.
    private const int Width = 320, Height = 640;

    private static readonly Matrix4x4 ViewProjection =
        Matrix4x4.CreateLookAt(new Vector3(0, 1, 10), new Vector3(0, 1, 0), Vector3.UnitY)
        * Matrix4x4.CreatePerspectiveFieldOfView(MathF.PI / 3, Width / (float)Height, 0.1f, 100f);

    private static EdgeTiles Fresh()
    {
        var tiles = new EdgeTiles();
        tiles.Reset(Width, Height, ViewProjection);
        return tiles;
    }

    private static List<(int Column, int Row)> Marked(EdgeTiles tiles)
    {
        var marked = new List<(int, int)>();
        for (int r = 0; r < tiles.Rows; r++)
            for (int c = 0; c < tiles.Columns; c++)
                if (tiles[c, r]) marked.Add((c, r));
        return marked;
    }

    [Fact]
    public void A_box_marks_the_tiles_under_its_projection_with_a_margin_and_nothing_else()
    {
        var tiles = Fresh();
        // A unit box on the view axis 10 m ahead: its near face (9.5 m) spans ±29 px around the centre pixel both ways.
        tiles.AddMesh(MeshFactory.BevelledBox(Vector3.One, 0.05f), Matrix4x4.CreateTranslation(0, 1, 0), receivesShadows: true);
        var marked = Marked(tiles);
        Assert.Contains((5, 10), marked);   // the centre pixel (160, 320)
        Assert.Contains((4, 9), marked);    // up-left of it, within the box and its margin
        Assert.All(marked, t => Assert.InRange(t.Column, 4, 5));
        Assert.All(marked, t => Assert.InRange(t.Row, 9, 10));
    }

    [Fact]
    public void A_ground_plane_marks_its_edges_and_horizon_but_not_its_inside()
    {
        var tiles = Fresh();
        // 200 m square under the eye: its near half lies behind the eye, its far edge is the horizon.
        tiles.AddMesh(MeshFactory.Plane(200, 200), Matrix4x4.Identity, receivesShadows: false);
        var marked = Marked(tiles);
        Assert.NotEmpty(marked);
        Assert.True(marked.Count < tiles.Columns * tiles.Rows / 2, $"{marked.Count} tiles marked of {tiles.Columns * tiles.Rows}");
        // The far edge, 110 m away and 1 m below the eye, lies just under the view's middle, across the whole view.
        int horizon = marked.Where(t => t.Row is 10 or 11).Select(t => t.Column).Distinct().Count();
        Assert.Equal(tiles.Columns, horizon);
        // The ground straight ahead, below the horizon, is smooth inside.
        Assert.DoesNotContain((3, 16), marked);
    }

    [Fact]
    public void A_shadowed_plane_or_a_box_reaching_behind_the_eye_counts_by_its_bounds()
    {
        var shadowed = Fresh();
        shadowed.AddMesh(MeshFactory.Plane(200, 200), Matrix4x4.Identity, receivesShadows: true);
        Assert.Equal(shadowed.Columns * shadowed.Rows, Marked(shadowed).Count);

        var behind = Fresh();
        behind.AddWorldBox(new Vector3(-0.1f, 0.9f, 9), new Vector3(0.1f, 1.1f, 11));
        Assert.Equal(behind.Columns * behind.Rows, Marked(behind).Count);
    }

    [Fact]
    public void Reset_clears_the_marks_of_the_frame_before()
    {
        var tiles = Fresh();
        tiles.MarkAll();
        tiles.Reset(Width, Height, ViewProjection);
        Assert.Empty(Marked(tiles));
    }
}
