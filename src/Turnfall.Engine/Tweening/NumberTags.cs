namespace Turnfall.Engine.Tweening;

/// <summary>
/// Boxed whole numbers to tag tweens with, made ahead of use: tagging a tween with a number (a timer's identifier)
/// would otherwise box it on every call. Kills match number tags by value, so a kept box matches a number boxed
/// anywhere else. The boxes are shared by every runtime of the process and never change; any thread may ask.
/// </summary>
public static class NumberTags
{
    /// <summary>Numbers 0 up to this (exclusive) have a box from the start.</summary>
    public const int Prepared = 1024;

    private static readonly object Gate = new();
    private static object[] _boxes = Make(Array.Empty<object>(), Prepared);

    /// <summary>The box of <paramref name="number"/>: a kept one from 0 up to the room reserved, a new one
    /// otherwise (negative numbers, or past the room).</summary>
    public static object For(int number)
    {
        var boxes = Volatile.Read(ref _boxes);
        return (uint)number < (uint)boxes.Length ? boxes[number] : number;
    }

    /// <summary>Makes sure numbers up to <paramref name="number"/> (inclusive) have a kept box; call outside play
    /// (a level's start), since the room grows in one step and allocates.</summary>
    public static void Reserve(int number)
    {
        if (number < Volatile.Read(ref _boxes).Length) return;
        lock (Gate)
        {
            if (number < _boxes.Length) return;
            Volatile.Write(ref _boxes, Make(_boxes, Math.Max(number + 1, _boxes.Length * 2)));
        }
    }

    private static object[] Make(object[] kept, int length)
    {
        var boxes = new object[length];
        kept.CopyTo(boxes, 0);
        for (int i = kept.Length; i < length; i++) boxes[i] = i;
        return boxes;
    }
}
