using Engine.Input;
using Engine.Maths;
using Engine.Rendering;

namespace Engine.Hosting;

/// <summary>What the host needs of a window: input, focus, size, drawing, read-back and a screenshot.</summary>
public interface IWindowBackend : IDisposable
{
    bool CloseRequested { get; }

    bool IsFocused { get; }

    int Width { get; }

    int Height { get; }

    /// <summary>The display's scale (1 on a standard-density screen), for rasterising art sharply.</summary>
    float ContentScale => 1f;

    void PollInput(InputState input);

    /// <summary>Draws the frame: every pass of the list into its target, then presents the window.</summary>
    void Draw(DrawList list);

    /// <summary>Draws the list's passes into their render targets now, without presenting (a camera's on-demand render).</summary>
    /// <remarks>A back end without pixels draws nothing.</remarks>
    void Render(DrawList list)
    {
    }

    /// <summary>Copies a rectangle of a render target (none: the window) as 8-bit RGBA, bottom row first.</summary>
    /// <remarks>A back end without pixels gives blank ones.</remarks>
    void ReadPixels(RenderTarget? source, RectInt rect, Span<byte> destination) => destination.Clear();

    /// <summary>As <see cref="ReadPixels"/>, saying whether there were pixels to read (a drawn window, a target on the GPU).</summary>
    bool TryReadPixels(RenderTarget? source, RectInt rect, Span<byte> destination)
    {
        ReadPixels(source, rect, destination);
        return true;
    }

    /// <summary>Whether <see cref="BeginReadPixels"/> reads without waiting for the GPU; without it the engine reads at once.</summary>
    bool SupportsAsyncReadBack => false;

    /// <summary>Starts copying a rectangle off the GPU; returns a handle to poll, or 0 when it cannot start.</summary>
    int BeginReadPixels(RenderTarget? source, RectInt rect) => 0;

    /// <summary>Whether the copy has arrived; when done it is in <paramref name="destination"/> and the handle is spent.</summary>
    ReadBackStatus PollReadPixels(int handle, Span<byte> destination) => ReadBackStatus.Failed;

    /// <summary>Frees the GPU copy of a texture or render target.</summary>
    void ReleaseTexture(int textureId)
    {
    }

    /// <summary>Puts a text on the system clipboard (where the back end has one).</summary>
    void SetClipboardText(string text)
    {
    }

    /// <summary>The text on the system clipboard, or none (no clipboard, or no text on it).</summary>
    string? GetClipboardText() => null;

    /// <summary>Writes the next drawn frame as a PNG at <paramref name="path"/> (where the back end has pixels).</summary>
    void CaptureNextFrame(string path);
}
