using System.Numerics;
using Engine.Hosting;
using Engine.Input;
using Engine.Rendering;
using Raylib_cs;
using EngineColor = Engine.Maths.Color;

namespace Engine.Desktop.Window;

/// <summary>The desktop window: a resizable Raylib window, its input, and the draw list drawn with the GPU.</summary>
public sealed class RaylibWindow : IWindowBackend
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
    ];

    private readonly List<Key> _held = [];
    private string? _capturePath;
    private bool _isOpen;

    private RaylibWindow()
    {
    }

    public bool CloseRequested => !_isOpen || Raylib.WindowShouldClose();

    public bool IsFocused => _isOpen && Raylib.IsWindowFocused();

    public bool IsMinimized => _isOpen && Raylib.IsWindowMinimized();

    public int Width => _isOpen ? Raylib.GetScreenWidth() : 0;

    public int Height => _isOpen ? Raylib.GetScreenHeight() : 0;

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
        return new RaylibWindow { _isOpen = true };
    }

    public void PollInput(InputState input)
    {
        ArgumentNullException.ThrowIfNull(input);
        _held.Clear();
        foreach (var (native, key) in KeyMap)
        {
            if (Raylib.IsKeyDown(native))
            {
                _held.Add(key);
            }
        }

        var typed = new System.Text.StringBuilder();
        for (var c = Raylib.GetCharPressed(); c > 0; c = Raylib.GetCharPressed())
        {
            typed.Append(char.ConvertFromUtf32(c));
        }

        input.Update(Raylib.GetMousePosition(), Raylib.IsMouseButtonDown(MouseButton.Left), _held, typed.ToString());
    }

    public void Draw(DrawList list)
    {
        ArgumentNullException.ThrowIfNull(list);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(ToNative(list.Background));
        foreach (var text in list.Texts)
        {
            Raylib.DrawText(text.Text, (int)text.Position.X, (int)text.Position.Y, (int)MathF.Round(text.Size), ToNative(text.Color));
        }

        if (_capturePath is { } path)
        {
            _capturePath = null;
            LastCaptureSucceeded = Capture(path);
        }

        Raylib.EndDrawing();
    }

    public void CaptureNextFrame(string path) => _capturePath = path;

    public void Dispose()
    {
        if (_isOpen)
        {
            _isOpen = false;
            Raylib.CloseWindow();
        }
    }

    private static bool Capture(string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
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

    private static Color ToNative(EngineColor color)
    {
        var c = (Engine.Maths.Color32)color;
        return new Color(c.R, c.G, c.B, c.A);
    }
}
