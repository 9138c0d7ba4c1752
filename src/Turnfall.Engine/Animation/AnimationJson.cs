using Turnfall.Engine.Resources;

namespace Turnfall.Engine.Animation;

/// <summary>Reading helpers shared by the curve and clip data files, over the parse every asset kind shares; every
/// failure is an <see cref="AssetLoadException"/> at the file, line and JSON path.</summary>
internal static class AnimationJson
{
    public static DataNode Parse(string json, string file) => DataNode.Parse(System.Text.Encoding.UTF8.GetBytes(json), file);

    /// <summary>A finite number within <paramref name="range"/> (±10⁴ by default), as a float.</summary>
    public static float Number(DataNode e, ValueRange? range = null)
    {
        if (e.Kind != DataKind.Number || !e.TryGetDouble(out double d)) throw e.Where.Error($"expected a number, got {e.Describe()}");
        if ((range ?? ValueRange.Default).Problem(d, e.Text) is { } problem) throw e.Where.Error(problem);
        return (float)d;
    }

    public static string String(DataNode e) =>
        e.Kind == DataKind.String ? e.Text! : throw e.Where.Error($"expected a string, got {e.Describe()}");

    public static bool Bool(DataNode e) => e.Kind switch
    {
        DataKind.True => true,
        DataKind.False => false,
        _ => throw e.Where.Error($"expected true or false, got {e.Describe()}"),
    };
}
