using Engine.Desktop.Rendering;
using Engine.Hosting;
using Engine.Input;
using Engine.Maths;
using Engine.Rendering;
using Raylib_cs;

namespace Engine.Desktop.Window;

/// <summary>The desktop window: a resizable Raylib window, its input, and the draw list drawn with the GPU.</summary>
public sealed unsafe class RaylibWindow : IWindowBackend, IQualitySettingsTarget
{
    private static readonly (KeyboardKey Native, Key Key)[] KeyMap =
    [
        (KeyboardKey.Escape, Key.Escape),
        (KeyboardKey.Enter, Key.Enter),
        (KeyboardKey.Space, Key.Space),
        (KeyboardKey.Backspace, Key.Backspace),
        (KeyboardKey.Tab, Key.Tab),
        (KeyboardKey.Left, Key.Left),
        (KeyboardKey.Right, Key.Right),
        (KeyboardKey.Up, Key.Up),
        (KeyboardKey.Down, Key.Down),
        (KeyboardKey.F1, Key.F1),
        (KeyboardKey.F2, Key.F2),
        (KeyboardKey.F12, Key.F12),
        (KeyboardKey.Home, Key.Home),
        (KeyboardKey.End, Key.End),
        (KeyboardKey.Delete, Key.Delete),
        (KeyboardKey.KpEnter, Key.KeypadEnter),
        (KeyboardKey.LeftShift, Key.Shift),
        (KeyboardKey.RightShift, Key.Shift),
        (KeyboardKey.LeftControl, Key.Control),
        (KeyboardKey.RightControl, Key.Control),
        (KeyboardKey.A, Key.A),
        (KeyboardKey.C, Key.C),
        (KeyboardKey.V, Key.V),
        (KeyboardKey.X, Key.X),
    ];

    private readonly List<Key> _held = [];
    private readonly List<Key> _pressed = [];
    private readonly System.Text.StringBuilder _typed = new();
    private GpuResources? _gpu;
    private ShaderSet? _shaders;
    private DrawListPainter? _painter;
    private PixelBufferReads? _reads;
    private string? _capturePath;
    private bool _isOpen;
    private bool _hasFrame;

    private RaylibWindow()
    {
    }

    public bool CloseRequested => !_isOpen || Raylib.WindowShouldClose();

    public bool IsFocused => _isOpen && Raylib.IsWindowFocused();

    public bool IsMinimized => _isOpen && Raylib.IsWindowMinimized();

    public int Width => _isOpen ? Raylib.GetScreenWidth() : 0;

    public int Height => _isOpen ? Raylib.GetScreenHeight() : 0;

    /// <summary>The render scale of the quality settings (1: full resolution), for the drawing to scale by.</summary>
    public float RenderScale { get; private set; } = 1f;

    public float ContentScale => _isOpen ? Math.Max(0.5f, Raylib.GetWindowScaleDPI().Y) : 1f;

    /// <summary>Whether presses and releases within one frame reach the input (else the button is polled once a frame).</summary>
    public bool SeesQuickClicks => MouseButtonEvents.IsInstalled;

    /// <summary>Whether the last captured frame was written.</summary>
    public bool? LastCaptureSucceeded { get; private set; }

    /// <summary>Opens the window; null when no window can be opened (no display, no OpenGL).</summary>
    public static RaylibWindow? TryOpen(string title, int width, int height, int targetFps)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady())
        {
            return null;
        }

        // Escape is the game's back key, not a way out of the program.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(targetFps);

        // Mirrored nodes (a negative scale) turn their quads around; they must still be drawn.
        Rlgl.DisableBackfaceCulling();
        MouseButtonEvents.TryInstall();
        var gpu = new GpuResources();
        var shaders = new ShaderSet();
        return new RaylibWindow { _isOpen = true, _gpu = gpu, _shaders = shaders, _painter = new DrawListPainter(gpu, shaders), _reads = new PixelBufferReads() };
    }

    public void PollInput(InputState input)
    {
        ArgumentNullException.ThrowIfNull(input);
        _held.Clear();
        foreach (var (native, key) in KeyMap)
        {
            if (Raylib.IsKeyDown(native) && !_held.Contains(key))
            {
                _held.Add(key);
            }
        }

        // Polled every frame: the builder is kept, and a frame without typing hands over the empty string.
        _typed.Clear();
        Span<char> units = stackalloc char[2];
        for (var c = Raylib.GetCharPressed(); c > 0; c = Raylib.GetCharPressed())
        {
            if (System.Text.Rune.TryCreate(c, out var rune))
            {
                _typed.Append(units[..rune.EncodeToUtf16(units)]);
            }
        }

        // Presses of keys released again within the frame are only in Raylib's queue of pressed keys.
        _pressed.Clear();
        for (var native = Raylib.GetKeyPressed(); native > 0; native = Raylib.GetKeyPressed())
        {
            foreach (var (mapped, key) in KeyMap)
            {
                if ((int)mapped == native)
                {
                    _pressed.Add(key);
                }
            }
        }

        var (pressed, released) = MouseButtonEvents.Take();
        input.Update(Raylib.GetMousePosition(), Raylib.IsMouseButtonDown(MouseButton.Left), pressed, released, _held, _pressed, [], _typed.ToString(), Raylib.GetMouseWheelMoveV());
    }

    public void Draw(DrawList list)
    {
        ArgumentNullException.ThrowIfNull(list);
        var width = Math.Max(1, Width);
        var height = Math.Max(1, Height);
        if (_gpu is not null && _painter is not null)
        {
            var frame = _gpu.Scratch(GpuResources.FrameScratch, width, height);
            Raylib.BeginTextureMode(frame);
            Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
            Raylib.EndTextureMode();
            _painter.Paint(list, frame);
            _hasFrame = true;
        }

        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        if (_gpu is not null)
        {
            DrawListPainter.FullQuad(_gpu.Scratch(GpuResources.FrameScratch, width, height).Texture, width, height);
        }

        if (_capturePath is { } path)
        {
            _capturePath = null;
            LastCaptureSucceeded = Capture(path);
        }

        Raylib.EndDrawing();
    }

    public void Render(DrawList list)
    {
        ArgumentNullException.ThrowIfNull(list);
        _painter?.Paint(list, null);
    }

    public void ReadPixels(RenderTarget? source, RectInt rect, Span<byte> destination) => TryReadPixels(source, rect, destination);

    /// <summary>Reads at once, waiting for the GPU; false where there is nothing drawn to read.</summary>
    public bool TryReadPixels(RenderTarget? source, RectInt rect, Span<byte> destination)
    {
        var rowBytes = rect.Width * 4;
        if (destination.Length < rowBytes * rect.Height)
        {
            throw new ArgumentException("The destination is smaller than the rectangle.", nameof(destination));
        }

        destination.Clear();
        if (!_isOpen || _gpu is null || rect.IsEmpty || !TryFramebuffer(source, out var texture))
        {
            return false;
        }

        // Rows come back bottom row first, as the engine keeps them.
        Rlgl.DrawRenderBatchActive();
        var pixels = (byte*)Rlgl.ReadTexturePixels(texture.Id, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8);
        try
        {
            Copy(new ReadOnlySpan<byte>(pixels, texture.Width * texture.Height * 4), texture.Width, texture.Height, rect, destination, flip: false);
        }
        finally
        {
            Raylib.MemFree(pixels);
        }

        PremultipliedAlpha.Unpremultiply(destination[..(rowBytes * rect.Height)]);
        return true;
    }

    public bool SupportsAsyncReadBack => _reads is { IsAvailable: true };

    public int BeginReadPixels(RenderTarget? source, RectInt rect)
    {
        if (_reads is null || !_isOpen || !TryFramebuffer(source, out var texture) || rect.X < 0 || rect.Y < 0 || rect.XMax > texture.Width || rect.YMax > texture.Height)
        {
            return 0;
        }

        return _reads.Begin(source is null ? _gpu!.Scratch(GpuResources.FrameScratch, texture.Width, texture.Height).Id : FramebufferOf(source), rect);
    }

    public ReadBackStatus PollReadPixels(int handle, Span<byte> destination)
    {
        var status = _reads?.Poll(handle, destination) ?? ReadBackStatus.Failed;
        if (status == ReadBackStatus.Done)
        {
            PremultipliedAlpha.Unpremultiply(destination);
        }

        return status;
    }

    public void ReleaseTexture(int textureId) => _gpu?.Release(textureId);

    /// <summary>The GPU texture behind a target, or the window's frame once one was drawn.</summary>
    private bool TryFramebuffer(RenderTarget? source, out Texture2D texture)
    {
        texture = default;
        if (_gpu is null)
        {
            return false;
        }

        if (source is not null)
        {
            if (!_gpu.TryGetTarget(source, out var target))
            {
                return false;
            }

            texture = target.Texture;
            return true;
        }

        // The window shows the frame texture its passes drew into; read that, also between frames.
        if (!_hasFrame)
        {
            return false;
        }

        texture = _gpu.Scratch(GpuResources.FrameScratch, Math.Max(1, Width), Math.Max(1, Height)).Texture;
        return true;
    }

    private uint FramebufferOf(RenderTarget source) => _gpu!.TryGetTarget(source, out var target) ? target.Id : 0;

    public void SetClipboardText(string text)
    {
        if (_isOpen)
        {
            Raylib.SetClipboardText(text);
        }
    }

    public string? GetClipboardText() => _isOpen ? Raylib.GetClipboardText_() : null;

    public void CaptureNextFrame(string path) => _capturePath = path;

    /// <summary>Vertical sync on or off; every second blank is paced as half the monitor's rate.</summary>
    public void ApplyQuality(QualitySettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        RenderScale = settings.ResolutionScalingFixedDpiFactor;
        if (!_isOpen)
        {
            return;
        }

        if (settings.VSyncCount == 0)
        {
            Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            Raylib.SetTargetFPS(Math.Max(0, settings.TargetFrameRate));
            return;
        }

        Raylib.SetWindowState(ConfigFlags.VSyncHint);
        var refresh = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        Raylib.SetTargetFPS(settings.VSyncCount == 2 && refresh > 0 ? refresh / 2 : 0);
    }

    public void Dispose()
    {
        if (_isOpen)
        {
            _isOpen = false;
            _reads?.Dispose();
            _gpu?.Dispose();
            _shaders?.Dispose();
            MouseButtonEvents.Forget();
            Raylib.CloseWindow();
        }
    }

    /// <summary>Writes the frame being drawn; a path that cannot be written is a failed capture, not a failed frame.</summary>
    private static bool Capture(string path)
    {
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return false;
        }

        // Draw calls are batched until the frame ends; flush them so the capture holds the whole frame.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            return Raylib.ExportImage(image, path);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static void Copy(ReadOnlySpan<byte> source, int width, int height, RectInt rect, Span<byte> destination, bool flip)
    {
        var rowBytes = rect.Width * 4;
        for (var row = 0; row < rect.Height; row++)
        {
            var y = rect.Y + row;
            var sourceRow = flip ? height - 1 - y : y;
            if (sourceRow < 0 || sourceRow >= height || rect.X < 0 || rect.XMax > width)
            {
                continue;
            }

            source.Slice(((sourceRow * width) + rect.X) * 4, rowBytes).CopyTo(destination.Slice(row * rowBytes, rowBytes));
        }
    }
}
