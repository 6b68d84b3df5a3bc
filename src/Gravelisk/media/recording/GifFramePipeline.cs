using System.Runtime.ExceptionServices;

namespace Orvandel.Core.Cameras.Gif;

/// <summary>
/// Compresses frames on several threads and hands them to the writer one by one, in order. Every
/// frame has its own palette, so frames do not depend on each other; only the writing is serial.
/// </summary>
/// <remarks>
/// At most two frames per thread are compressed ahead of the writer, which bounds the memory a
/// long recording takes. The threads run at the calling thread's priority, so a below-normal
/// worker's encoding stays below normal.
/// </remarks>
internal static class GifFramePipeline
{
    /// <summary>
    /// Runs <paramref name="write"/> on the calling thread for every frame, in list order. An error
    /// of a compressing thread or of <paramref name="write"/> stops the run and reaches the caller
    /// unchanged; a cancellation stops it before the next frame is written.
    /// </summary>
    public static void Run(
        IReadOnlyList<GifEncoder.GifFrame> frames,
        int sampleInterval,
        int threadCount,
        CancellationToken cancellation,
        Action<CompressedGifFrame> write)
    {
        int count = frames.Count;
        int window = threadCount * 2;
        var slots = new CompressedGifFrame[window];
        for (int i = 0; i < window; i++)
        {
            slots[i] = new CompressedGifFrame();
        }

        var ready = new bool[count];
        var gate = new object();
        int next = -1;
        Exception? failure = null;
        using var permits = new SemaphoreSlim(window, window);
        using var stop = CancellationTokenSource.CreateLinkedTokenSource(cancellation);

        // Frame indices are taken in increasing order after a permit, so every frame up to `window`
        // behind the newest taken has been written and its slot is free again.
        void Compress()
        {
            var compressor = new GifFrameCompressor();
            try
            {
                while (true)
                {
                    permits.Wait(stop.Token);
                    int index = Interlocked.Increment(ref next);
                    if (index >= count)
                    {
                        return;
                    }

                    compressor.Compress(frames[index], sampleInterval, slots[index % window]);
                    lock (gate)
                    {
                        ready[index] = true;
                        Monitor.PulseAll(gate);
                    }
                }
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
            }
            catch (Exception e)
            {
                lock (gate)
                {
                    failure ??= e;
                    Monitor.PulseAll(gate);
                }
            }
        }

        ThreadPriority priority = Thread.CurrentThread.Priority;
        var threads = new Thread[threadCount];
        for (int t = 0; t < threadCount; t++)
        {
            threads[t] = new Thread(Compress) { IsBackground = true, Priority = priority, Name = "GIF frames" };
        }

        // A cancellation wakes the writer while it waits for a frame.
        using CancellationTokenRegistration wake = stop.Token.Register(() =>
        {
            lock (gate)
            {
                Monitor.PulseAll(gate);
            }
        });

        int started = 0;
        try
        {
            for (; started < threadCount; started++)
            {
                threads[started].Start();
            }

            for (int i = 0; i < count; i++)
            {
                Exception? failed;
                lock (gate)
                {
                    while (!ready[i] && failure is null && !stop.IsCancellationRequested)
                    {
                        Monitor.Wait(gate);
                    }

                    failed = failure;
                }

                if (failed is not null)
                {
                    ExceptionDispatchInfo.Capture(failed).Throw();
                }

                cancellation.ThrowIfCancellationRequested();
                write(slots[i % window]);
                permits.Release();
            }
        }
        finally
        {
            stop.Cancel();
            for (int t = 0; t < started; t++)
            {
                threads[t].Join();
            }
        }
    }
}
