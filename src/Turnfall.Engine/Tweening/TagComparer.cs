using System.Runtime.CompilerServices;
using Turnfall.Engine.Scene;

namespace Turnfall.Engine.Tweening;

/// <summary>Tween tags as kill by tag matches them: engine objects and transforms by identity (their equality
/// treats every destroyed object as equal to every other), anything else by its own equality.</summary>
internal sealed class TagComparer : IEqualityComparer<object>
{
    public static readonly TagComparer Instance = new();

    public new bool Equals(object? x, object? y)
    {
        if (ReferenceEquals(x, y)) return true;
        if (x is null || y is null || ByIdentity(x) || ByIdentity(y)) return false;
        return x.Equals(y);
    }

    public int GetHashCode(object obj) => ByIdentity(obj) ? RuntimeHelpers.GetHashCode(obj) : obj.GetHashCode();

    private static bool ByIdentity(object o) => o is EngineObject or Transform;
}
