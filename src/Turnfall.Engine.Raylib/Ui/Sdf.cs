using System.Numerics;

namespace Turnfall.Engine.Raylib.Ui;

/// <summary>Signed distances of 2D shapes (negative inside), in art units with y down, for painting sprites.</summary>
internal static class Sdf
{
    public static float Circle(Vector2 p, Vector2 c, float r) => Vector2.Distance(p, c) - r;

    /// <summary>Rounded box centred on <paramref name="c"/> with half size <paramref name="half"/> and corner radius <paramref name="r"/>.</summary>
    public static float Box(Vector2 p, Vector2 c, Vector2 half, float r)
    {
        var q = Vector2.Abs(p - c) - half + new Vector2(r);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - r;
    }

    /// <summary>Capsule: the segment a–b thickened by radius <paramref name="r"/>.</summary>
    public static float Segment(Vector2 p, Vector2 a, Vector2 b, float r)
    {
        var pa = p - a;
        var ba = b - a;
        float h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0, 1);
        return (pa - ba * h).Length() - r;
    }

    /// <summary>Closed polygon (any winding).</summary>
    public static float Polygon(Vector2 p, ReadOnlySpan<Vector2> v)
    {
        float d = Vector2.DistanceSquared(p, v[0]);
        float s = 1;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0, 1);
            d = MathF.Min(d, b.LengthSquared());
            bool c1 = p.Y >= v[i].Y, c2 = p.Y < v[j].Y, c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
        }
        return s * MathF.Sqrt(d);
    }

    /// <summary>Round-capped arc of radius <paramref name="radius"/> and half thickness <paramref name="half"/>, from angle
    /// <paramref name="from"/> sweeping <paramref name="sweep"/> radians (y down: positive turns clockwise on screen).</summary>
    public static float Arc(Vector2 p, Vector2 c, float radius, float half, float from, float sweep)
    {
        var d = p - c;
        float t = MathF.Atan2(d.Y, d.X) - from;
        t -= MathF.Floor(t / MathF.Tau) * MathF.Tau;
        if (t <= sweep) return MathF.Abs(d.Length() - radius) - half;
        var e0 = c + radius * new Vector2(MathF.Cos(from), MathF.Sin(from));
        var e1 = c + radius * new Vector2(MathF.Cos(from + sweep), MathF.Sin(from + sweep));
        return MathF.Min(Vector2.Distance(p, e0), Vector2.Distance(p, e1)) - half;
    }

    /// <summary>Five-pointed star, first point straight up, with rounded tips of radius <paramref name="round"/>:
    /// returns the distance function (the corners are worked out once).</summary>
    public static Func<Vector2, float> Star(Vector2 c, float outer, float innerRatio, float round)
    {
        var v = new Vector2[10];
        float ro = outer - round, ri = outer * innerRatio - round * 0.5f;
        for (int i = 0; i < 10; i++)
        {
            float a = -MathF.PI / 2 + i * MathF.PI / 5;
            float r = i % 2 == 0 ? ro : ri;
            v[i] = c + r * new Vector2(MathF.Cos(a), MathF.Sin(a));
        }
        return p => Polygon(p, v) - round;
    }
}
