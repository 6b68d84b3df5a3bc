using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Desktop.Window;

/// <summary>
/// The left button's presses and releases as the window system delivers them. Raylib keeps only the
/// button's state between frames, so a press and a release that arrive within one frame (a quick tap, a
/// scripted click) leave no trace in it. Raylib does not export its windowing layer's callback setter,
/// so it is found in the library's full symbol table and our callback is put in front of Raylib's own,
/// which it calls on. Where that cannot be done the window polls the button as before.
/// </summary>
internal static unsafe class MouseButtonEvents
{
    private const int LeftButton = 0;
    private const int Release = 0;
    private const int Press = 1;

    // The windowing layer calls back into a static function; there is one Raylib window per process.
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> s_previous;
    private static bool s_pressed;
    private static bool s_released;

    public static bool IsInstalled { get; private set; }

    /// <summary>Puts the callback in front of Raylib's for its open window; false (and polling) where that cannot be done.</summary>
    public static bool TryInstall()
    {
        if (IsInstalled)
        {
            return true;
        }

        if (!OperatingSystem.IsLinux() || Raylib.GetWindowHandle() is var window && window == null)
        {
            return false;
        }

        try
        {
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var library)
                || !NativeLibrary.TryGetExport(library, nameof(Raylib.IsMouseButtonDown), out var exported)
                || !NativeLibrary.TryGetExport(library, nameof(Raylib.IsMouseButtonPressed), out var check)
                || MappedFile(exported) is not { } path)
            {
                return false;
            }

            const string Setter = "glfwSetMouseButtonCallback";
            var symbols = ElfSymbolTable.Find(path, nameof(Raylib.IsMouseButtonDown), nameof(Raylib.IsMouseButtonPressed), Setter);
            if (!symbols.TryGetValue(nameof(Raylib.IsMouseButtonDown), out var exportedAt)
                || !symbols.TryGetValue(nameof(Raylib.IsMouseButtonPressed), out var checkAt)
                || !symbols.TryGetValue(Setter, out var setterAt))
            {
                return false;
            }

            // A second export must sit where the file says, or the file is not the library that was loaded.
            var loadedAt = exported - (nint)exportedAt;
            if (loadedAt + (nint)checkAt != check)
            {
                return false;
            }

            var setter = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)
                (loadedAt + (nint)setterAt);
            s_previous = setter((nint)window, &OnButton);
            IsInstalled = true;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or OverflowException or IndexOutOfRangeException)
        {
            return false;
        }
    }

    /// <summary>Drops the hook with the window it was put on; the next window installs it again.</summary>
    public static void Forget()
    {
        IsInstalled = false;
        s_previous = null;
        Take();
    }

    /// <summary>Whether the button went down, and whether it came up, since the last call.</summary>
    public static (bool Pressed, bool Released) Take()
    {
        var taken = (s_pressed, s_released);
        s_pressed = false;
        s_released = false;
        return taken;
    }

    /// <summary>The file mapped at an address of this process (Linux: /proc/self/maps).</summary>
    private static string? MappedFile(nint address)
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            var fields = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            var range = fields[0].Split('-');
            if (fields.Length == 6
                && ulong.TryParse(range[0], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var start)
                && ulong.TryParse(range[1], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var end)
                && (ulong)address >= start && (ulong)address < end)
            {
                return fields[5].Trim();
            }
        }

        return null;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        if (button == LeftButton)
        {
            s_pressed |= action == Press;
            s_released |= action == Release;
        }

        if (s_previous != null)
        {
            s_previous(window, button, action, mods);
        }
    }
}
