using Engine.Desktop.Window;

namespace Engine.Desktop.Tests;

/// <summary>The one window the tests draw with, opened on first use and closed with the process's last test.</summary>
public sealed class WindowFixture : IDisposable
{
    private RaylibWindow? _window;

    public RaylibWindow Window => _window ??= RaylibWindow.TryOpen("Engine.Desktop.Tests", 320, 240, 0)
        ?? throw new InvalidOperationException("The window could not be opened.");

    public void Dispose() => _window?.Dispose();
}
