namespace Turnfall.Engine;

/// <summary>
/// A repeatable random source: the same seed gives the same sequence in every process, on every machine and in
/// every .NET version, because the generator is our own (xoshiro128**, seeded through SplitMix64) rather than
/// <see cref="System.Random"/>, whose algorithm is not a contract. Not thread-safe: one source per owner on the
/// main loop. Not for secrets.
/// </summary>
public sealed class SeededRandom
{
    private uint _s0, _s1, _s2, _s3;

    /// <summary>Starts the sequence of <paramref name="seed"/>. Every seed, 0 included, gives a usable state.</summary>
    public SeededRandom(ulong seed)
    {
        Seed = seed;
        ulong x = seed;
        ulong a = SplitMix64(ref x);
        ulong b = SplitMix64(ref x);
        _s0 = (uint)a;
        _s1 = (uint)(a >> 32);
        _s2 = (uint)b;
        _s3 = (uint)(b >> 32);
        // An all-zero state would repeat 0 for ever; SplitMix64 output makes it practically impossible, but guard.
        if ((_s0 | _s1 | _s2 | _s3) == 0) _s0 = 1;
    }

    /// <summary>Starts the sequence of an integer seed (negative seeds are as good as positive ones).</summary>
    public SeededRandom(int seed) : this(unchecked((ulong)(long)seed))
    {
    }

    /// <summary>The seed this source was started with.</summary>
    public ulong Seed { get; }

    /// <summary>A float uniformly drawn from 0 to 1, both ends inclusive.</summary>
    public float Value => NextUnitInclusive();

    /// <summary>The next 32 raw bits.</summary>
    public uint NextUInt()
    {
        uint result = RotateLeft(_s1 * 5, 7) * 9;
        uint t = _s1 << 9;
        _s2 ^= _s0;
        _s3 ^= _s1;
        _s1 ^= _s2;
        _s0 ^= _s3;
        _s2 ^= t;
        _s3 = RotateLeft(_s3, 11);
        return result;
    }

    /// <summary>A double uniformly drawn from [0, 1) with 53 bits of precision.</summary>
    public double NextDouble()
    {
        ulong bits = ((ulong)NextUInt() << 32) | NextUInt();
        return (bits >> 11) * (1.0 / (1UL << 53));
    }

    /// <summary>
    /// An integer uniformly drawn from the smaller of the two (inclusive) to the larger (exclusive); <paramref
    /// name="min"/> itself when the two are equal. Either order is accepted, so <c>Range(5, 2)</c> gives 2, 3 or 4.
    /// </summary>
    public int Range(int min, int max)
    {
        if (min == max) return min;
        if (min > max) (min, max) = (max, min);
        uint span = (uint)((long)max - min);
        return (int)(min + (long)NextBelow(span));
    }

    /// <summary>
    /// A float uniformly drawn between <paramref name="a"/> and <paramref name="b"/>, both ends inclusive, in either
    /// order. Equal ends give that value; a NaN end gives NaN.
    /// </summary>
    public float Range(float a, float b)
    {
        if (float.IsNaN(a) || float.IsNaN(b)) return float.NaN;
        float lo = MathF.Min(a, b), hi = MathF.Max(a, b);
        float u = NextUnitInclusive();
        // Computed in double so that a span such as float.MinValue..float.MaxValue does not overflow to infinity;
        // the clamp keeps a rounded result inside the closed range.
        double v = lo + ((double)hi - lo) * u;
        return Math.Clamp((float)v, lo, hi);
    }

    /// <summary>An index uniformly drawn from 0 (inclusive) to <paramref name="count"/> (exclusive); 0 when
    /// <paramref name="count"/> is 0 or less.</summary>
    public int Index(int count) => count <= 0 ? 0 : (int)NextBelow((uint)count);

    /// <summary>Uniform in [0, bound) without modulo bias (Lemire's multiply-and-reject).</summary>
    private uint NextBelow(uint bound)
    {
        ulong m = (ulong)NextUInt() * bound;
        uint low = (uint)m;
        if (low < bound)
        {
            uint threshold = unchecked(0u - bound) % bound;
            while (low < threshold)
            {
                m = (ulong)NextUInt() * bound;
                low = (uint)m;
            }
        }
        return (uint)(m >> 32);
    }

    /// <summary>24 random bits over 2^24 − 1, so that both 0 and 1 can come out exactly.</summary>
    private float NextUnitInclusive() => (NextUInt() >> 8) / 16777215f;

    private static uint RotateLeft(uint x, int k) => (x << k) | (x >> (32 - k));

    private static ulong SplitMix64(ref ulong x)
    {
        ulong z = x += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
