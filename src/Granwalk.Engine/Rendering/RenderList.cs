namespace Granwalk.Engine.Rendering;

/// <summary>
/// A dense list of registered items with O(1) add and remove (the last item fills the hole), walked by
/// the backend every frame. The item keeps its own slot so removal needs no search. Main thread only.
/// </summary>
internal sealed class RenderList<T>
    where T : class, IRenderSlot
{
    private T[] _items = new T[64];
    private int _count;

    /// <summary>How many items are registered.</summary>
    public int Count => _count;

    /// <summary>The item at <paramref name="index"/> (0..Count-1); order changes when items leave.</summary>
    public T this[int index] => _items[index];

    /// <summary>The registered items as they stand now; valid until the next add or remove.</summary>
    public ReadOnlySpan<T> Items => _items.AsSpan(0, _count);

    public void Add(T item)
    {
        if (item.RenderSlot >= 0)
        {
            return;
        }

        if (_count == _items.Length)
        {
            Array.Resize(ref _items, _items.Length * 2);
        }

        item.RenderSlot = _count;
        _items[_count++] = item;
    }

    public void Remove(T item)
    {
        var slot = item.RenderSlot;
        if (slot < 0)
        {
            return;
        }

        var last = _items[--_count];
        _items[slot] = last;
        last.RenderSlot = slot;
        _items[_count] = null!;
        item.RenderSlot = -1;
    }
}

/// <summary>An item that remembers where it sits in its <see cref="RenderList{T}"/>.</summary>
internal interface IRenderSlot
{
    int RenderSlot { get; set; }
}
