using System.Numerics;
using Engine.Input;
using Engine.Rendering;

namespace Engine.Hosting;

/// <summary>The window of the headless host: scripted input, a recorded draw list, no pixels.</summary>
public sealed class HeadlessWindow : IWindowBackend
{
    private readonly HashSet<Key> _keys = [];

    public HeadlessWindow(int width = 540, int height = 960)
    {
        Width = width;
        Height = height;
    }

    public bool CloseRequested { get; set; }

    public bool IsFocused { get; set; } = true;

    public int Width { get; set; }

    public int Height { get; set; }

    public Vector2 Pointer { get; set; }

    public bool PointerHeld { get; set; }

    /// <summary>What the last frame drew.</summary>
    public DrawList? LastDrawList { get; private set; }

    public int DrawCount { get; private set; }

    public void Press(Key key) => _keys.Add(key);

    public void Release(Key key) => _keys.Remove(key);

    public void PollInput(InputState input)
    {
        ArgumentNullException.ThrowIfNull(input);
        input.Update(Pointer, PointerHeld, _keys);
    }

    public void Draw(DrawList list)
    {
        LastDrawList = list;
        DrawCount++;
    }

    public string? CapturePath { get; private set; }

    public void CaptureNextFrame(string path) => CapturePath = path;

    public void Dispose()
    {
    }
}
