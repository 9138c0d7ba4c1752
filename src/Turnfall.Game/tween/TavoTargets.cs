namespace Tavos;

/// <summary>Shared interpolation rules of the tween targets.</summary>
internal static class TavoTargets
{
    /// <summary>Coordinate space of the position and rotation targets: 0 world, 1 local.</summary>
    public const int WorldSpace = 0;

    public static float Clamped(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);

    public static Turnfall.Engine.Color Clamped(Turnfall.Engine.Color a, Turnfall.Engine.Color b, float t) =>
        Turnfall.Engine.Color.Lerp(a, b, Math.Clamp(t, 0f, 1f));

    public static System.Numerics.Vector3 Unclamped(System.Numerics.Vector3 a, System.Numerics.Vector3 b, float t) => a + (b - a) * t;
}
