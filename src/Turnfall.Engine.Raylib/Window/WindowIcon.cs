using System.Numerics;
using Turnfall.Engine.Raylib.Ui;

namespace Turnfall.Engine.Raylib.Window;

/// <summary>The window's icon, painted in code like the rest of the art: a teal tile with a tilted plank, one ball
/// on it and one dropping off its low end into a cup — the game in one picture.</summary>
internal static class WindowIcon
{
    /// <summary>Edge of the icon in pixels.</summary>
    public const int Size = 64;

    private static readonly Color Tile = Color.FromHex("#2EC4B6");
    private static readonly Color TileEdge = Color.FromHex("#1E9C90");
    private static readonly Color Plank = Color.FromHex("#FFF4E0");
    private static readonly Color Ball = Color.FromHex("#F2545B");
    private static readonly Color Ball2 = Color.FromHex("#FFC83D");
    private static readonly Color Cup = Color.FromHex("#FFFFFF").WithAlpha(0.85f);

    /// <summary>RGBA8 pixels, top row first.</summary>
    public static byte[] Paint()
    {
        var c = new ArtCanvas(Size, Size, 1);
        var centre = new Vector2(Size / 2f);
        c.Fill(p => Sdf.Box(p, centre, new Vector2(31), 13), TileEdge);
        c.Fill(p => Sdf.Box(p, centre - new Vector2(0, 1.5f), new Vector2(30, 28.5f), 12), Tile);
        // The plank slopes down to the right, y being down here.
        c.Fill(p => Tilted(p, new Vector2(25, 28), new Vector2(19, 3.5f), 0.38f, 3f), Plank);
        c.Fill(p => Sdf.Circle(p, new Vector2(16, 15f), 6.5f), Ball);
        c.Fill(p => Sdf.Circle(p, new Vector2(47.5f, 38), 5.5f), Ball2);
        // The cup: an open box, its two walls and floor.
        c.Fill(p => MathF.Min(MathF.Min(Sdf.Segment(p, new Vector2(38, 42), new Vector2(39.5f, 54), 2f), Sdf.Segment(p, new Vector2(56, 42), new Vector2(54.5f, 54), 2f)),
            Sdf.Segment(p, new Vector2(39.5f, 54), new Vector2(54.5f, 54), 2f)), Cup);
        var mips = c.ToRgba8WithMipmaps(Tile, out _);
        return mips[..(Size * Size * 4)];
    }

    /// <summary>A rounded box turned by <paramref name="angle"/> radians about its centre.</summary>
    private static float Tilted(Vector2 p, Vector2 centre, Vector2 half, float angle, float radius)
    {
        var d = p - centre;
        float cos = MathF.Cos(angle), sin = MathF.Sin(angle);
        var local = new Vector2(d.X * cos + d.Y * sin, -d.X * sin + d.Y * cos);
        return Sdf.Box(local + centre, centre, half, radius);
    }
}
