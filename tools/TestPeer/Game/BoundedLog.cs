using System.Collections;

namespace Velmora.TestPeer.Game;

/// <summary>
/// A log that keeps its newest entries: once twice <c>kept</c> have gathered the oldest half goes, so a
/// long run or a flood never grows it without end.
/// </summary>
public sealed class BoundedLog<T>(int kept) : IReadOnlyList<T>
{
    private readonly List<T> _items = [];

    /// <summary>Entries let go so far.</summary>
    public long Dropped { get; private set; }

    public int Count => _items.Count;

    public T this[int index] => _items[index];

    public void Add(T item)
    {
        if (_items.Count >= kept * 2)
        {
            _items.RemoveRange(0, kept);
            Dropped += kept;
        }

        _items.Add(item);
    }

    public T[] ToArray() => [.. _items];

    public IEnumerator<T> GetEnumerator() => _items.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
