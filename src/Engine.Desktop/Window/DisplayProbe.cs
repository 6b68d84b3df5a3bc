using System.Globalization;
using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Engine.Desktop.Window;

/// <summary>
/// Tells, before the window library is asked, whether a window can be opened at all: the native library
/// does not survive a missing display or OpenGL driver, so the program checks first and says why.
/// </summary>
public static class DisplayProbe
{
    /// <summary>Null when a display and an OpenGL driver are there; otherwise why not.</summary>
    public static string? FindProblem(Func<string, string?> environment)
    {
        ArgumentNullException.ThrowIfNull(environment);
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        var display = environment("DISPLAY");
        if (string.IsNullOrWhiteSpace(display))
        {
            return "no display is set (DISPLAY is empty)";
        }

        if (!CanReachX11(display))
        {
            return $"the display '{display}' does not answer";
        }

        if (!NativeLibrary.TryLoad("libGL.so.1", out var gl))
        {
            return "no OpenGL driver is installed (libGL.so.1 is missing)";
        }

        NativeLibrary.Free(gl);
        return null;
    }

    private static bool CanReachX11(string display)
    {
        // DISPLAY is [host]:number[.screen]; a local display is a socket under /tmp/.X11-unix.
        var colon = display.LastIndexOf(':');
        if (colon < 0)
        {
            return false;
        }

        var host = display[..colon];
        var numberText = display[(colon + 1)..].Split('.')[0];
        if (!int.TryParse(numberText, NumberStyles.None, CultureInfo.InvariantCulture, out var number))
        {
            return false;
        }

        try
        {
            if (host.Length == 0 || host == "unix")
            {
                using var local = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                local.Connect(new UnixDomainSocketEndPoint($"/tmp/.X11-unix/X{number}"));
                return true;
            }

            using var remote = new TcpClient();
            return remote.ConnectAsync(host, 6000 + number).Wait(TimeSpan.FromSeconds(2)) && remote.Connected;
        }
        catch (Exception exception) when (exception is SocketException or AggregateException or IOException)
        {
            return false;
        }
    }
}
