namespace Turnfall.Engine.Scene;

/// <summary>
/// Base of scene objects and components. A destroyed engine object compares equal to <c>null</c> with
/// <c>==</c> and <c>!=</c>, so game code that tests for a missing object also skips destroyed ones.
/// Pattern matching (<c>is null</c>) bypasses this; use <see cref="IsAlive"/> where intent must be explicit.
/// </summary>
public abstract class EngineObject
{
    /// <summary>True once the object has been removed at the end of a frame (or destroyed immediately).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True for a live object; false for null or destroyed.</summary>
    public static bool IsAlive(EngineObject? o) => o is not null && !o.IsDestroyed;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aAbsent = a is null || a.IsDestroyed;
        bool bAbsent = b is null || b.IsDestroyed;
        if (aAbsent || bAbsent) return aAbsent && bAbsent;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public override bool Equals(object? obj) => obj is EngineObject o ? this == o : obj is null && IsDestroyed;

    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);
}
