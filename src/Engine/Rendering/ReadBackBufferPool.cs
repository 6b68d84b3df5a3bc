namespace Engine.Rendering;

/// <summary>
/// The pixel buffers that read-backs arrive in, lent by length and taken back once their reader is done with
/// them (a recording's frames, once encoded), so that a read of a large target does not make and clear a new
/// buffer each time. Buffers may come back from any thread; one left unborrowed for
/// <see cref="IdleFramesBeforeRelease"/> frames is let go. A buffer never given back is simply collected.
/// </summary>
public sealed class ReadBackBufferPool
{
    private readonly Lock _lock = new();
    private readonly List<(byte[] Buffer, int ReturnedFrame)> _free = [];
    private readonly Func<int> _frame;

    internal ReadBackBufferPool(Func<int> frame) => _frame = frame;

    /// <summary>How long a buffer may wait in the pool before it is let go: a minute at 60 frames a second.</summary>
    public int IdleFramesBeforeRelease { get; set; } = 3600;

    /// <summary>Buffers waiting in the pool.</summary>
    public int FreeCount
    {
        get
        {
            lock (_lock)
            {
                return _free.Count;
            }
        }
    }

    /// <summary>Gives back a buffer that a read-back lent; from any thread. Its contents are left as they are.</summary>
    public void Return(byte[]? buffer)
    {
        if (buffer is null || buffer.Length == 0)
        {
            return;
        }

        var frame = _frame();
        lock (_lock)
        {
            foreach (var (free, _) in _free)
            {
                if (ReferenceEquals(free, buffer))
                {
                    return;
                }
            }

            _free.Add((buffer, frame));
        }
    }

    /// <summary>A buffer of exactly <paramref name="length"/> bytes: one given back earlier, or a new one (not cleared: a read fills it whole).</summary>
    internal byte[] Rent(int length)
    {
        lock (_lock)
        {
            for (var i = _free.Count - 1; i >= 0; i--)
            {
                if (_free[i].Buffer.Length == length)
                {
                    var buffer = _free[i].Buffer;
                    _free.RemoveAt(i);
                    return buffer;
                }
            }
        }

        return GC.AllocateUninitializedArray<byte>(length);
    }

    /// <summary>Lets go of what waited too long; the render system calls it once a frame.</summary>
    internal void Trim()
    {
        var frame = _frame();
        lock (_lock)
        {
            for (var i = _free.Count - 1; i >= 0; i--)
            {
                if (frame - _free[i].ReturnedFrame >= IdleFramesBeforeRelease)
                {
                    _free.RemoveAt(i);
                }
            }
        }
    }
}
