using System.Collections;

namespace Turnfall.Engine.UI;

public sealed partial class TextLayout
{
    /// <summary>The lines of one layout, in storage that a new layout of as many lines or fewer reuses.</summary>
    private sealed class LineList : IReadOnlyList<TextLine>
    {
        // Room for one line from the start: most texts are one line.
        private TextLine[] _items = new TextLine[1];
        private int _count;

        public int Count => _count;

        public TextLine this[int index] => (uint)index < (uint)_count ? _items[index] : throw new ArgumentOutOfRangeException(nameof(index));

        /// <summary>Makes room for <paramref name="count"/> lines and returns the storage to fill.</summary>
        public Span<TextLine> Reset(int count)
        {
            if (_items.Length < count) _items = new TextLine[Math.Max(count, _items.Length * 2)];
            else Array.Clear(_items, count, _count > count ? _count - count : 0);
            _count = count;
            return _items.AsSpan(0, count);
        }

        public IEnumerator<TextLine> GetEnumerator()
        {
            for (int i = 0; i < _count; i++) yield return _items[i];
        }

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }
}
