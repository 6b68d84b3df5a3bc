/*
 * Passes drawing, input, read-back and capture calls straight to the one open RaylibWindow, so
 * successive hosts can use it in turn. Focus, close requests and content scale are fixed values
 * instead, which keeps the desktop's state out of the tests.
 */
using Engine.Desktop.Window;
using Engine.Hosting;
using Engine.Maths;
using Engine.Rendering;

namespace Engine.Desktop.Tests;

/// <summary>Lends the fixture's window to a host without letting the host close it.</summary>
internal sealed class SharedWindow(RaylibWindow window) : IWindowBackend
{
    public bool CloseRequested => false;

    /// <summary>
    /// Reported as focused whatever the desktop says, so a host sees the same answer on every run.
    /// </summary>
    public bool IsFocused => true;

    public int Width => window.Width;

    public int Height => window.Height;

    public float ContentScale => 1f;

    public void PollInput(Engine.Input.InputState input) => window.PollInput(input);

    public void Draw(DrawList list) => window.Draw(list);

    public void Render(DrawList list) => window.Render(list);

    public void ReadPixels(RenderTarget? source, RectInt rect, Span<byte> destination) => window.ReadPixels(source, rect, destination);

    public bool TryReadPixels(RenderTarget? source, RectInt rect, Span<byte> destination) => window.TryReadPixels(source, rect, destination);

    public bool SupportsAsyncReadBack => window.SupportsAsyncReadBack;

    public int BeginReadPixels(RenderTarget? source, RectInt rect) => window.BeginReadPixels(source, rect);

    public ReadBackStatus PollReadPixels(int handle, Span<byte> destination) => window.PollReadPixels(handle, destination);

    public void ReleaseTexture(int textureId) => window.ReleaseTexture(textureId);

    public void CaptureNextFrame(string path) => window.CaptureNextFrame(path);

    /// <summary>
    /// Deliberately empty: WindowFixture owns the window, and later tests still draw with it after
    /// this host is disposed.
    /// </summary>
    public void Dispose()
    {
    }
}
