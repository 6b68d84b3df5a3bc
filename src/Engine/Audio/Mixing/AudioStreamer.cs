using System.Collections.Concurrent;

namespace Engine.Audio.Mixing;

/// <summary>
/// The worker that keeps every stream's ring full: woken once a frame by the main thread (and, while
/// it has streams, by itself every few milliseconds, so a long frame does not starve the device), it tops up each ring
/// and drops the streams whose voices have gone. Outputs that render on the calling thread wait
/// for a full pass first (<see cref="AwaitFilled"/>), so what they render never runs dry.
/// </summary>
internal sealed class AudioStreamer : IDisposable
{
    private const int WakeMilliseconds = 5;

    private readonly ConcurrentQueue<AudioStream> _added = new();
    private readonly List<AudioStream> _streams = [];
    private readonly AutoResetEvent _wake = new(false);
    private readonly object _passLock = new();
    private readonly Lock _startLock = new();
    private Thread? _thread;
    private long _requestedPass;
    private long _completedPass;
    private int _streamCount;
    private volatile bool _disposed;

    /// <summary>Streams open: added and not yet dropped by the worker.</summary>
    public int StreamCount => Volatile.Read(ref _streamCount);

    public void Add(AudioStream stream)
    {
        _added.Enqueue(stream);
        Interlocked.Increment(ref _streamCount);
        EnsureStarted();
        Wake();
    }

    public void Wake()
    {
        if (_thread is not null && !_disposed)
        {
            _wake.Set();
        }
    }

    /// <summary>Waits until the worker has topped up every stream once after this call; false when it did not within the time.</summary>
    public bool AwaitFilled(TimeSpan timeout)
    {
        // Without a stream there is nothing to wait for (one just added already counts).
        if (_thread is null || _disposed || StreamCount == 0)
        {
            return true;
        }

        lock (_passLock)
        {
            var wanted = ++_requestedPass;
            _wake.Set();
            var waits = Math.Max(1, (int)(timeout.TotalMilliseconds / 50));
            while (_completedPass < wanted && waits-- > 0)
            {
                Monitor.Wait(_passLock, 50);
            }

            return _completedPass >= wanted;
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _wake.Set();
        _thread?.Join();
        while (_added.TryDequeue(out var stream))
        {
            _streams.Add(stream);
        }

        foreach (var stream in _streams)
        {
            stream.Dispose();
        }

        _streams.Clear();
        _wake.Dispose();
    }

    private void EnsureStarted()
    {
        lock (_startLock)
        {
            if (_thread is not null || _disposed)
            {
                return;
            }

            _thread = new Thread(Run) { IsBackground = true, Name = "Audio streaming" };
            _thread.Start();
        }
    }

    private void Run()
    {
        while (!_disposed)
        {
            long pass;
            lock (_passLock)
            {
                pass = _requestedPass;
            }

            while (_added.TryDequeue(out var added))
            {
                _streams.Add(added);
            }

            for (var i = _streams.Count - 1; i >= 0; i--)
            {
                var stream = _streams[i];
                if (stream.IsClosed)
                {
                    stream.Dispose();
                    _streams.RemoveAt(i);
                    Interlocked.Decrement(ref _streamCount);
                    continue;
                }

                stream.Fill();
            }

            lock (_passLock)
            {
                _completedPass = Math.Max(_completedPass, pass);
                Monitor.PulseAll(_passLock);
            }

            // With nothing to stream, it sleeps until a stream is added (or the mixer closes).
            _wake.WaitOne(_streams.Count == 0 && _added.IsEmpty ? Timeout.Infinite : WakeMilliseconds);
        }
    }
}
