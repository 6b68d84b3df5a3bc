namespace Engine.Audio;

/// <summary>
/// The output without a device. By default it renders, on the main thread, as many frames as each
/// frame's real time covers, so clips end and queues move on as they would on a device; tests can
/// keep what it rendered (<see cref="Capture"/>) or turn that off and pull samples themselves.
/// </summary>
public sealed class HeadlessAudioOutput : IAudioOutput
{
    private readonly List<float> _captured = [];
    private float[] _scratch = [];
    private double _owedFrames;

    public HeadlessAudioOutput(bool renderPerFrame = true)
    {
        RenderPerFrame = renderPerFrame;
    }

    public bool RenderPerFrame { get; set; }

    /// <summary>Keeps every sample the frames rendered, for <see cref="TakeCaptured"/>.</summary>
    public bool Capture { get; set; }

    public AudioRenderer? Renderer { get; private set; }

    /// <summary>Frames rendered so far, by the frames and by <see cref="Render"/> together.</summary>
    public long RenderedFrames { get; private set; }

    public bool Open(AudioRenderer renderer)
    {
        Renderer = renderer;
        return true;
    }

    public void OnFrame(double realDeltaSeconds)
    {
        if (!RenderPerFrame || Renderer is null)
        {
            return;
        }

        _owedFrames += Math.Max(0, realDeltaSeconds) * Renderer.SampleRate;
        var frames = (int)Math.Floor(_owedFrames + 1e-6);
        if (frames <= 0)
        {
            return;
        }

        _owedFrames = Math.Max(0, _owedFrames - frames);
        if (_scratch.Length < frames * 2)
        {
            _scratch = new float[frames * 2];
        }

        var block = _scratch.AsSpan(0, frames * 2);
        RenderWhole(Renderer, block);
        RenderedFrames += frames;
        if (Capture)
        {
            _captured.AddRange(block);
        }
    }

    /// <summary>Pulls the next <paramref name="frames"/> stereo frames now (interleaved).</summary>
    public float[] Render(int frames)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        var renderer = Renderer ?? throw new InvalidOperationException("The output has not been opened.");
        var buffer = new float[frames * 2];
        RenderWhole(renderer, buffer);
        RenderedFrames += frames;
        return buffer;
    }

    /// <summary>The captured samples (interleaved stereo), emptying the capture.</summary>
    public float[] TakeCaptured()
    {
        var samples = _captured.ToArray();
        _captured.Clear();
        return samples;
    }

    public void Dispose() => Renderer = null;

    /// <summary>
    /// Renders on this thread, so the streams' worker is waited for: in pieces no longer than the
    /// streams hold, each once the worker has topped them up. What a device would hear, without gaps.
    /// </summary>
    private static void RenderWhole(AudioRenderer renderer, Span<float> interleaved)
    {
        var step = renderer.StreamedFrames * 2;
        for (var at = 0; at < interleaved.Length; at += step)
        {
            renderer.AwaitStreams();
            renderer.Render(interleaved.Slice(at, Math.Min(step, interleaved.Length - at)));
        }
    }
}
