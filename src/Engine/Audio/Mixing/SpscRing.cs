namespace Engine.Audio.Mixing;

/// <summary>
/// A bounded queue for one writer thread and one reader thread, without locks: the writer
/// publishes its tail, the reader its head. Written items become visible together at
/// <see cref="Publish"/>, so the reader never sees half of a frame's changes.
/// </summary>
internal sealed class SpscRing<T>
{
    private readonly T[] _items;
    private readonly int _mask;
    private long _head;
    private long _tail;
    private long _writeTail;

    public SpscRing(int capacityPowerOfTwo)
    {
        if (capacityPowerOfTwo <= 0 || (capacityPowerOfTwo & (capacityPowerOfTwo - 1)) != 0)
        {
            throw new ArgumentOutOfRangeException(nameof(capacityPowerOfTwo), "The capacity must be a power of two.");
        }

        _items = new T[capacityPowerOfTwo];
        _mask = capacityPowerOfTwo - 1;
    }

    public int Capacity => _items.Length;

    /// <summary>Writer side: stores an item for the next publish; false when the ring is full.</summary>
    public bool TryWrite(in T item)
    {
        if (_writeTail - Volatile.Read(ref _head) >= _items.Length)
        {
            return false;
        }

        _items[_writeTail & _mask] = item;
        _writeTail++;
        return true;
    }

    /// <summary>Writer side: makes every written item visible to the reader.</summary>
    public void Publish() => Volatile.Write(ref _tail, _writeTail);

    /// <summary>Reader side.</summary>
    public bool TryRead(out T item)
    {
        var head = _head;
        if (head == Volatile.Read(ref _tail))
        {
            item = default!;
            return false;
        }

        var slot = head & _mask;
        item = _items[slot];
        _items[slot] = default!;
        Volatile.Write(ref _head, head + 1);
        return true;
    }
}
