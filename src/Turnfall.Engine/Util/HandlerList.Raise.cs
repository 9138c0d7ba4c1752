/*
 * Copies the list's handlers into a borrowed array, so a raise can walk them while the list itself
 * changes.
 */
namespace Turnfall.Engine.Util;

public sealed partial class HandlerList<T>
{
    /// <summary>One raise's copy of the handlers, in one of the list's spare arrays (given back on dispose).</summary>
    public readonly struct Raise : IDisposable
    {
        private readonly HandlerList<T>? _owner;
        private readonly T[] _items;
        private readonly int _count;

        internal Raise(HandlerList<T> owner)
        {
            _count = owner._handlers.Count;
            if (_count == 0)
            {
                // A null owner tells Dispose that no spare was borrowed.
                _owner = null;
                _items = [];
                return;
            }
            _owner = owner;
            _items = owner.TakeSpare(_count);
            owner._handlers.CopyTo(_items);
        }

        /// <summary>
        /// The spare may be longer than the count.
        /// </summary>
        public ReadOnlySpan<T> Items => new(_items, 0, _count);

        /// <summary>
        /// Call once per snapshot: a second push would let nested raises share one array.
        /// </summary>
        public void Dispose()
        {
            if (_owner is null) return;
            // Otherwise the idle spare would keep removed handlers and their targets alive.
            Array.Clear(_items, 0, _count);
            _owner._spares.Push(_items);
        }
    }
}
