using System.Numerics;
using Engine.Input;
using Engine.Maths;
using Engine.Rendering;

namespace Engine.Hosting;

/// <summary>The window of the headless host: scripted input, a recorded draw list, blank pixels on read-back.</summary>
public sealed class HeadlessWindow : IWindowBackend
{
    private readonly HashSet<Key> _keys = [];
    private readonly List<int> _released = [];

    public HeadlessWindow(int width = 540, int height = 960)
    {
        Width = width;
        Height = height;
    }

    public bool CloseRequested { get; set; }

    public bool IsFocused { get; set; } = true;

    public int Width { get; set; }

    public int Height { get; set; }

    public float ContentScale { get; set; } = 1f;

    public Vector2 Pointer { get; set; }

    public bool PointerHeld { get; set; }

    /// <summary>Text typed before the next frame; that frame's input takes it.</summary>
    public string TypedText { get; set; } = string.Empty;

    /// <summary>What the last frame drew.</summary>
    public DrawList? LastDrawList { get; private set; }

    public int DrawCount { get; private set; }

    /// <summary>How many on-demand camera renders were asked for.</summary>
    public int RenderCount { get; private set; }

    /// <summary>How many quads the last on-demand render drew.</summary>
    public int LastRenderQuadCount { get; private set; }

    /// <summary>Ids of the textures released so far.</summary>
    public IReadOnlyList<int> ReleasedTextures => _released;

    public string? CapturePath { get; private set; }

    /// <summary>The last text put on the clipboard.</summary>
    public string? ClipboardText { get; private set; }

    public void Press(Key key) => _keys.Add(key);

    public void Release(Key key) => _keys.Remove(key);

    public void PollInput(InputState input)
    {
        ArgumentNullException.ThrowIfNull(input);
        input.Update(Pointer, PointerHeld, _keys, TypedText);
        TypedText = string.Empty;
    }

    public void Draw(DrawList list)
    {
        LastDrawList = list;
        DrawCount++;
    }

    public void Render(DrawList list)
    {
        ArgumentNullException.ThrowIfNull(list);
        RenderCount++;
        LastRenderQuadCount = list.QuadCount;
    }

    public void ReadPixels(RenderTarget? source, RectInt rect, Span<byte> destination) => destination.Clear();

    /// <summary>Blank pixels; the window has them once a frame was drawn.</summary>
    public bool TryReadPixels(RenderTarget? source, RectInt rect, Span<byte> destination)
    {
        destination.Clear();
        return source is not null || DrawCount > 0;
    }

    public void ReleaseTexture(int textureId) => _released.Add(textureId);

    public void SetClipboardText(string text) => ClipboardText = text;

    public void CaptureNextFrame(string path) => CapturePath = path;

    public void Dispose()
    {
    }
}
