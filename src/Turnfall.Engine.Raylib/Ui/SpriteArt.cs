using System.Numerics;
using Turnfall.Engine.UI;

namespace Turnfall.Engine.Raylib.Ui;

/// <summary>
/// Paints the interface sprites the game's data names (<c>assets/sprites</c>, see <see cref="SpriteLoader"/>), by
/// name; a sprite without art here is drawn as a plain rectangle. Art is laid out in the sprite's native units
/// with y down. Shapes meant to be tinted by the image colour are white or grey; stars, the coin and the angry
/// face carry their own colours.
/// </summary>
internal static class SpriteArt
{
    /// <summary>Texels per canvas unit: textures are painted at twice the native size and mipmapped, so they stay
    /// sharp on large windows and smooth on small ones.</summary>
    public const float TexelsPerUnit = 2f;

    private static readonly Color Gold = Color.FromHex("#FFC83D");
    private static readonly Color GoldDark = Color.FromHex("#E0981C");
    private static readonly Color GoldLight = Color.FromHex("#FFE28A");
    private static readonly Color Ink = Color.FromHex("#2D3142");
    private static readonly Color Lip = new(0.78f, 0.8f, 0.85f);

    /// <summary>The plain white square drawn under images without a sprite (painted whether or not the data lists it).</summary>
    public static readonly Sprite PlainWhite = new("ui/white", new Vector2(32, 32));

    /// <summary>Whether there is art for <paramref name="name"/>.</summary>
    public static bool Has(string name) => Painter(name) is not null;

    /// <summary>RGBA8 texels of the sprite at <see cref="TexelsPerUnit"/> with its mipmap chain (see
    /// <see cref="ArtCanvas.ToRgba8WithMipmaps"/>), or null when there is no art for it.</summary>
    public static byte[]? Paint(Sprite sprite, out int width, out int height, out int levels)
    {
        levels = 0;
        width = (int)MathF.Round(sprite.NativeSize.X * TexelsPerUnit);
        height = (int)MathF.Round(sprite.NativeSize.Y * TexelsPerUnit);
        var painter = Painter(sprite.Name);
        if (painter is null) return null;
        var canvas = new ArtCanvas(width, height, TexelsPerUnit);
        var bleed = painter(canvas, sprite.NativeSize);
        return canvas.ToRgba8WithMipmaps(bleed, out levels);
    }

    private static Func<ArtCanvas, Vector2, Color>? Painter(string name) => name switch
    {
        "ui/panel" => PaintPanel,
        "ui/pill" => PaintPill,
        "ui/bar" => PaintBar,
        "ui/star" => PaintStar,
        "ui/star_outline" => PaintStarOutline,
        "ui/coin" => PaintCoin,
        "ui/finger" => PaintFinger,
        "ui/restart" => PaintRestart,
        "ui/check" => PaintCheck,
        "ui/cross" => PaintCross,
        "ui/angry" => PaintAngry,
        "ui/white" => PaintWhite,
        "ui/circle" => PaintCircle,
        "ui/chevron" => PaintChevron,
        _ => null,
    };

    private static Color PaintWhite(ArtCanvas c, Vector2 size)
    {
        c.Fill(_ => -1000, Color.White);
        return Color.White;
    }

    private static Color PaintCircle(ArtCanvas c, Vector2 size)
    {
        var centre = size / 2;
        c.Fill(p => Sdf.Circle(p, centre, size.X / 2 - 1), Color.White);
        return Color.White;
    }

    // A white face over a grey body that shows as a lip along the bottom edge; both stay inside the nine-slice
    // borders so the lip keeps its thickness however the panel is stretched.
    private static Color PaintPanel(ArtCanvas c, Vector2 size)
    {
        const float radius = 40, lip = 10;
        var half = size / 2 - Vector2.One;
        c.Fill(p => Sdf.Box(p, size / 2, half, radius), Lip);
        c.Fill(p => Sdf.Box(p, new Vector2(size.X / 2, size.Y / 2 - lip / 2), half - new Vector2(0, lip / 2), radius), Color.White);
        return Lip;
    }

    private static Color PaintPill(ArtCanvas c, Vector2 size)
    {
        const float radius = 56, lip = 12;
        var half = size / 2 - Vector2.One;
        c.Fill(p => Sdf.Box(p, size / 2, half, radius), Lip);
        c.Fill(p => Sdf.Box(p, new Vector2(size.X / 2, size.Y / 2 - lip / 2), half - new Vector2(0, lip / 2), radius), Color.White);
        return Lip;
    }

    private static Color PaintBar(ArtCanvas c, Vector2 size)
    {
        c.Fill(p => Sdf.Box(p, size / 2, size / 2 - Vector2.One, 32), Color.White);
        return Color.White;
    }

    private static Color PaintStar(ArtCanvas c, Vector2 size)
    {
        var centre = new Vector2(size.X / 2, size.Y / 2 + 4);
        const float outer = 60, inner = 0.5f, round = 7, rim = 6;
        var star = Sdf.Star(centre, outer, inner, round);
        c.Fill(star, GoldDark);
        c.Fill(p => star(p) + rim, Gold);
        c.Fill(p => MathF.Max(star(p) + rim + 4, Sdf.Circle(p, centre + new Vector2(-18, -22), 30)), GoldLight.WithAlpha(0.85f));
        return GoldDark;
    }

    private static Color PaintStarOutline(ArtCanvas c, Vector2 size)
    {
        var centre = new Vector2(size.X / 2, size.Y / 2 + 4);
        const float outer = 56, inner = 0.5f, round = 7;
        var stroke = new Color(0.64f, 0.67f, 0.73f);
        var star = Sdf.Star(centre, outer, inner, round);
        c.Fill(star, new Color(0.16f, 0.18f, 0.24f, 0.35f));
        c.Fill(p => MathF.Abs(star(p)) - 4.5f, stroke);
        return stroke;
    }

    private static Color PaintCoin(ArtCanvas c, Vector2 size)
    {
        var centre = size / 2;
        var mark = Color.FromHex("#EBA92E");
        c.Fill(p => Sdf.Circle(p, centre, 61), GoldDark);
        c.Fill(p => Sdf.Circle(p, centre, 52), Gold);
        c.Fill(p => MathF.Abs(Vector2.Distance(p, centre) - 43) - 2.5f, mark);
        c.Fill(p => Sdf.Box(p, centre, new Vector2(9, 22), 9), mark);
        c.Fill(p => Sdf.Arc(p, centre, 46, 3, MathF.PI * 1.08f, MathF.PI * 0.32f), Color.White.WithAlpha(0.6f));
        return GoldDark;
    }

    // Drawn back to front, each part with its own outline, so the fingers and the thumb read as separate shapes
    // over the palm.
    private static Color PaintFinger(ArtCanvas c, Vector2 size)
    {
        const float outline = 5.5f;
        c.FillOutlined(p => Sdf.Box(p, new(72, 118), new(32, 27), 18), Color.White, Ink, outline);
        c.FillOutlined(p => Sdf.Segment(p, new(58, 22), new(58, 104), 14), Color.White, Ink, outline);
        c.FillOutlined(p => Sdf.Segment(p, new(111, 98), new(111, 112), 9), Color.White, Ink, outline);
        c.FillOutlined(p => Sdf.Segment(p, new(96, 90), new(96, 106), 11), Color.White, Ink, outline);
        c.FillOutlined(p => Sdf.Segment(p, new(80, 84), new(80, 102), 12), Color.White, Ink, outline);
        c.FillOutlined(p => Sdf.Segment(p, new(46, 118), new(31, 98), 11.5f), Color.White, Ink, outline);
        return Ink;
    }

    // Points right; a left one is the same sprite turned half round.
    private static Color PaintChevron(ArtCanvas c, Vector2 size)
    {
        c.Fill(p => MathF.Min(Sdf.Segment(p, new(50, 28), new(86, 64), 12), Sdf.Segment(p, new(86, 64), new(50, 100), 12)), Color.White);
        return Color.White;
    }

    private static Color PaintRestart(ArtCanvas c, Vector2 size)
    {
        var centre = size / 2;
        const float radius = 38, half = 9.5f;
        float from = -MathF.PI * 0.2f, sweep = MathF.PI * 1.55f;
        float end = from + sweep;
        var e = centre + radius * new Vector2(MathF.Cos(end), MathF.Sin(end));
        var tangent = new Vector2(-MathF.Sin(end), MathF.Cos(end));
        var normal = new Vector2(MathF.Cos(end), MathF.Sin(end));
        Vector2[] head = [e + tangent * 24, e + normal * 22 - tangent * 4, e - normal * 22 - tangent * 4];
        c.Fill(p => MathF.Min(Sdf.Arc(p, centre, radius, half, from, sweep - 0.15f), Sdf.Polygon(p, head) - 2), Color.White);
        return Color.White;
    }

    private static Color PaintCheck(ArtCanvas c, Vector2 size)
    {
        c.Fill(p => MathF.Min(Sdf.Segment(p, new(28, 66), new(52, 90), 11), Sdf.Segment(p, new(52, 90), new(100, 38), 11)), Color.White);
        return Color.White;
    }

    private static Color PaintCross(ArtCanvas c, Vector2 size)
    {
        c.Fill(p => MathF.Min(Sdf.Segment(p, new(34, 34), new(94, 94), 11), Sdf.Segment(p, new(94, 34), new(34, 94), 11)), Color.White);
        return Color.White;
    }

    private static Color PaintAngry(ArtCanvas c, Vector2 size)
    {
        var centre = size / 2;
        var rim = Color.FromHex("#D8452F");
        var face = Color.FromHex("#FF6A4B");
        var ink = Color.FromHex("#4A1C17");
        c.Fill(p => Sdf.Circle(p, centre, 60), rim);
        c.Fill(p => Sdf.Circle(p, centre, 54), face);
        c.Fill(p => MathF.Max(Sdf.Circle(p, centre, 48), Sdf.Circle(p, centre + new Vector2(-14, -18), 30)), Color.FromHex("#FF8A6B").WithAlpha(0.7f));
        c.Fill(p => MathF.Min(Sdf.Segment(p, new(31, 42), new(55, 53), 5.5f), Sdf.Segment(p, new(97, 42), new(73, 53), 5.5f)), ink);
        c.Fill(p => MathF.Min(Sdf.Circle(p, new(46, 66), 7.5f), Sdf.Circle(p, new(82, 66), 7.5f)), ink);
        c.Fill(p => Sdf.Arc(p, new(64, 106), 21, 5, MathF.PI * 1.15f, MathF.PI * 0.7f), ink);
        return rim;
    }
}
