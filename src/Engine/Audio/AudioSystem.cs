using Engine.Audio.Decoding;
using Engine.Audio.Mixing;
using Engine.Logging;

namespace Engine.Audio;

/// <summary>
/// The engine's audio: clips, mixers and the sources that play them, on the main thread, and the
/// mixer that renders them for the output, on the audio thread. Main-thread changes are queued and
/// reach the audio thread once per frame (<see cref="Update"/>), through a lock-free ring.
/// </summary>
public sealed class AudioSystem : IDisposable
{
    public const int DefaultSampleRate = 48000;

    /// <summary>Voices that can sound at once (clips and one-shots together).</summary>
    public const int MaxVoices = 256;

    public const int MaxGroups = 128;

    private const int CommandCapacity = 8192;

    private readonly MixerCore _core;
    private readonly AudioStreamer _streamer = new();
    private readonly List<MixerCommand> _pending = [];
    private readonly AudioSource?[] _voiceOwners = new AudioSource?[MaxVoices];
    private readonly AudioStream?[] _voiceStreams = new AudioStream?[MaxVoices];
    private readonly int[] _voiceGenerations = new int[MaxVoices];
    private readonly Stack<int> _freeVoices = new(MaxVoices);
    private readonly List<AudioMixer> _mixers = [];
    private readonly List<AudioSource> _sources = [];
    private int _groupCount;
    private int _closedStreamUnderruns;
    private bool _voiceLimitReported;
    private string? _silenceReport;
    private bool _disposed;

    internal AudioSystem(EngineLog log, IAudioOutput? output, int sampleRate = DefaultSampleRate)
    {
        ArgumentNullException.ThrowIfNull(log);
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 8000);
        Log = log;
        SampleRate = sampleRate;
        _core = new MixerCore(sampleRate, MaxVoices, MaxGroups, CommandCapacity);
        Renderer = new AudioRenderer(_core, _streamer);
        for (var id = MaxVoices - 1; id >= 0; id--)
        {
            _freeVoices.Push(id);
        }

        Output = Open(output ?? new HeadlessAudioOutput());
    }

    public int SampleRate { get; }

    public int Channels => 2;

    /// <summary>Where the mixed stream goes; the headless output when no device could be opened.</summary>
    public IAudioOutput Output { get; }

    /// <summary>True when the requested output had no device and the game runs silent.</summary>
    public bool IsSilent { get; private set; }

    /// <summary>What outputs pull the mixed stream from.</summary>
    public AudioRenderer Renderer { get; }

    public IReadOnlyList<AudioMixer> Mixers => _mixers;

    /// <summary>Sources that have played and not yet been destroyed.</summary>
    public int SourceCount => _sources.Count;

    /// <summary>Voices the main thread holds: sounding, waiting to start or fading out after a stop.</summary>
    public int VoicesInUse => MaxVoices - _freeVoices.Count;

    /// <summary>Streams being read for voices that play streamed clips (each holds its ring until its voice has gone).</summary>
    public int OpenStreams => _streamer.StreamCount;

    /// <summary>Times a stream's ring ran dry while its voice played (the streaming worker fell behind), over the whole run.</summary>
    public int StreamUnderruns
    {
        get
        {
            var total = _closedStreamUnderruns;
            foreach (var stream in _voiceStreams)
            {
                total += stream?.Underruns ?? 0;
            }

            return total;
        }
    }

    /// <summary>Frames over which gain changes, pauses and stops are ramped.</summary>
    public int RampFrames => _core.RampFrames;

    internal EngineLog Log { get; }

    public AudioMixer CreateMixer(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var mixer = new AudioMixer(this, name);
        _mixers.Add(mixer);
        return mixer;
    }

    /// <summary>A clip read from a WAV or Ogg Vorbis file (or, streaming, its header); a missing or broken file gives a Failed clip and one logged error.</summary>
    public AudioClip LoadClip(string path, AudioClipLoadMode mode = AudioClipLoadMode.Immediate)
    {
        ArgumentNullException.ThrowIfNull(path);
        var clip = new AudioClip(this, System.IO.Path.GetFileNameWithoutExtension(path), path, mode == AudioClipLoadMode.Streaming);
        switch (mode)
        {
            case AudioClipLoadMode.Immediate:
            case AudioClipLoadMode.Streaming:
                clip.LoadAudioData();
                break;
            case AudioClipLoadMode.Background:
                clip.LoadAudioDataInBackground();
                break;
        }

        return clip;
    }

    /// <summary>A clip made from interleaved samples (mono or stereo) at <paramref name="frequency"/>, resampled to the mixer's rate.</summary>
    public AudioClip CreateClip(string name, ReadOnlySpan<float> samples, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (channels is not (1 or 2))
        {
            throw new ArgumentOutOfRangeException(nameof(channels), channels, "A clip is mono or stereo.");
        }

        ArgumentOutOfRangeException.ThrowIfLessThan(frequency, 1);
        var clip = new AudioClip(this, name, null);
        clip.SetSamples(new DecodedAudio(samples[..(samples.Length - (samples.Length % channels))].ToArray(), channels, frequency));
        return clip;
    }

    /// <summary>
    /// Once per frame on the main thread: takes back ended voices, lets sources start what waited for
    /// its data, advances the mixers' snapshot transitions, sends the frame's changes to the audio
    /// thread and lets the output run its frame.
    /// </summary>
    public void Update(float deltaTime, double realDeltaSeconds)
    {
        if (_disposed)
        {
            return;
        }

        if (_silenceReport is { } report)
        {
            _silenceReport = null;
            Log.Warning(report);
        }

        while (_core.TryTakeRelease(out var release))
        {
            var owner = _voiceOwners[release.Voice];
            _voiceOwners[release.Voice] = null;
            if (_voiceStreams[release.Voice] is { } stream)
            {
                _voiceStreams[release.Voice] = null;
                _closedStreamUnderruns += stream.Underruns;
                stream.Close();
                if (stream.TakeError() is { } error)
                {
                    Log.Error($"The audio clip {error}.", owner);
                }
            }

            _freeVoices.Push(release.Voice);
            owner?.OnVoiceReleased(new VoiceHandle(release.Voice, release.Generation));
        }

        for (var i = _sources.Count - 1; i >= 0; i--)
        {
            if (i < _sources.Count)
            {
                _sources[i].OnAudioFrame();
            }
        }

        foreach (var mixer in _mixers)
        {
            mixer.Advance(deltaTime);
        }

        foreach (var stream in _voiceStreams)
        {
            if (stream?.TakeError() is { } error)
            {
                Log.Error($"The audio clip {error}.");
            }
        }

        Flush();
        _streamer.Wake();
        Output.OnFrame(realDeltaSeconds);
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        Output.Dispose();
        _streamer.Dispose();
    }

    internal AudioMixerGroup CreateGroup(AudioMixer mixer, string name, AudioMixerGroup? parent, float volumeDb)
    {
        if (_groupCount >= MaxGroups)
        {
            throw new InvalidOperationException($"The mixers hold {MaxGroups} groups already.");
        }

        var group = new AudioMixerGroup(mixer, name, parent, _groupCount++, volumeDb);
        Queue(new MixerCommand
        {
            Kind = MixerCommandKind.AddGroup,
            Target = group.Index,
            Group = parent?.Index ?? -1,
            Gain = group.SentGain,
            Data = new float[MixerCore.BlockFrames * 2],
        });
        return group;
    }

    internal void QueueGroupGain(AudioMixerGroup group, float gain) =>
        Queue(new MixerCommand { Kind = MixerCommandKind.SetGroupGain, Target = group.Index, Gain = gain });

    internal void Register(AudioSource source)
    {
        if (!_sources.Contains(source))
        {
            _sources.Add(source);
        }
    }

    internal void Unregister(AudioSource source) => _sources.Remove(source);

    /// <summary>
    /// Takes a voice for <paramref name="clip"/>; none when the clip is not loaded or every voice is in
    /// use. A streamed clip gets a stream of its own from <paramref name="position"/>, which the voice
    /// waits for; <paramref name="rampIn"/> fades it in from silence rather than starting exactly.
    /// <paramref name="rate"/> is the clip frames read per output frame (the source's pitch).
    /// </summary>
    internal VoiceHandle? StartVoice(AudioSource owner, AudioClip clip, int position, bool loop, float gain, float rate, AudioMixerGroup? group, bool paused, bool rampIn = false)
    {
        var data = clip.MixData;
        if (clip.LoadState != AudioDataLoadState.Loaded || (data is null && !(clip.IsStreamed && clip.Path is not null)))
        {
            return null;
        }

        if (!_freeVoices.TryPop(out var id))
        {
            if (!_voiceLimitReported)
            {
                _voiceLimitReported = true;
                Log.Warning($"All {MaxVoices} voices are in use; '{clip.Name}' and further sounds beyond the limit are not played.", owner);
            }

            return null;
        }

        var generation = ++_voiceGenerations[id];
        _voiceOwners[id] = owner;
        AudioStream? stream = null;
        if (data is null)
        {
            stream = new AudioStream(clip.Path!, SampleRate, position, loop);
            _voiceStreams[id] = stream;
            _streamer.Add(stream);
        }

        Queue(new MixerCommand
        {
            Kind = MixerCommandKind.StartVoice,
            Target = id,
            Generation = generation,
            Value = position,
            Flag = loop,
            Paused = paused,
            RampIn = rampIn,
            Gain = gain,
            Rate = rate,
            Group = GroupIndex(group, owner),
            Samples = data,
            Stream = stream,
            Value2 = clip.Samples,
        });
        return new VoiceHandle(id, generation);
    }

    internal void StopVoice(VoiceHandle voice)
    {
        if (_voiceGenerations[voice.Id] == voice.Generation)
        {
            // The slot stays taken until the audio thread has faded it out; nobody is told of its end.
            _voiceOwners[voice.Id] = null;
        }

        QueueVoice(MixerCommandKind.StopVoice, voice);
    }

    internal void PauseVoice(VoiceHandle voice) => QueueVoice(MixerCommandKind.PauseVoice, voice);

    internal void ResumeVoice(VoiceHandle voice) => QueueVoice(MixerCommandKind.ResumeVoice, voice);

    internal void SetVoiceGain(VoiceHandle voice, float gain) =>
        Queue(new MixerCommand { Kind = MixerCommandKind.SetVoiceGain, Target = voice.Id, Generation = voice.Generation, Gain = gain });

    internal void SetVoiceRate(VoiceHandle voice, float rate) =>
        Queue(new MixerCommand { Kind = MixerCommandKind.SetVoiceRate, Target = voice.Id, Generation = voice.Generation, Rate = rate });

    internal void SetVoiceLoop(VoiceHandle voice, bool loop)
    {
        if (_voiceGenerations[voice.Id] == voice.Generation && _voiceStreams[voice.Id] is { } stream)
        {
            stream.Loop = loop;
        }

        Queue(new MixerCommand { Kind = MixerCommandKind.SetVoiceLoop, Target = voice.Id, Generation = voice.Generation, Flag = loop });
    }

    internal void SeekVoice(VoiceHandle voice, int frame) =>
        Queue(new MixerCommand { Kind = MixerCommandKind.SeekVoice, Target = voice.Id, Generation = voice.Generation, Value = frame });

    internal void SetVoiceGroup(VoiceHandle voice, AudioMixerGroup? group) =>
        Queue(new MixerCommand { Kind = MixerCommandKind.SetVoiceGroup, Target = voice.Id, Generation = voice.Generation, Group = GroupIndex(group, _voiceOwners[voice.Id]) });

    internal int ReadPosition(VoiceHandle voice, int fallback) => _core.ReadPosition(voice.Id, voice.Generation, fallback);

    private int GroupIndex(AudioMixerGroup? group, AudioSource? owner)
    {
        if (group is null)
        {
            return -1;
        }

        if (!_mixers.Contains(group.Mixer))
        {
            Log.Warning($"The group '{group.Name}' belongs to another engine's mixer; the sound plays straight into the output.", owner);
            return -1;
        }

        return group.Index;
    }

    private void QueueVoice(MixerCommandKind kind, VoiceHandle voice) =>
        Queue(new MixerCommand { Kind = kind, Target = voice.Id, Generation = voice.Generation });

    private void Queue(in MixerCommand command) => _pending.Add(command);

    /// <summary>Moves the queued changes into the ring; what does not fit waits for the next frame, in order.</summary>
    private void Flush()
    {
        var sent = 0;
        while (sent < _pending.Count && _core.TryQueue(_pending[sent]))
        {
            sent++;
        }

        _core.PublishCommands();
        _pending.RemoveRange(0, sent);
    }

    private IAudioOutput Open(IAudioOutput output)
    {
        string reason;
        try
        {
            if (output.Open(Renderer))
            {
                return output;
            }

            reason = "no sound device is available";
        }
        catch (Exception exception) when (exception is not OutOfMemoryException)
        {
            reason = exception.Message;
        }

        // Told at the first frame, so that the log's sinks, added once the host exists, see it.
        _silenceReport = $"The sound output cannot be opened ({reason}); the game runs silent.";
        try
        {
            output.Dispose();
        }
        catch (Exception exception) when (exception is not OutOfMemoryException)
        {
            _silenceReport += $" Closing it failed too: {exception.Message}";
        }

        IsSilent = true;
        var silent = new HeadlessAudioOutput();
        silent.Open(Renderer);
        return silent;
    }
}
