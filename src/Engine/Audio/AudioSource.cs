using Engine.Audio.Mixing;
using Engine.Objects;

namespace Engine.Audio;

/// <summary>
/// Plays a clip (looped or once) and any number of overlapping one-shots into a mixer group. The
/// volume scales the clip and every one-shot, and the pitch sets the speed at which all of them play
/// (2 is an octave up and twice as fast), also while they play. A paused source holds everything where it is, and
/// holds what is started on it; <see cref="Play"/> on it continues, <see cref="Stop"/> cuts the clip and every one-shot. A clip
/// whose data is still loading starts once it has loaded; one that failed plays nothing.
/// </summary>
public sealed class AudioSource : Component
{
    /// <summary>Two octaves down and up: the range of <see cref="Pitch"/>.</summary>
    public const float MinimumPitch = 0.25f;

    public const float MaximumPitch = 4f;

    private readonly List<OneShot> _oneShots = [];
    private AudioSystem? _audio;
    private AudioClip? _clip;
    private AudioMixerGroup? _output;
    private float _volume = 1f;
    private float _pitch = 1f;
    private bool _loop;
    private bool _paused;
    private bool _clipRequested;
    private VoiceHandle? _clipVoice;
    private int _startFrame;
    private bool _registered;

    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value))
            {
                return;
            }

            // A new clip starts from nothing, as it would on a device.
            StopClip();
            _clip = value;
        }
    }

    public bool Loop
    {
        get => _loop;
        set
        {
            _loop = value;
            if (_clipVoice is { } voice)
            {
                Audio.SetVoiceLoop(voice, value);
            }
        }
    }

    /// <summary>0..1; values outside are brought inside.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            var volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (volume == _volume)
            {
                return;
            }

            _volume = volume;
            if (_clipVoice is { } voice)
            {
                Audio.SetVoiceGain(voice, _volume);
            }

            foreach (var shot in _oneShots)
            {
                if (shot.Voice is { } shotVoice)
                {
                    Audio.SetVoiceGain(shotVoice, _volume * shot.Scale);
                }
            }
        }
    }

    /// <summary>
    /// The playback rate of the clip and every one-shot, within <see cref="MinimumPitch"/> and
    /// <see cref="MaximumPitch"/> (1 when not a number): 1.5 plays a fifth higher, in two thirds of the
    /// time. A change reaches what already plays, from where it stands.
    /// </summary>
    public float Pitch
    {
        get => _pitch;
        set
        {
            var pitch = float.IsNaN(value) ? 1f : Math.Clamp(value, MinimumPitch, MaximumPitch);
            if (pitch == _pitch)
            {
                return;
            }

            _pitch = pitch;
            foreach (var voice in Voices())
            {
                Audio.SetVoiceRate(voice, pitch);
            }
        }
    }

    /// <summary>The group the source plays into; none plays straight into the output.</summary>
    public AudioMixerGroup? OutputAudioMixerGroup
    {
        get => _output;
        set
        {
            if (_output == value)
            {
                return;
            }

            _output = value;
            foreach (var voice in Voices())
            {
                Audio.SetVoiceGroup(voice, value);
            }
        }
    }

    /// <summary>True while the clip or any one-shot sounds (false while paused).</summary>
    public bool IsPlaying => !_paused && (_clipRequested || _oneShots.Count > 0);

    public bool IsPaused => _paused;

    /// <summary>Playback position of the clip in frames at the mixer's rate.</summary>
    public int TimeSamples
    {
        get => _clipVoice is { } voice ? Audio.ReadPosition(voice, _startFrame) : _startFrame;
        set
        {
            var last = Math.Max(0, (_clip?.Samples ?? 0) - 1);
            var frame = Math.Clamp(value, 0, last);
            _startFrame = frame;
            if (_clipVoice is not { } voice)
            {
                return;
            }

            if (_clip is { IsStreamed: true } clip)
            {
                // A stream cannot jump: its voice fades out, and a new one read from the new place fades in.
                Audio.StopVoice(voice);
                _clipVoice = Audio.StartVoice(this, clip, frame, _loop, _volume, _pitch, _output, _paused, rampIn: true);
                _clipRequested = _clipVoice is not null;
            }
            else
            {
                Audio.SeekVoice(voice, frame);
            }
        }
    }

    /// <summary>Playback position of the clip in seconds.</summary>
    public float Time
    {
        get => TimeSamples / (float)Audio.SampleRate;
        set => TimeSamples = float.IsFinite(value) ? (int)Math.Round(Math.Max(0f, value) * Audio.SampleRate) : 0;
    }

    private AudioSystem Audio => _audio ??= Host.Audio;

    /// <summary>
    /// Continues a paused source (its one-shots too, with or without a clip); otherwise plays the clip
    /// from the set position, restarting it when it plays. Without a clip and a pause, nothing happens.
    /// </summary>
    public void Play()
    {
        if ((_clip is null && !_paused) || !CanPlay())
        {
            return;
        }

        if (_paused)
        {
            var clipWasPlaying = _clipRequested;
            UnPause();
            if (clipWasPlaying || _clip is null)
            {
                return;
            }
        }

        if (_clipRequested)
        {
            StopClip();
        }

        _clipRequested = true;
        TryStartClip();
    }

    /// <summary>Holds the clip and every one-shot where they are, and what starts on the source until it is unpaused.</summary>
    public void Pause()
    {
        if (_paused)
        {
            return;
        }

        _paused = true;
        foreach (var voice in Voices())
        {
            Audio.PauseVoice(voice);
        }
    }

    public void UnPause()
    {
        if (!_paused)
        {
            return;
        }

        _paused = false;
        foreach (var voice in Voices())
        {
            Audio.ResumeVoice(voice);
        }
    }

    /// <summary>Stops the clip (back to its start) and cuts every one-shot.</summary>
    public void Stop()
    {
        StopClip();
        foreach (var shot in _oneShots)
        {
            if (shot.Voice is { } voice)
            {
                Audio.StopVoice(voice);
            }
        }

        _oneShots.Clear();
        _paused = false;
    }

    /// <summary>Plays <paramref name="clip"/> once at <paramref name="volumeScale"/> (0..1) times the volume, over whatever already plays.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null)
        {
            Host.Log.Warning($"The audio source '{Name}' was asked to play a one-shot without a clip.", this);
            return;
        }

        if (!CanPlay())
        {
            return;
        }

        if (clip.LoadState == AudioDataLoadState.Unloaded)
        {
            clip.LoadAudioData();
        }

        if (clip.LoadState == AudioDataLoadState.Failed)
        {
            return;
        }

        var shot = new OneShot(clip, float.IsNaN(volumeScale) ? 0f : Math.Clamp(volumeScale, 0f, 1f));
        if (clip.LoadState == AudioDataLoadState.Loaded && !StartOneShot(shot))
        {
            return;
        }

        _oneShots.Add(shot);
    }

    internal void OnVoiceReleased(VoiceHandle voice)
    {
        if (_clipVoice == voice)
        {
            _clipVoice = null;
            _clipRequested = false;
            _startFrame = 0;
        }
        else
        {
            _oneShots.RemoveAll(shot => shot.Voice == voice);
        }
    }

    /// <summary>Once per frame: a source that went inactive stops; sounds waiting for their data start once it is there.</summary>
    internal void OnAudioFrame()
    {
        if (IsDestroyed)
        {
            // A source destroyed before its creation hook ran gets no destruction hook either.
            Stop();
            Audio.Unregister(this);
            _registered = false;
            return;
        }

        if (!(_clipRequested || _oneShots.Count > 0))
        {
            return;
        }

        if (!IsActiveAndEnabled)
        {
            Stop();
            return;
        }

        if (_clipRequested && _clipVoice is null)
        {
            TryStartClip();
        }

        for (var i = _oneShots.Count - 1; i >= 0; i--)
        {
            var shot = _oneShots[i];
            if (shot.Voice is not null)
            {
                continue;
            }

            var state = shot.Clip.LoadState;
            if (state == AudioDataLoadState.Failed || (state == AudioDataLoadState.Loaded && !StartOneShot(shot)))
            {
                _oneShots.RemoveAt(i);
            }
        }
    }

    protected internal override void OnDestroy()
    {
        if (_audio is null && !_registered)
        {
            return;
        }

        Stop();
        Audio.Unregister(this);
        _registered = false;
    }

    private bool CanPlay()
    {
        if (!IsActiveAndEnabled)
        {
            Host.Log.Warning($"The audio source '{Name}' cannot play: it is disabled or its node is inactive.", this);
            return false;
        }

        if (!_registered)
        {
            Audio.Register(this);
            _registered = true;
        }

        return true;
    }

    private void TryStartClip()
    {
        var clip = _clip!;
        if (clip.LoadState == AudioDataLoadState.Unloaded)
        {
            clip.LoadAudioData();
        }

        switch (clip.LoadState)
        {
            case AudioDataLoadState.Loaded:
                _clipVoice = Audio.StartVoice(this, clip, _startFrame, _loop, _volume, _pitch, _output, _paused);
                _clipRequested = _clipVoice is not null;
                break;
            case AudioDataLoadState.Failed:
                _clipRequested = false;
                break;
        }
    }

    private bool StartOneShot(OneShot shot)
    {
        shot.Voice = Audio.StartVoice(this, shot.Clip, 0, false, _volume * shot.Scale, _pitch, _output, _paused);
        return shot.Voice is not null;
    }

    private void StopClip()
    {
        if (_clipVoice is { } voice)
        {
            Audio.StopVoice(voice);
            _clipVoice = null;
        }

        _clipRequested = false;
        _startFrame = 0;
    }

    private IEnumerable<VoiceHandle> Voices()
    {
        if (_clipVoice is { } voice)
        {
            yield return voice;
        }

        foreach (var shot in _oneShots)
        {
            if (shot.Voice is { } shotVoice)
            {
                yield return shotVoice;
            }
        }
    }

    private sealed class OneShot(AudioClip clip, float scale)
    {
        public AudioClip Clip { get; } = clip;

        public float Scale { get; } = scale;

        public VoiceHandle? Voice { get; set; }
    }
}
