using System.Buffers;

namespace Turnfall.Engine.Util;

public sealed partial class HandlerList<T>
{
    /// <summary>One raise's copy of the handlers.</summary>
    public readonly struct Raise : IDisposable
    {
        private readonly T[] _items;
        private readonly int _count;

        internal Raise(List<T> handlers)
        {
            _count = handlers.Count;
            _items = _count == 0 ? Array.Empty<T>() : ArrayPool<T>.Shared.Rent(_count);
            handlers.CopyTo(_items);
        }

        public ReadOnlySpan<T> Items => new(_items, 0, _count);

        public void Dispose()
        {
            if (_count == 0) return;
            Array.Clear(_items, 0, _count);
            ArrayPool<T>.Shared.Return(_items);
        }
    }
}
