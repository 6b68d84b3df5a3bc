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

    /// <summary>Writes the last drawn frame as a PNG; false when it cannot.</summary>
    bool SaveScreenshot(string path);
}
