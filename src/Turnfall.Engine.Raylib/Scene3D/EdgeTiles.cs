using System.Numerics;
using Turnfall.Engine.Rendering;

namespace Turnfall.Engine.Raylib.Scene3D;

/// <summary>
/// Which square tiles of a view can hold an edge worth smoothing: those that the screen bounds of a drawn object
/// touch. The smoothing pass runs only there and copies every other pixel as it is. Away from objects the view
/// shows the background gradient, fog and the ground's smooth shading, where the smoothing test finds no
/// contrast and leaves the pixel unchanged anyway, so the picture is the same; the pass reads every pixel it covers
/// several times, and under a software rasteriser that is most of its cost. A flat object of one or two triangles
/// that receives no shadow (a ground plane) marks only the tiles along its triangles' edges: its inside is smooth
/// and its bounds would cover half the view. Conservative everywhere else: a point behind the eye marks the whole
/// view. Pixels are counted from the view's top-left corner. Filled once per window frame; no allocation once the
/// view size is settled.
/// </summary>
internal sealed class EdgeTiles
{
    /// <summary>Tile edge in pixels.</summary>
    public const int TileSize = 32;

    /// <summary>Pixels added around every bound: the smoothing of a pixel reads its neighbours one pixel away.</summary>
    private const float Margin = 2f;

    /// <summary>Clip-space w below which a point counts as behind the eye.</summary>
    private const float NearW = 0.01f;

    private bool[] _marked = [];
    private Matrix4x4 _viewProjection;
    private int _width;
    private int _height;

    /// <summary>Tiles across.</summary>
    public int Columns { get; private set; }

    /// <summary>Tiles down.</summary>
    public int Rows { get; private set; }

    /// <summary>Whether tile (<paramref name="column"/>, <paramref name="row"/>) needs smoothing.</summary>
    public bool this[int column, int row] => _marked[row * Columns + column];

    /// <summary>Starts a frame of a <paramref name="width"/> × <paramref name="height"/> pixel view seen through
    /// <paramref name="viewProjection"/> (row-vector order, world to clip space) with no tile marked.</summary>
    public void Reset(int width, int height, Matrix4x4 viewProjection)
    {
        _width = width;
        _height = height;
        _viewProjection = viewProjection;
        Columns = (width + TileSize - 1) / TileSize;
        Rows = (height + TileSize - 1) / TileSize;
        if (_marked.Length != Columns * Rows) _marked = new bool[Columns * Rows];
        else Array.Clear(_marked);
    }

    /// <summary>Marks every tile.</summary>
    public void MarkAll() => Array.Fill(_marked, true);

    /// <summary>Marks the tiles of a mesh drawn with <paramref name="world"/>: along its triangles' edges for a flat
    /// mesh of at most two triangles that shows no shadow, else under its projected bounds.</summary>
    public void AddMesh(MeshData mesh, Matrix4x4 world, bool receivesShadows)
    {
        var m = world * _viewProjection;
        if (mesh.TriangleCount <= 2 && !receivesShadows)
        {
            var idx = mesh.Indices;
            var pos = mesh.Positions;
            for (int t = 0; t + 2 < idx.Length; t += 3)
                for (int e = 0; e < 3; e++)
                    Segment(Vector4.Transform(new Vector4(pos[idx[t + e]], 1), m), Vector4.Transform(new Vector4(pos[idx[t + (e + 1) % 3]], 1), m));
            return;
        }
        AddBox(mesh.BoundsMin, mesh.BoundsMax, m);
    }

    /// <summary>Marks the tiles under the projected axis-aligned world box <paramref name="min"/>–<paramref name="max"/>.</summary>
    public void AddWorldBox(Vector3 min, Vector3 max) => AddBox(min, max, _viewProjection);

    private void AddBox(Vector3 min, Vector3 max, Matrix4x4 toClip)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
            var p = Vector4.Transform(new Vector4(corner, 1), toClip);
            if (p.W < NearW)
            {
                MarkAll();
                return;
            }
            var s = ToPixels(p);
            x0 = MathF.Min(x0, s.X);
            x1 = MathF.Max(x1, s.X);
            y0 = MathF.Min(y0, s.Y);
            y1 = MathF.Max(y1, s.Y);
        }
        MarkRect(x0, y0, x1, y1);
    }

    /// <summary>Marks the tiles along a clip-space segment, cut where it passes behind the eye.</summary>
    private void Segment(Vector4 a, Vector4 b)
    {
        if (a.W < NearW && b.W < NearW) return;
        if (a.W < NearW) a = Vector4.Lerp(a, b, (NearW - a.W) / (b.W - a.W));
        else if (b.W < NearW) b = Vector4.Lerp(b, a, (NearW - b.W) / (a.W - b.W));
        var pa = ToPixels(a);
        var pb = ToPixels(b);
        // A point just in front of the eye lies far outside the view: walk only the part inside it.
        if (!ClipToView(ref pa, ref pb)) return;
        float length = Vector2.Distance(pa, pb);
        // Quarter-tile steps: a segment that crosses a tile only at its corner may still miss it by a few pixels.
        int steps = (int)(length / (TileSize * 0.25f)) + 1;
        for (int i = 0; i <= steps; i++)
        {
            var p = Vector2.Lerp(pa, pb, i / (float)steps);
            MarkRect(p.X, p.Y, p.X, p.Y);
        }
    }

    /// <summary>Cuts the segment to the view's rectangle widened by a tile (Liang–Barsky); false when it misses.</summary>
    private bool ClipToView(ref Vector2 a, ref Vector2 b)
    {
        float t0 = 0, t1 = 1;
        var d = b - a;
        float lo = -TileSize, hiX = _width + TileSize, hiY = _height + TileSize;
        if (!Clip(-d.X, a.X - lo, ref t0, ref t1) || !Clip(d.X, hiX - a.X, ref t0, ref t1)
            || !Clip(-d.Y, a.Y - lo, ref t0, ref t1) || !Clip(d.Y, hiY - a.Y, ref t0, ref t1)) return false;
        var start = a;
        a = start + d * t0;
        b = start + d * t1;
        return true;
    }

    private static bool Clip(float p, float q, ref float t0, ref float t1)
    {
        if (p == 0) return q >= 0;
        float r = q / p;
        if (p < 0)
        {
            if (r > t1) return false;
            if (r > t0) t0 = r;
        }
        else
        {
            if (r < t0) return false;
            if (r < t1) t1 = r;
        }
        return true;
    }

    /// <summary>Clip space to view pixels, top-left origin.</summary>
    private Vector2 ToPixels(Vector4 clip) =>
        new((clip.X / clip.W * 0.5f + 0.5f) * _width, (0.5f - clip.Y / clip.W * 0.5f) * _height);

    private void MarkRect(float x0, float y0, float x1, float y1)
    {
        int c0 = Math.Max(0, (int)MathF.Floor((x0 - Margin) / TileSize)), c1 = Math.Min(Columns - 1, (int)MathF.Floor((x1 + Margin) / TileSize));
        int r0 = Math.Max(0, (int)MathF.Floor((y0 - Margin) / TileSize)), r1 = Math.Min(Rows - 1, (int)MathF.Floor((y1 + Margin) / TileSize));
        for (int r = r0; r <= r1; r++)
            for (int c = c0; c <= c1; c++) _marked[r * Columns + c] = true;
    }
}
