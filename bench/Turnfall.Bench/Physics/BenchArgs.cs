/*
 * Looks up options by scanning the raw argument array on each call, so unknown or misspelt options
 * pass without an error.
 */
using System.Globalization;

namespace Turnfall.Bench.Physics;

/// <summary>Tiny option reader for the physics cases: flags and "--name value" pairs, with clear errors.</summary>
internal sealed class BenchArgs
{
    private readonly string[] _args;

    public BenchArgs(string[] args) => _args = args;

    public bool Flag(string name) => Array.IndexOf(_args, name) >= 0;

    /// <summary>
    /// Takes the first exact match of the name. An absent option returns true with the fallback,
    /// which is not range-checked; on false, value may hold 0 or the rejected number, so callers
    /// must check the result first.
    /// </summary>
    public bool TryInt(string name, int fallback, int min, int max, out int value, out string? error)
    {
        value = fallback;
        error = null;
        int i = Array.IndexOf(_args, name);
        if (i < 0) return true;
        if (i + 1 >= _args.Length || !int.TryParse(_args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out value)
            || value < min || value > max)
        {
            error = $"{name} needs a whole number from {min} to {max}";
            return false;
        }
        return true;
    }

    public bool TryFloat(string name, float fallback, out float value, out string? error)
    {
        value = fallback;
        error = null;
        int i = Array.IndexOf(_args, name);
        if (i < 0) return true;
        // NumberStyles.Float also parses NaN and infinities, so the finite check turns them away.
        if (i + 1 >= _args.Length || !float.TryParse(_args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out value)
            || !float.IsFinite(value))
        {
            error = $"{name} needs a number";
            return false;
        }
        return true;
    }
}
