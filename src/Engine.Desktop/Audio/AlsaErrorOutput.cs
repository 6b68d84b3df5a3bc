using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.Desktop.Audio;

/// <summary>
/// The ALSA library prints every failed probe of its configuration to the standard error (some 35
/// "ALSA lib ..." lines on a machine without a sound card) while the audio device is looked for. The
/// engine reports the outcome in one line of its own, so the library's lines are silenced meanwhile.
/// </summary>
internal static unsafe class AlsaErrorOutput
{
    private const string LibraryName = "libasound.so.2";

    /// <summary>Silences the library's error output until the returned scope ends; nothing where there is no ALSA.</summary>
    public static Scope Silence()
    {
        if (!OperatingSystem.IsLinux()
            || !NativeLibrary.TryLoad(LibraryName, out var library))
        {
            return default;
        }

        if (!NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out var export))
        {
            NativeLibrary.Free(library);
            return default;
        }

        var setHandler = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void>, int>)export;
        setHandler(&Ignore);
        return new Scope(library, setHandler);
    }

    // The library's handler type is variadic; a handler that reads none of the extra arguments may
    // take the fixed ones only.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(byte* file, int line, byte* function, int error, byte* format)
    {
    }

    /// <summary>Puts the library's own error output back (a null handler) and lets the library go.</summary>
    public readonly struct Scope : IDisposable
    {
        private readonly nint _library;
        private readonly delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void>, int> _setHandler;

        internal Scope(nint library, delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void>, int> setHandler)
        {
            _library = library;
            _setHandler = setHandler;
        }

        public void Dispose()
        {
            if (_library == 0)
            {
                return;
            }

            _setHandler(null);
            NativeLibrary.Free(_library);
        }
    }
}
