using System.Runtime.InteropServices;

namespace Engine.Desktop.Tests;

/// <summary>
/// A test that opens the sound device: the process's ALSA default is pointed at the null device (when
/// nothing else was chosen), so it opens on a machine without a sound card; skipped without ALSA.
/// </summary>
public sealed class SoundDeviceFactAttribute : FactAttribute
{
    private const string ConfigVariable = "ALSA_CONFIG_PATH";

    public SoundDeviceFactAttribute()
    {
        if (!NativeLibrary.TryLoad("libasound.so.2", out var handle))
        {
            Skip = "needs ALSA (libasound.so.2) to open a sound device";
            return;
        }

        NativeLibrary.Free(handle);
    }

    /// <summary>Makes ALSA's default device the null one for this process, unless the environment chose a configuration.</summary>
    public static void UseNullDevice()
    {
        if (Environment.GetEnvironmentVariable(ConfigVariable) is { Length: > 0 })
        {
            return;
        }

        var path = Path.Combine(Path.GetTempPath(), "engine-desktop-tests-asound.conf");
        File.WriteAllText(path, "</usr/share/alsa/alsa.conf>\npcm.!default { type null }\n");

        // ALSA reads the native environment, which Environment.SetEnvironmentVariable does not change.
        _ = SetNativeVariable(ConfigVariable, path, 1);
    }

    [DllImport("libc", EntryPoint = "setenv", CharSet = CharSet.Ansi)]
    private static extern int SetNativeVariable(string name, string value, int overwrite);
}
