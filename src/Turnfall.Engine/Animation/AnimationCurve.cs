using Turnfall.Engine.Resources;

namespace Turnfall.Engine.Animation;

/// <summary>
/// A designer-drawn function of one variable: keyframes joined by cubic Hermite segments. Before the first key the
/// curve holds the first key's value, after the last key the last key's value. Immutable once built, so one curve
/// is shared by every user of a named asset. Evaluation does not allocate.
/// <para>Data form (<c>assets/curves/NAME.json</c>, or inline in a clip): <c>{"keys":[[t,v,in,out],...]}</c> or
/// just <c>[[t,v],...]</c>. A key of two numbers gets automatic tangents: the slope of its segment at either end
/// of the curve, the average slope of its two segments inside, flattened at a peak or a dip and limited so that
/// the curve never overshoots between monotone keys. Keys must be in time order.</para>
/// </summary>
public sealed class AnimationCurve
{
    private readonly Keyframe[] _keys;

    /// <summary>A curve through <paramref name="keys"/>, sorted by time (keys with equal times keep their order and
    /// make a step).</summary>
    public AnimationCurve(IEnumerable<Keyframe> keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        _keys = keys.OrderBy(static k => k.Time).ToArray();
        foreach (var k in _keys)
            if (!float.IsFinite(k.Time) || !float.IsFinite(k.Value))
                throw new ArgumentException($"a key's time and value must be finite numbers, not ({k.Time}, {k.Value})", nameof(keys));
    }

    public AnimationCurve(params Keyframe[] keys) : this((IEnumerable<Keyframe>)keys)
    {
    }

    /// <summary>The keys in time order.</summary>
    public IReadOnlyList<Keyframe> Keys => _keys;

    /// <summary>Time of the first key (0 for a curve without keys).</summary>
    public float StartTime => _keys.Length == 0 ? 0f : _keys[0].Time;

    /// <summary>Time of the last key (0 for a curve without keys).</summary>
    public float EndTime => _keys.Length == 0 ? 0f : _keys[^1].Time;

    /// <summary>A straight line from (<paramref name="timeStart"/>, <paramref name="valueStart"/>) to
    /// (<paramref name="timeEnd"/>, <paramref name="valueEnd"/>).</summary>
    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        float slope = timeEnd == timeStart ? 0f : (valueEnd - valueStart) / (timeEnd - timeStart);
        return new AnimationCurve(new Keyframe(timeStart, valueStart, slope, slope), new Keyframe(timeEnd, valueEnd, slope, slope));
    }

    /// <summary>An S-shaped ease from one value to another: flat at both keys (smoothstep between them).</summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd) =>
        new(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));

    /// <summary>The same value everywhere, with keys at <paramref name="timeStart"/> and <paramref name="timeEnd"/>.</summary>
    public static AnimationCurve Constant(float timeStart, float timeEnd, float value) =>
        new(new Keyframe(timeStart, value), new Keyframe(timeEnd, value));

    /// <summary>A curve through (time, value) points with automatic tangents (see the type's summary).</summary>
    public static AnimationCurve Smooth(IReadOnlyList<(float Time, float Value)> points)
    {
        var keys = new Keyframe[points.Count];
        for (int i = 0; i < keys.Length; i++) keys[i] = new Keyframe(points[i].Time, points[i].Value);
        var auto = new bool[keys.Length];
        Array.Fill(auto, true);
        SetAutoTangents(keys, auto);
        return new AnimationCurve(keys);
    }

    /// <summary>The curve's value at <paramref name="time"/>; the first or last key's value outside the keys, 0 for
    /// a curve without keys. A NaN time gives the first key's value.</summary>
    public float Evaluate(float time)
    {
        var keys = _keys;
        int n = keys.Length;
        if (n == 0) return 0f;
        if (!(time >= keys[0].Time)) return keys[0].Value;
        if (time >= keys[n - 1].Time) return keys[n - 1].Value;

        int i = LastKeyAtOrBefore(time);
        var k0 = keys[i];
        var k1 = keys[i + 1];
        float dt = k1.Time - k0.Time;
        if (!float.IsFinite(k0.OutTangent) || !float.IsFinite(k1.InTangent)) return k0.Value;

        float s = (time - k0.Time) / dt;
        float s2 = s * s, s3 = s2 * s;
        float h10 = s3 - 2 * s2 + s;
        float h01 = -2 * s3 + 3 * s2;
        float h11 = s3 - s2;
        // The Hermite form with h00 = 1 − h01 folded in: exact at both keys and less rounding on flat segments.
        return k0.Value + h01 * (k1.Value - k0.Value) + dt * (h10 * k0.OutTangent + h11 * k1.InTangent);
    }

    /// <summary>The value of the last key at or before <paramref name="time"/> (the first key's before it): the curve
    /// read as steps, for on/off properties.</summary>
    public float EvaluateStep(float time)
    {
        var keys = _keys;
        if (keys.Length == 0) return 0f;
        if (!(time >= keys[0].Time)) return keys[0].Value;
        return keys[LastKeyAtOrBefore(time)].Value;
    }

    /// <summary>Reads a curve file's text (<paramref name="file"/> is its path relative to the assets folder). Throws
    /// <see cref="AssetLoadException"/> naming the file, the line, the JSON path and what was expected.</summary>
    public static AnimationCurve Parse(string json, string file) => FromJson(AnimationJson.Parse(json, file));

    /// <summary>A curve from either data form.</summary>
    internal static AnimationCurve FromJson(DataNode element)
    {
        if (element.IsObject)
        {
            DataNode? keys = null;
            foreach (var (name, value) in element.Properties)
            {
                if (name == "keys") keys = value;
                else throw value.Where.Error("unknown field; a curve object has only \"keys\"");
            }
            if (keys is null) throw element.Where.Error("expected \"keys\": [[time, value], ...]");
            return FromKeyArray(keys);
        }
        return FromKeyArray(element);
    }

    private static AnimationCurve FromKeyArray(DataNode array)
    {
        if (array.Kind != DataKind.Array)
            throw array.Where.Error($"expected an array of keys [[time, value], ...], got {array.Describe()}");
        int count = array.Items.Count;
        if (count == 0) throw array.Where.Error("a curve needs at least one key");

        var keys = new Keyframe[count];
        var auto = new bool[count];
        for (int i = 0; i < count; i++)
        {
            var key = array.Items[i];
            int len = key.Kind == DataKind.Array ? key.Items.Count : -1;
            if (len is not (2 or 4))
                throw key.Where.Error($"expected [time, value] or [time, value, inTangent, outTangent], got {DescribeKey(key)}");
            float t = AnimationJson.Number(key.Items[0]);
            float v = AnimationJson.Number(key.Items[1]);
            if (i > 0 && t < keys[i - 1].Time)
                throw key.Items[0].Where.Error($"time {t} comes before the previous key's {keys[i - 1].Time}; keys must be in time order");
            if (len == 4)
            {
                float inTangent = AnimationJson.Number(key.Items[2]);
                float outTangent = AnimationJson.Number(key.Items[3]);
                keys[i] = new Keyframe(t, v, inTangent, outTangent);
            }
            else
            {
                keys[i] = new Keyframe(t, v);
                auto[i] = true;
            }
        }
        SetAutoTangents(keys, auto);
        return new AnimationCurve(keys);
    }

    private static string DescribeKey(DataNode key) => key.Kind == DataKind.Array ? $"an array of {key.Items.Count}" : key.Describe();

    /// <summary>Fills in the tangents of the keys marked <paramref name="auto"/> (keys in time order).</summary>
    private static void SetAutoTangents(Keyframe[] keys, bool[] auto)
    {
        int n = keys.Length;
        for (int i = 0; i < n; i++)
        {
            if (!auto[i]) continue;
            float? before = i > 0 ? Slope(keys[i - 1], keys[i]) : null;
            float? after = i < n - 1 ? Slope(keys[i], keys[i + 1]) : null;
            float m;
            if (before is null && after is null) m = 0f;
            else if (before is null) m = after!.Value;
            else if (after is null) m = before.Value;
            else
            {
                float d0 = before.Value, d1 = after.Value;
                if (d0 * d1 <= 0) m = 0f;
                else
                {
                    float dt0 = keys[i].Time - keys[i - 1].Time, dt1 = keys[i + 1].Time - keys[i].Time;
                    m = (d0 * dt0 + d1 * dt1) / (dt0 + dt1);
                    // Fritsch–Carlson: a tangent within three times either neighbouring slope keeps the segment monotone.
                    float limit = 3f * MathF.Min(MathF.Abs(d0), MathF.Abs(d1));
                    m = Math.Clamp(m, -limit, limit);
                }
            }
            keys[i] = keys[i] with { InTangent = m, OutTangent = m };
        }
    }

    /// <summary>Slope of the segment between two keys, or null for keys at the same time (a step).</summary>
    private static float? Slope(Keyframe a, Keyframe b) => b.Time > a.Time ? (b.Value - a.Value) / (b.Time - a.Time) : null;

    /// <summary>Index of the last key whose time is at or before <paramref name="time"/> (binary search; the caller
    /// guarantees time ≥ the first key's time).</summary>
    private int LastKeyAtOrBefore(float time)
    {
        int lo = 0, hi = _keys.Length - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (_keys[mid].Time <= time) lo = mid;
            else hi = mid - 1;
        }
        return lo;
    }
}
