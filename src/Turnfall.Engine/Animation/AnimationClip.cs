using System.Text.Json;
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

    /// <summary>Length in seconds.</summary>
    public float Length { get; }

    public bool Loop { get; }

    public IReadOnlyList<ClipCurve> Curves => _curves;

    public override string ToString() => $"clip '{Name}' ({Length} s, {_curves.Length} curves)";

    /// <summary>Reads a clip file's text. Throws <see cref="AssetLoadException"/> naming <paramref name="file"/>, the
    /// JSON path and what was expected.</summary>
    public static AnimationClip Parse(string name, string json, string file)
    {
        using var doc = AnimationJson.ParseDocument(json, file);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new AssetLoadException(file, "$",
                $"expected a clip object {{\"length\": ..., \"curves\": [...]}}, found {AnimationJson.Describe(root)}");
        }

        float? length = null;
        bool loop = false;
        var curves = new List<ClipCurve>();
        bool sawCurves = false;
        foreach (var p in root.EnumerateObject())
        {
            switch (p.Name)
            {
                case "length":
                    length = AnimationJson.Number(p.Value, file, "$.length");
                    if (length < 0) throw new AssetLoadException(file, "$.length", "a clip's length cannot be negative");
                    break;
                case "loop":
                    loop = AnimationJson.Bool(p.Value, file, "$.loop");
                    break;
                case "curves":
                    sawCurves = true;
                    ReadCurves(p.Value, file, curves);
                    break;
                default:
                    throw new AssetLoadException(file, $"$.{p.Name}", "unknown field; a clip has \"length\", \"loop\" and \"curves\"");
            }
        }
        if (!sawCurves) throw new AssetLoadException(file, "$", "expected \"curves\": [{\"path\", \"component\", \"property\", \"keys\"}, ...]");
        float end = curves.Count == 0 ? 0f : curves.Max(static c => c.Curve.EndTime);
        return new AnimationClip(name, length ?? end, curves, loop);
    }

    private static void ReadCurves(JsonElement array, string file, List<ClipCurve> into)
    {
        if (array.ValueKind != JsonValueKind.Array)
            throw new AssetLoadException(file, "$.curves", $"expected an array of curves, found {AnimationJson.Describe(array)}");
        int i = 0;
        foreach (var c in array.EnumerateArray())
        {
            string at = $"$.curves[{i++}]";
            if (c.ValueKind != JsonValueKind.Object)
            {
                throw new AssetLoadException(file, at,
                    $"expected {{\"path\", \"component\", \"property\", \"keys\"}}, found {AnimationJson.Describe(c)}");
            }
            string path = "";
            string? component = null, property = null;
            AnimationCurve? curve = null;
            foreach (var p in c.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "path": path = AnimationJson.String(p.Value, file, $"{at}.path"); break;
                    case "component": component = AnimationJson.String(p.Value, file, $"{at}.component"); break;
                    case "property": property = AnimationJson.String(p.Value, file, $"{at}.property"); break;
                    case "keys": curve = AnimationCurve.FromJson(p.Value, file, $"{at}.keys"); break;
                    default:
                        throw new AssetLoadException(file, $"{at}.{p.Name}",
                            "unknown field; a clip curve has \"path\", \"component\", \"property\" and \"keys\"");
                }
            }
            if (string.IsNullOrEmpty(component))
                throw new AssetLoadException(file, at, "missing \"component\" (a component type name, \"Transform\" or \"SceneObject\")");
            if (string.IsNullOrEmpty(property)) throw new AssetLoadException(file, at, "missing \"property\"");
            if (curve is null) throw new AssetLoadException(file, at, "missing \"keys\": [[time, value], ...]");
            into.Add(new ClipCurve(path.Trim('/'), component, property, curve));
        }
    }
}
