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
    private AudioRenderer? _renderer;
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

            _renderer = renderer;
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

    /// <summary>True while the device thread pulls from the renderer this output opened.</summary>
    public bool IsServing => _renderer is not null && ReferenceEquals(Volatile.Read(ref s_renderer), _renderer);

    public void OnFrame(double realDeltaSeconds)
    {
    }

    public void Dispose()
    {
        // Only the output that opened the stream gives it up: one that was refused, because another
        // is open, must not silence that one when it is disposed.
        if (_renderer is { } renderer)
        {
            Interlocked.CompareExchange(ref s_renderer, null, renderer);
            _renderer = null;
        }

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

    /// <summary>Runs on the device's thread: fills the buffer from the mixer.</summary>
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
            // The mixer's limiter keeps the stream within full scale.
            renderer.Render(samples);
        }
        catch (Exception)
        {
            // Nothing may unwind into the native thread: a failed block is silence.
            samples.Clear();
        }
    }
}
