using Engine.Audio.Decoding;
using Engine.Audio.Mixing;

namespace Engine.Audio;

/// <summary>
/// A sound: a name, a length and its samples, decoded from a file or made from samples, and kept
/// in memory as 16-bit stereo resampled to the mixer's rate; or, for a long clip loaded as a
/// stream, read from its file while it plays, of which only the header is read at load. A file
/// that is missing or does not decode leaves the clip Failed with one logged error; nothing is thrown.
/// </summary>
public sealed class AudioClip
{
    private readonly AudioSystem _system;
    private readonly Lock _loadLock = new();
    private volatile ClipData? _data;
    private volatile int _state;
    private Task? _backgroundLoad;

    internal AudioClip(AudioSystem system, string name, string? path, bool streamed = false)
    {
        _system = system;
        Name = name;
        Path = path;
        IsStreamed = streamed && path is not null;
    }

    public string Name { get; }

    /// <summary>The file the clip reads, or none for a clip made from samples.</summary>
    public string? Path { get; }

    public AudioDataLoadState LoadState => (AudioDataLoadState)_state;

    /// <summary>Channels of the source material (1 or 2); 0 until loaded.</summary>
    public int Channels => _data?.Channels ?? 0;

    /// <summary>The mixer's rate, at which the clip is kept.</summary>
    public int Frequency => _system.SampleRate;

    /// <summary>Length in frames at <see cref="Frequency"/>; 0 until loaded.</summary>
    public int Samples => _data?.Frames ?? 0;

    /// <summary>Length in seconds; 0 until loaded.</summary>
    public float Length => Samples / (float)Frequency;

    /// <summary>Read from its file as it plays (<see cref="AudioClipLoadMode.Streaming"/>) rather than held in memory.</summary>
    public bool IsStreamed { get; }

    /// <summary>The 16-bit stereo samples the mixer plays, or none while not loaded (and for a streamed clip).</summary>
    internal short[]? MixData => LoadState == AudioDataLoadState.Loaded ? _data?.Mix : null;

    /// <summary>A background load under way, for callers that must wait for it.</summary>
    internal Task? BackgroundLoad => _backgroundLoad;

    /// <summary>Decodes the file now; true when the clip is loaded. A clip that is loading in the background is left to it.</summary>
    public bool LoadAudioData()
    {
        if (LoadState == AudioDataLoadState.Loaded)
        {
            return true;
        }

        if (Path is null)
        {
            return false;
        }

        lock (_loadLock)
        {
            if (LoadState is AudioDataLoadState.Loading or AudioDataLoadState.Loaded)
            {
                return LoadState == AudioDataLoadState.Loaded;
            }

            _state = (int)AudioDataLoadState.Loading;
        }

        Decode();
        return LoadState == AudioDataLoadState.Loaded;
    }

    /// <summary>Starts decoding on a worker thread; the clip reads Loading until it is done.</summary>
    public void LoadAudioDataInBackground()
    {
        if (Path is null)
        {
            return;
        }

        lock (_loadLock)
        {
            if (LoadState is AudioDataLoadState.Loading or AudioDataLoadState.Loaded)
            {
                return;
            }

            _state = (int)AudioDataLoadState.Loading;
            _backgroundLoad = Task.Run(Decode);
        }
    }

    /// <summary>
    /// Waits for a background load under way, or decodes now when none is; true when the clip is loaded. A
    /// background load that failed is the answer: the file is not decoded again, nor its error logged twice.
    /// </summary>
    public bool WaitForAudioData()
    {
        Task? load;
        lock (_loadLock)
        {
            load = _backgroundLoad;
        }

        if (load is not null)
        {
            load.Wait();
            if (LoadState == AudioDataLoadState.Failed)
            {
                return false;
            }
        }

        return LoadAudioData();
    }

    /// <summary>Drops the samples of a file clip (voices playing it keep theirs); a clip made from samples cannot reload and keeps them.</summary>
    public bool UnloadAudioData()
    {
        if (Path is null)
        {
            return false;
        }

        lock (_loadLock)
        {
            if (LoadState == AudioDataLoadState.Loading)
            {
                return false;
            }

            _data = null;
            _state = (int)AudioDataLoadState.Unloaded;
            return true;
        }
    }

    public override string ToString() => Name;

    internal void SetSamples(DecodedAudio audio)
    {
        _data = Prepare(audio, _system.SampleRate);
        _state = (int)AudioDataLoadState.Loaded;
    }

    private static ClipData Prepare(DecodedAudio audio, int rate)
    {
        var resampled = SincResampler.ToRate(audio, rate);
        var frames = resampled.Frames;
        var samples = resampled.Samples;
        var mix = new short[frames * 2];
        if (resampled.Channels == 2)
        {
            for (var i = 0; i < mix.Length; i++)
            {
                mix[i] = Sample16.From(samples[i]);
            }
        }
        else
        {
            // Mono plays at full level on both sides; keeping it stereo gives the mixer one simple path.
            for (var i = 0; i < frames; i++)
            {
                mix[2 * i] = mix[(2 * i) + 1] = Sample16.From(samples[i]);
            }
        }

        return new ClipData(mix, audio.Channels, frames);
    }

    private void Decode()
    {
        try
        {
            if (IsStreamed)
            {
                // Only the header: the length and the layout; the samples are read as the clip plays.
                using var decoder = AudioFileDecoder.OpenStream(Path!);
                var frames = (int)Math.Min(int.MaxValue, Math.Round((double)decoder.Frames * _system.SampleRate / decoder.SampleRate));
                _data = new ClipData(null, decoder.Channels, frames);
            }
            else
            {
                _data = Prepare(AudioFileDecoder.Decode(Path!), _system.SampleRate);
            }

            _state = (int)AudioDataLoadState.Loaded;
        }
        catch (AudioFormatException exception)
        {
            Fail(exception.Message);
        }
        catch (Exception exception) when (exception is not OutOfMemoryException)
        {
            Fail($"{exception.GetType().Name}: {exception.Message}");
        }
    }

    private void Fail(string reason)
    {
        _data = null;
        _state = (int)AudioDataLoadState.Failed;
        _system.Log.Error($"The audio clip '{Name}' cannot be loaded from '{Path}': {reason}.");
    }

    private sealed record ClipData(short[]? Mix, int Channels, int Frames);
}
