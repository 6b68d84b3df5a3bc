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
    private readonly HashSet<Key> _pressedKeys = [];
    private readonly HashSet<Key> _releasedKeys = [];
    private bool _pointerHeld;
    private bool _pointerPressed;
    private bool _pointerReleased;
    private Vector2 _scroll;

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

    /// <summary>The button; set on and off between two frames, it is a click quicker than a frame.</summary>
    public bool PointerHeld
    {
        get => _pointerHeld;
        set
        {
            if (value != _pointerHeld)
            {
                _pointerPressed |= value;
                _pointerReleased |= !value;
                _pointerHeld = value;
            }
        }
    }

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

    /// <summary>The clipboard: the last text put on it, or what a script puts there to be pasted.</summary>
    public string? ClipboardText { get; set; }

    /// <summary>Turns the mouse wheel before the next frame (notches, y up); that frame's input takes it.</summary>
    public void Scroll(Vector2 notches) => _scroll += notches;

    public void Press(Key key)
    {
        if (_keys.Add(key))
        {
            _pressedKeys.Add(key);
        }
    }

    public void Release(Key key)
    {
        if (_keys.Remove(key))
        {
            _releasedKeys.Add(key);
        }
    }

    public void PollInput(InputState input)
    {
        ArgumentNullException.ThrowIfNull(input);
        input.Update(Pointer, _pointerHeld, _pointerPressed, _pointerReleased, _keys, _pressedKeys, _releasedKeys, TypedText, _scroll);
        TypedText = string.Empty;
        _scroll = Vector2.Zero;
        _pointerPressed = false;
        _pointerReleased = false;
        _pressedKeys.Clear();
        _releasedKeys.Clear();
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

    public string? GetClipboardText() => ClipboardText;

    public void CaptureNextFrame(string path) => CapturePath = path;

    public void Dispose()
    {
    }
}
