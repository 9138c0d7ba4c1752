namespace Turnfall.Sdk.Haptics;

/// <summary>
/// The short sound that stands in for one feedback kind on the desktop: a decaying tone of
/// <see cref="FrequencyHz"/> lasting <see cref="DurationSeconds"/> at <see cref="Volume"/> (0 to 1). Lighter kinds
/// are higher, shorter and quieter.
/// </summary>
public readonly record struct HapticClick(float FrequencyHz, float DurationSeconds, float Volume)
{
    public static HapticClick For(HapticKind kind) => kind switch
    {
        HapticKind.Selection => new HapticClick(1800f, 0.012f, 0.20f),
        HapticKind.LightImpact => new HapticClick(900f, 0.018f, 0.30f),
        HapticKind.MediumImpact => new HapticClick(600f, 0.025f, 0.45f),
        HapticKind.HeavyImpact => new HapticClick(300f, 0.035f, 0.60f),
        HapticKind.Success => new HapticClick(1200f, 0.030f, 0.35f),
        HapticKind.Warning => new HapticClick(500f, 0.040f, 0.45f),
        HapticKind.Failure => new HapticClick(220f, 0.050f, 0.55f),
        _ => new HapticClick(900f, 0.018f, 0.30f),
    };
}
