using System.Buffers;

namespace Turnfall.Engine.Util;

/// <summary>
/// A copy of a list's items taken before a walk whose hooks may change the list (activation, hook runs), in an
/// array borrowed from the shared pool instead of a new one, so that the walk allocates nothing once the pool has
/// arrays of the size. Dispose returns the array cleared (it holds no references afterwards).
/// </summary>
internal readonly struct ListSnapshot<T> : IDisposable where T : class
{
    private readonly T[] _items;
    private readonly int _count;

    private ListSnapshot(T[] items, int count)
    {
        _items = items;
        _count = count;
    }

    public static ListSnapshot<T> Of(List<T> list)
    {
        int n = list.Count;
        if (n == 0) return new ListSnapshot<T>(Array.Empty<T>(), 0);
        var items = ArrayPool<T>.Shared.Rent(n);
        list.CopyTo(items);
        return new ListSnapshot<T>(items, n);
    }

    public ReadOnlySpan<T> Items => new(_items, 0, _count);

    public void Dispose()
    {
        if (_count == 0) return;
        Array.Clear(_items, 0, _count);
        ArrayPool<T>.Shared.Return(_items);
    }
}
