using System.Numerics;

namespace Turnfall.Engine.Util;

/// <summary>
/// A copy of a list's items taken before a walk whose hooks may change the list (activation, hook runs), in an
/// array borrowed from this thread's own spares instead of a new one, so that the walk allocates nothing once the
/// thread has walked lists of the size (nested walks each borrow their own). Dispose returns the array cleared (it
/// holds no references afterwards).
/// <para>The spares are per thread and private: the process-wide shared array pool lets other threads take the
/// arrays back from its per-core stores and drops them after a full collection, so a walk there would allocate
/// now and then.</para>
/// </summary>
internal readonly struct ListSnapshot<T> : IDisposable where T : class
{
    // Spare arrays of this thread, each a power of two long; walks nest only a few deep.
    [ThreadStatic] private static List<T[]>? t_spares;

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
        var items = Rent(n);
        list.CopyTo(items);
        return new ListSnapshot<T>(items, n);
    }

    public ReadOnlySpan<T> Items => new(_items, 0, _count);

    public void Dispose()
    {
        if (_count == 0) return;
        Array.Clear(_items, 0, _count);
        (t_spares ??= new List<T[]>(4)).Add(_items);
    }

    private static T[] Rent(int n)
    {
        var spares = t_spares;
        if (spares is not null)
        {
            // The smallest spare that fits, so a short walk does not take the array a long one needs.
            int best = -1;
            for (int i = 0; i < spares.Count; i++)
                if (spares[i].Length >= n && (best < 0 || spares[i].Length < spares[best].Length)) best = i;
            if (best >= 0)
            {
                var found = spares[best];
                spares[best] = spares[^1];
                spares.RemoveAt(spares.Count - 1);
                return found;
            }
        }
        return new T[Math.Max(16, (int)BitOperations.RoundUpToPowerOf2((uint)n))];
    }
}
