namespace Turnfall.Engine;

/// <summary>
/// Smooth 2D gradient noise (Perlin's improved noise): continuous, with continuous first and second derivatives,
/// varying over about one unit of input, with values in 0..1 (0.5 at every integer lattice point). The lattice is
/// a permutation shuffled by a <see cref="SeededRandom"/>, so a seed gives the same field in every process. A
/// sampler is immutable after construction and may be shared freely.
/// </summary>
public sealed class GradientNoise
{
    // Eight gradient directions: the four diagonals (length √2) and the four axes. With the diagonals the raw
    // value reaches ±1 at a cell centre whose corners all point inwards, hence the (n + 1) / 2 mapping below.
    private static readonly sbyte[] GradX = { 1, -1, 1, -1, 1, -1, 0, 0 };
    private static readonly sbyte[] GradY = { 1, 1, -1, -1, 0, 0, 1, -1 };

    private readonly byte[] _perm = new byte[512];

    public GradientNoise(int seed)
    {
        Seed = seed;
        var p = new byte[256];
        for (int i = 0; i < 256; i++) p[i] = (byte)i;
        var random = new SeededRandom(seed);
        for (int i = 255; i > 0; i--)
        {
            int j = random.Index(i + 1);
            (p[i], p[j]) = (p[j], p[i]);
        }
        for (int i = 0; i < 512; i++) _perm[i] = p[i & 255];
    }

    /// <summary>A shared field with seed 0, for code that wants "the" noise function.</summary>
    public static GradientNoise Default { get; } = new(0);

    public int Seed { get; }

    /// <summary>The noise at (<paramref name="x"/>, <paramref name="y"/>), in 0..1. Deterministic; repeats every
    /// 256 units along each axis.</summary>
    public float Sample(float x, float y) => (float)Sample((double)x, y);

    /// <summary>Double-precision form of <see cref="Sample(float, float)"/>.</summary>
    public double Sample(double x, double y)
    {
        if (!double.IsFinite(x) || !double.IsFinite(y)) return 0.5;
        double fx = Math.Floor(x), fy = Math.Floor(y);
        int xi = (int)((long)fx & 255), yi = (int)((long)fy & 255);
        double dx = x - fx, dy = y - fy;
        double u = Fade(dx), v = Fade(dy);

        int aa = _perm[_perm[xi] + yi];
        int ab = _perm[_perm[xi] + yi + 1];
        int ba = _perm[_perm[xi + 1] + yi];
        int bb = _perm[_perm[xi + 1] + yi + 1];

        double x1 = Lerp(Grad(aa, dx, dy), Grad(ba, dx - 1, dy), u);
        double x2 = Lerp(Grad(ab, dx, dy - 1), Grad(bb, dx - 1, dy - 1), u);
        double n = Lerp(x1, x2, v);
        return Math.Clamp((n + 1) * 0.5, 0, 1);
    }

    private static double Fade(double t) => t * t * t * (t * (t * 6 - 15) + 10);

    private static double Lerp(double a, double b, double t) => a + (b - a) * t;

    private static double Grad(int hash, double x, double y)
    {
        int h = hash & 7;
        return GradX[h] * x + GradY[h] * y;
    }
}
