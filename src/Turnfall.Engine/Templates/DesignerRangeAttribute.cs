using Turnfall.Engine.Resources;

namespace Turnfall.Engine.Templates;

/// <summary>
/// The numbers a designer field accepts when a template or record is loaded, tighter than the default every number
/// gets (finite, within ±10⁴). It applies to each number of the value: a float, an integer, each component of a
/// vector or colour, each element of a list of numbers. A value outside is refused with the file, line and JSON
/// path, so that nothing the engine or the physics cannot take reaches them.
/// <code>[DesignerRange(0, 1000, MinExclusive = true)] public float radius = 0.5f;   // metres, more than 0</code>
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, AllowMultiple = false)]
public sealed class DesignerRangeAttribute(double min, double max) : Attribute
{
    public double Min { get; } = min;

    public double Max { get; } = max;

    /// <summary>True when <see cref="Min"/> itself is refused (a size must be more than 0).</summary>
    public bool MinExclusive { get; init; }

    internal ValueRange Range => new(Min, Max, MinExclusive);
}
