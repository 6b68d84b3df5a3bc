using Engine.Audio;
using Orvandel.Core.Timers;

namespace Orvandel.Core.Audio;

/// <summary>
/// What the four audio managers share: a source of their own routed to a mixer group, the group's
/// volume read and written through an exposed mixer parameter (in dB), muting, a playback state with
/// its change event, and a timer that paces the manager.
/// </summary>
public abstract class AudioManagerBase<T> : ManagerBase<T>, IAudioManager
    where T : AudioManagerBase<T>
{
    public const float MinimumVolume = -80f;
    public const float MaximumVolume = 20f;

    /// <summary>The one warning of the sound, voice and music managers that goes straight to the engine's log in every build.</summary>
    internal const string NullClipWarning = "Attempting to play a null clip.";

    internal string _volumeParameterId = "volume";
    internal bool _isMuted;
    internal float _lastVolume;
    internal TimerStandard? _timer;
    internal AudioMixerGroup? _audioChannel;
    internal AudioClipDefinitionBase? _primaryClip;
    internal AudioSource? _primaryAudioSource;
    internal AudioPlayBackStates _state;

    public event OnStateChangeHandler<IAudioManager, AudioPlayBackStates>? OnStateChangeEvent;

    /// <summary>The group's volume in dB as the mixer holds it; 0 without a group or a parameter to read.</summary>
    public virtual float Volume
    {
        get
        {
            if (_audioChannel is not { } group)
            {
                return 0f;
            }

            if (group.Mixer.TryGetFloat(_volumeParameterId, out var value))
            {
                return value;
            }

            GameException.LogException(this, true, "parameter", "The audio mixer {0} used by the audio manager does not expose a '{1}' parameter.", group.Name, _volumeParameterId);
            return 0f;
        }

        set
        {
            if (_audioChannel is not { } group || group.Mixer.TrySetFloat(_volumeParameterId, value))
            {
                return;
            }

            if (IsGameRunning)
            {
                GameException.LogException(this, true, "parameter", "Either the audio mixer {0} used by the audio manager does not expose a '{1}' parameter or 'Edit in Play Mode' is enabled.", group.Name, _volumeParameterId);
            }
            else
            {
                GameException.LogException(this, true, "parameter", "The parameter '{0}' of audio mixer {1} cannot be modified on edit mode.", _volumeParameterId, group.Name);
            }
        }
    }

    public virtual AudioPlayBackStates PlaybackState
    {
        get => _state;
        set
        {
            if (_state == value)
            {
                return;
            }

            var old = _state;
            _state = value;
            OnStateChangeEvent?.Invoke(this, value, old);
        }
    }

    /// <summary>Muting saves the volume and sets -80 dB; unmuting restores the saved one (0 dB when none was saved).</summary>
    public bool IsMuted
    {
        get => _isMuted;
        set
        {
            _isMuted = value;
            if (value)
            {
                _lastVolume = Volume;
                Volume = MinimumVolume;
            }
            else
            {
                Volume = _lastVolume;
            }
        }
    }

    public string VolumeParameterId
    {
        get => _volumeParameterId;
        set => _volumeParameterId = value ?? string.Empty;
    }

    public TimerStandard? Timer => _timer;

    /// <summary>The clip definition started last.</summary>
    public AudioClipDefinitionBase? Clip
    {
        get => _primaryClip;
        set => _primaryClip = value;
    }

    public AudioSource? PrimaryAudioSource
    {
        get => _primaryAudioSource;
        set => _primaryAudioSource = value;
    }

    public AudioMixerGroup? AudioChannel => _audioChannel;

    public abstract void Play();

    public abstract void Stop();

    public abstract void Pause();

    public abstract void Resume();

    /// <summary>
    /// Whether the clip's data is there to play. A clip met unloaded (one loaded in deferred mode, or
    /// unloaded since) starts loading on a worker, so that it plays once ready rather than never.
    /// </summary>
    protected static bool IsReadyToPlay(AudioClip clip)
    {
        if (clip.LoadState == AudioDataLoadState.Unloaded)
        {
            clip.LoadAudioDataInBackground();
        }

        return clip.LoadState == AudioDataLoadState.Loaded;
    }

    /// <summary>A source on the manager's own node, routed to its group.</summary>
    protected AudioSource AddSource()
    {
        var source = Node.AddComponent<AudioSource>();
        source.OutputAudioMixerGroup = _audioChannel;
        return source;
    }

    protected override void OnAwakeExecuting()
    {
        _timer = TimerStandard.Create(GetType().Name, 0f, TimerBase.TimerResetTypes.Partial, activateOnAwake: false);
        AddTimer(_timer);
        _state = AudioPlayBackStates.Stopped;
        if (_audioChannel is null)
        {
            GameException.LogException(this, true, "argument", "No audio mixer group has been referenced on the manager of type '{0}'.", GetType().Name);
        }

        _primaryAudioSource = AddSource();
    }

    protected override void OnDestroyExecuting()
    {
        base.OnDestroyExecuting();
        OnStateChangeEvent = null;
        Stop();
        if (_timer is { } timer)
        {
            automaticTimers?.Remove(timer);
            timer.OnDestroyExecuted();
            _timer = null;
        }

        if (_primaryAudioSource is { Clip: not null } source)
        {
            source.Stop();
        }

        _primaryAudioSource = null;
    }

    protected override void OnResetExecuting()
    {
        base.OnResetExecuting();
        Stop();
    }
}
