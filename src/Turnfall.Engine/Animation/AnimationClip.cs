using Turnfall.Engine.Resources;

namespace Turnfall.Engine.Animation;

/// <summary>
/// A named, keyframed animation of properties of an object and its descendants, played by a
/// <see cref="ClipAnimation"/>. Immutable; one clip asset is shared by every object that plays it.
/// <para>Data form (<c>assets/clips/NAME.json</c>; the clip's name is NAME):</para>
/// <code>
/// { "length": 0.5,                       // seconds; optional, the last key's time when absent
///   "loop": false,                        // optional; a looping clip wraps round and never completes
///   "curves": [ { "path": "Panel/Title", "component": "CanvasGroup", "property": "alpha",
///                 "keys": [[0, 0], [0.25, 1]] } ] }
/// </code>
/// <para>"keys" takes either form of <see cref="AnimationCurve"/>; "path" may be left out for the object itself.
/// See <see cref="ClipCurve"/> for the properties that can be animated.</para>
/// </summary>
public sealed class AnimationClip
{
    private readonly ClipCurve[] _curves;

    /// <param name="name">The clip's name, as components and code play it.</param>
    /// <param name="length">Seconds from the start to the end of the clip; negative lengths are refused.</param>
    /// <param name="curves">The animated properties.</param>
    /// <param name="loop">Whether playback wraps round at the end instead of completing.</param>
    public AnimationClip(string name, float length, IEnumerable<ClipCurve> curves, bool loop = false)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(curves);
        if (!float.IsFinite(length) || length < 0)
            throw new ArgumentOutOfRangeException(nameof(length), length, "a clip's length is a finite number of seconds, 0 or more");
        Name = name;
        Length = length;
        Loop = loop;
        _curves = curves.ToArray();
    }

    public string Name { get; }

    /// <summary>The data file the clip was read from ("clips/ScreenOpen.json"), for messages; null for a clip built
    /// in code.</summary>
    public string? File { get; init; }

    /// <summary>Length in seconds.</summary>
    public float Length { get; }

    public bool Loop { get; }

    public IReadOnlyList<ClipCurve> Curves => _curves;

    public override string ToString() => $"clip '{Name}' ({Length} s, {_curves.Length} curves)";

    /// <summary>Reads a clip file's text (<paramref name="file"/> is its path relative to the assets folder). Throws
    /// <see cref="AssetLoadException"/> naming the file, the line, the JSON path and what was expected.</summary>
    public static AnimationClip Parse(string name, string json, string file) => FromJson(name, AnimationJson.Parse(json, file));

    internal static AnimationClip FromJson(string name, DataNode root)
    {
        if (!root.IsObject)
            throw root.Where.Error($"expected a clip object {{\"length\": ..., \"curves\": [...]}}, got {root.Describe()}");

        float? length = null;
        bool loop = false;
        var curves = new List<ClipCurve>();
        bool sawCurves = false;
        foreach (var (key, value) in root.Properties)
        {
            switch (key)
            {
                case "length":
                    length = AnimationJson.Number(value, new ValueRange(0, ValueRange.DefaultLimit));
                    break;
                case "loop":
                    loop = AnimationJson.Bool(value);
                    break;
                case "curves":
                    sawCurves = true;
                    ReadCurves(value, curves);
                    break;
                default:
                    throw value.Where.Error("unknown field; a clip has \"length\", \"loop\" and \"curves\"");
            }
        }
        if (!sawCurves) throw root.Where.Error("expected \"curves\": [{\"path\", \"component\", \"property\", \"keys\"}, ...]");
        float end = curves.Count == 0 ? 0f : curves.Max(static c => c.Curve.EndTime);
        return new AnimationClip(name, length ?? MathF.Max(0f, end), curves, loop) { File = root.Where.File };
    }

    private static void ReadCurves(DataNode array, List<ClipCurve> into)
    {
        if (array.Kind != DataKind.Array) throw array.Where.Error($"expected an array of curves, got {array.Describe()}");
        foreach (var c in array.Items)
        {
            if (!c.IsObject) throw c.Where.Error($"expected {{\"path\", \"component\", \"property\", \"keys\"}}, got {c.Describe()}");
            string path = "";
            string? component = null, property = null;
            AnimationCurve? curve = null;
            foreach (var (key, value) in c.Properties)
            {
                switch (key)
                {
                    case "path": path = AnimationJson.String(value); break;
                    case "component": component = AnimationJson.String(value); break;
                    case "property": property = AnimationJson.String(value); break;
                    case "keys": curve = AnimationCurve.FromJson(value); break;
                    default:
                        throw value.Where.Error("unknown field; a clip curve has \"path\", \"component\", \"property\" and \"keys\"");
                }
            }
            if (string.IsNullOrEmpty(component))
                throw c.Where.Error("missing \"component\" (a component type name, \"Transform\" or \"SceneObject\")");
            if (string.IsNullOrEmpty(property)) throw c.Where.Error("missing \"property\"");
            if (curve is null) throw c.Where.Error("missing \"keys\": [[time, value], ...]");
            into.Add(new ClipCurve(path.Trim('/'), component, property, curve));
        }
    }
}
