using Engine.Input;
using Engine.Rendering;

namespace Engine.Hosting;

/// <summary>What the host needs of a window: input, focus, size, drawing and a screenshot.</summary>
public interface IWindowBackend : IDisposable
{
    bool CloseRequested { get; }

    bool IsFocused { get; }

    int Width { get; }

    int Height { get; }

    void PollInput(InputState input);

    void Draw(DrawList list);

    /// <summary>Writes the next drawn frame as a PNG at <paramref name="path"/> (where the back end has pixels).</summary>
    void CaptureNextFrame(string path);
}
