using System.Globalization;

namespace Turnfall.Engine.Resources;

/// <summary>
/// The numbers a data value may take. Every number read from designer data is finite and, unless its field says
/// otherwise, within ±<see cref="DefaultLimit"/>: far beyond any size, position, time or speed this game uses, and
/// far below what overflows the physics and the matrices built from it.
/// </summary>
internal readonly record struct ValueRange(double Min, double Max, bool MinExclusive = false)
{
    /// <summary>The bound of a number no field narrows (metres, seconds, degrees, canvas units alike).</summary>
    public const double DefaultLimit = 1e4;

    public static readonly ValueRange Default = new(-DefaultLimit, DefaultLimit);

    /// <summary>Why <paramref name="value"/> (as written: <paramref name="text"/>) is refused, or null.</summary>
    public string? Problem(double value, string? text = null)
    {
        string shown = text ?? value.ToString("R", CultureInfo.InvariantCulture);
        if (!double.IsFinite(value)) return $"{shown} is not a finite number";
        bool low = MinExclusive ? value <= Min : value < Min;
        if (low || value > Max) return $"{shown} is out of range; expected {Describe()}";
        return null;
    }

    /// <summary>"a number from -10000 to 10000", "a number more than 0 and at most 1000".</summary>
    public string Describe()
    {
        string min = Min.ToString("G", CultureInfo.InvariantCulture);
        string max = Max.ToString("G", CultureInfo.InvariantCulture);
        return MinExclusive ? $"a number more than {min} and at most {max}" : $"a number from {min} to {max}";
    }
}
