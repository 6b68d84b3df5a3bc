using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Audio;
using Raylib_cs;

namespace Engine.Desktop.Audio;

/// <summary>
/// The desktop output: one Raylib audio stream of 32-bit float stereo whose device thread pulls
/// finished samples from the mixer. Raylib mixes nothing of ours; it only carries the stream (its
/// pan law leaves a centred stream about 3 dB down, which every level shares alike).
/// </summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput
{
    private const int BufferFrames = 1024;

    // Raylib's stream callback carries no user pointer, so the renderer it serves is kept here;
    // one output is open at a time.
    private static AudioRenderer? s_renderer;

    private AudioStream _stream;
    private bool _deviceOpen;
    private bool _streamOpen;

    public bool Open(AudioRenderer renderer)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        if (Volatile.Read(ref s_renderer) is not null)
        {
            throw new InvalidOperationException("Another Raylib audio output is open.");
        }

        // Our own log says what became of the device; Raylib would say it a second time. The window
        // keeps Raylib's log at warnings, so that is where it goes back to.
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        using var quietAlsa = AlsaErrorOutput.Silence();
        try
        {
            Raylib.InitAudioDevice();
            _deviceOpen = Raylib.IsAudioDeviceReady();
            if (!_deviceOpen)
            {
                return false;
            }

            Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
            _stream = Raylib.LoadAudioStream((uint)renderer.SampleRate, 32, (uint)renderer.Channels);
            _streamOpen = Raylib.IsAudioStreamValid(_stream);
            if (!_streamOpen)
            {
                return false;
            }

            Volatile.Write(ref s_renderer, renderer);
            Raylib.SetAudioStreamCallback(_stream, &Fill);
            Raylib.PlayAudioStream(_stream);
            return true;
        }
        finally
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }
    }

    public void OnFrame(double realDeltaSeconds)
    {
    }

    public void Dispose()
    {
        Volatile.Write(ref s_renderer, null);
        if (_streamOpen)
        {
            Raylib.StopAudioStream(_stream);
            Raylib.UnloadAudioStream(_stream);
            _streamOpen = false;
        }

        if (_deviceOpen)
        {
            Raylib.CloseAudioDevice();
            _deviceOpen = false;
        }
    }

    /// <summary>Runs on the device's thread: fills the buffer from the mixer, within -1..1.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fill(void* buffer, uint frames)
    {
        var samples = new Span<float>(buffer, (int)frames * 2);
        var renderer = Volatile.Read(ref s_renderer);
        if (renderer is null)
        {
            samples.Clear();
            return;
        }

        try
        {
            renderer.Render(samples);
            for (var i = 0; i < samples.Length; i++)
            {
                samples[i] = Math.Clamp(samples[i], -1f, 1f);
            }
        }
        catch (Exception)
        {
            // Nothing may unwind into the native thread: a failed block is silence.
            samples.Clear();
        }
    }
}
