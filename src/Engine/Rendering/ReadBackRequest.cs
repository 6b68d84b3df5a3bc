using Engine.Imaging;
using Engine.Maths;

namespace Engine.Rendering;

/// <summary>
/// A read of a render target (none: the window) that arrives a frame or two after it was asked for, so the
/// GPU is not stalled. <see cref="Succeeded"/> is false for a target never rendered, released or discarded.
/// </summary>
public sealed class ReadBackRequest
{
    internal ReadBackRequest(RenderTarget? source, RectInt rect, int frame, Action<ReadBackRequest>? completed, ReadBackBufferPool buffers)
    {
        Source = source;
        Rect = rect;
        Frame = frame;
        Completed = completed;
        Pixels = rect.IsEmpty ? null : buffers.Rent(rect.Width * rect.Height * 4);
    }

    public RenderTarget? Source { get; }

    /// <summary>The rectangle read, in the source's pixels, rows counted from the bottom.</summary>
    public RectInt Rect { get; }

    public bool IsDone { get; private set; }

    public bool Succeeded { get; private set; }

    /// <summary>
    /// The pixels, straight RGBA, bottom row first; none until done, and none when it failed. Its buffer comes from
    /// <see cref="RenderSystem.ReadBackBuffers"/>: a reader done with it may give it back there.
    /// </summary>
    public Image? Image { get; private set; }

    internal int Frame { get; }

    internal int Handle { get; set; }

    /// <summary>Where the pixels arrive; none once the read is known to have failed.</summary>
    internal byte[]? Pixels { get; set; }

    private Action<ReadBackRequest>? Completed { get; }

    internal void Finish(byte[]? pixels)
    {
        IsDone = true;
        Succeeded = pixels is not null;
        Image = pixels is null ? null : new Image(Rect.Width, Rect.Height, pixels);
        Completed?.Invoke(this);
    }
}
