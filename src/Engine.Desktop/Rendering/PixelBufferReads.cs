/*
 * Copies framebuffer pixels to memory in two steps, so that the caller does not stall on the GPU.
 * Begin queues a copy into a new pixel buffer, puts a fence after it and returns a handle; Poll is
 * then called with that handle until it reports something other than Pending. Each handle owns one
 * buffer and one fence, kept in a dictionary until Poll finishes the read or Dispose drops it. The
 * OpenGL functions are called through pointers taken from raylib's library in the constructor, and
 * Begin refuses to start unless they were all found.
 */
using System.Runtime.InteropServices;
using Engine.Hosting;
using Engine.Maths;
using Raylib_cs;

namespace Engine.Desktop.Rendering;

/// <summary>
/// Reads framebuffers through pixel buffer objects: the copy is queued on the GPU behind a fence and
/// mapped once the fence has passed, so a capture never waits for the frame to finish drawing. The GL
/// entry points are the ones raylib loaded for its own context; without them every read fails to start
/// and the engine reads at once instead.
/// </summary>
internal sealed unsafe class PixelBufferReads : IDisposable
{
    /// <summary>
    /// These values go to raw function pointers, so no type checks them; they must match the OpenGL
    /// headers.
    /// </summary>
    private const uint PixelPackBuffer = 0x88EB;
    private const uint StreamRead = 0x88E1;
    private const uint Rgba = 0x1908;
    private const uint UnsignedByte = 0x1401;
    private const uint MapRead = 0x0001;
    private const uint ReadFramebuffer = 0x8CA8;
    private const uint SyncGpuCommandsComplete = 0x9117;
    private const uint AlreadySignaled = 0x911A;
    private const uint ConditionSatisfied = 0x911C;
    private const uint WaitFailed = 0x911D;

    private readonly Dictionary<int, (uint Buffer, nint Fence, int Bytes)> _reads = [];
    /// <summary>
    /// The signatures must match OpenGL's exactly. A pointer stays null when its lookup fails, and
    /// only the IsAvailable check in Begin keeps it from being called; Poll and Free get past their
    /// lookup only for reads that Begin has added.
    /// </summary>
    private readonly delegate* unmanaged<int, uint*, void> _genBuffers;
    private readonly delegate* unmanaged<int, uint*, void> _deleteBuffers;
    private readonly delegate* unmanaged<uint, uint, void> _bindBuffer;
    private readonly delegate* unmanaged<uint, nint, void*, uint, void> _bufferData;
    private readonly delegate* unmanaged<uint, uint, void> _bindFramebuffer;
    private readonly delegate* unmanaged<int, int, int, int, uint, uint, void*, void> _readPixels;
    private readonly delegate* unmanaged<uint, nint, nint, uint, void*> _mapBufferRange;
    private readonly delegate* unmanaged<uint, byte> _unmapBuffer;
    private readonly delegate* unmanaged<uint, uint, nint> _fenceSync;
    private readonly delegate* unmanaged<nint, uint, ulong, uint> _clientWaitSync;
    private readonly delegate* unmanaged<nint, void> _deleteSync;
    /// <summary>
    /// Incremented before use, so the first handle is 1 and 0 stays free to mean that no read was
    /// started.
    /// </summary>
    private int _nextHandle;

    public PixelBufferReads()
    {
        // Raylib fills its pointer variables when it creates the window's context. They are read
        // once here, so an instance made before that finds them null and stays unavailable.
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var library))
        {
            return;
        }

        _genBuffers = (delegate* unmanaged<int, uint*, void>)Entry(library, "glGenBuffers");
        _deleteBuffers = (delegate* unmanaged<int, uint*, void>)Entry(library, "glDeleteBuffers");
        _bindBuffer = (delegate* unmanaged<uint, uint, void>)Entry(library, "glBindBuffer");
        _bufferData = (delegate* unmanaged<uint, nint, void*, uint, void>)Entry(library, "glBufferData");
        _bindFramebuffer = (delegate* unmanaged<uint, uint, void>)Entry(library, "glBindFramebuffer");
        _readPixels = (delegate* unmanaged<int, int, int, int, uint, uint, void*, void>)Entry(library, "glReadPixels");
        _mapBufferRange = (delegate* unmanaged<uint, nint, nint, uint, void*>)Entry(library, "glMapBufferRange");
        _unmapBuffer = (delegate* unmanaged<uint, byte>)Entry(library, "glUnmapBuffer");
        _fenceSync = (delegate* unmanaged<uint, uint, nint>)Entry(library, "glFenceSync");
        _clientWaitSync = (delegate* unmanaged<nint, uint, ulong, uint>)Entry(library, "glClientWaitSync");
        _deleteSync = (delegate* unmanaged<nint, void>)Entry(library, "glDeleteSync");
        IsAvailable = _genBuffers != null && _deleteBuffers != null && _bindBuffer != null && _bufferData != null && _bindFramebuffer != null
            && _readPixels != null && _mapBufferRange != null && _unmapBuffer != null && _fenceSync != null && _clientWaitSync != null && _deleteSync != null;
    }

    public bool IsAvailable { get; }

    /// <summary>How many copies are on their way.</summary>
    public int PendingCount => _reads.Count;

    /// <summary>Queues the copy of a rectangle (rows from the bottom) of a framebuffer; 0 when it cannot.</summary>
    public int Begin(uint framebuffer, RectInt rect)
    {
        // Returns before any OpenGL object is made, so there is nothing to free for a 0 handle.
        if (!IsAvailable || rect.IsEmpty)
        {
            return 0;
        }

        // Raylib batches its drawing; what is still queued must be sent first or it would be
        // missing from the copy.
        Rlgl.DrawRenderBatchActive();
        // Four bytes per RGBA pixel: 320 by 200 gives 256000. Rows are then multiples of four
        // bytes, so OpenGL's default row alignment adds no padding.
        var bytes = rect.Width * rect.Height * 4;
        uint buffer;
        _genBuffers(1, &buffer);
        _bindBuffer(PixelPackBuffer, buffer);
        // A null source reserves the storage without filling it.
        _bufferData(PixelPackBuffer, bytes, null, StreamRead);
        _bindFramebuffer(ReadFramebuffer, framebuffer);
        // While a pack buffer is bound, the last argument is an offset into that buffer, so null
        // means its start and the call need not wait for the pixels.
        _readPixels(rect.X, rect.Y, rect.Width, rect.Height, Rgba, UnsignedByte, null);
        _bindFramebuffer(ReadFramebuffer, 0);
        // Left bound, the buffer would catch later pixel reads that expect to write to ordinary
        // memory.
        _bindBuffer(PixelPackBuffer, 0);
        // Placed after the read, so once the fence has passed the copy is complete too.
        var fence = _fenceSync(SyncGpuCommandsComplete, 0);
        var handle = ++_nextHandle;
        _reads.Add(handle, (buffer, fence, bytes));
        return handle;
    }

    /// <summary>Copies the pixels out once the GPU has written them, bottom row first as read.</summary>
    public ReadBackStatus Poll(int handle, Span<byte> destination)
    {
        // A handle of 0, or one whose read has already ended, is not in the table and reports
        // Failed.
        if (!_reads.TryGetValue(handle, out var read))
        {
            return ReadBackStatus.Failed;
        }

        // A timeout of 0 asks for the fence's state and returns at once.
        var wait = _clientWaitSync(read.Fence, 0, 0);
        // The remaining answer is that the timeout expired, which means the GPU is not there yet;
        // the read stays in the table for the next call.
        if (wait is not (AlreadySignaled or ConditionSatisfied or WaitFailed))
        {
            return ReadBackStatus.Pending;
        }

        var status = ReadBackStatus.Failed;
        // A destination that is too short fails the read instead of copying a part of it. The read
        // is still freed below, so it cannot be tried again with a larger span.
        if (wait != WaitFailed && destination.Length >= read.Bytes)
        {
            _bindBuffer(PixelPackBuffer, read.Buffer);
            var mapped = _mapBufferRange(PixelPackBuffer, 0, read.Bytes, MapRead);
            if (mapped != null)
            {
                // The mapped pointer is valid only until the unmap, so the copy comes first.
                new ReadOnlySpan<byte>(mapped, read.Bytes).CopyTo(destination);
                _unmapBuffer(PixelPackBuffer);
                status = ReadBackStatus.Done;
            }

            _bindBuffer(PixelPackBuffer, 0);
        }

        // Done and Failed both end the read; the handle is unknown from here on.
        Free(handle, read);
        return status;
    }

    public void Dispose()
    {
        // Loops over a snapshot because Free removes entries from the dictionary. Reads still
        // pending are dropped without their pixels.
        foreach (var (handle, read) in _reads.ToArray())
        {
            Free(handle, read);
        }
    }

    /// <summary>Raylib keeps each GL entry point in an exported pointer variable named after it.</summary>
    private static void* Entry(nint library, string name) =>
        NativeLibrary.TryGetExport(library, "glad_" + name, out var slot) ? *(void**)slot : null;

    /// <summary>
    /// OpenGL allows both deletions while the GPU is still using the objects and puts off the real
    /// release until it is done.
    /// </summary>
    private void Free(int handle, (uint Buffer, nint Fence, int Bytes) read)
    {
        var buffer = read.Buffer;
        _deleteSync(read.Fence);
        _deleteBuffers(1, &buffer);
        _reads.Remove(handle);
    }
}
