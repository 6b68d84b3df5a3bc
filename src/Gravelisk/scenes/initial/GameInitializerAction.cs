using System.Collections;
using System.Globalization;
using Engine.UI;
using Orvandel.Core;
using Orvandel.Core.Audio;
using Orvandel.Core.Controllers.Scenes;
using Orvandel.Core.Localization;
using Orvandel.Core.Profiles;
using Orvandel.Gravelisk.Profiles;

namespace Orvandel.Gravelisk.Scenes.InitialScene;

/// <summary>
/// The initial scene's initializer: it loads the device profile and, when that load ends, applies its mutes
/// and starts the initial music; it waits for the backend's check for a cached login and then starts the
/// player's and the match's loads, without waiting for them.
/// </summary>
public sealed class GameInitializerAction : InitializerAction
{
    public const string VersionPattern = "version {0}";

    internal DeviceProfiler? _deviceProfiler;
    internal PlayerProfiler? _playerProfiler;
    internal MatchProfiler? _matchProfiler;
    internal MusicClipDefinition? _matchTrack;
    internal Label? _versionField;
    internal LocalizationTextSetup? _versionText;

    public void OnProfileDataTaskEndedEvent(ProfileControllerBase sender, ProfileControllerBase.TaskStates endingTask, bool hasBeenCompleted)
    {
        if (endingTask != ProfileControllerBase.TaskStates.Loading)
        {
            return;
        }

        var data = hasBeenCompleted && sender is DeviceProfiler device ? device.Data : null;
        var music = Factory.GetManager<MusicManager>();
        if (data is { IsMusicAudioMuted: true })
        {
            GameAudio.SetMuted(music, true);
        }
        else if (music is not null)
        {
            music.IsMuted = false;
            if (music.PlaybackState != AudioPlayBackStates.Playing || !ReferenceEquals(music.Clip, _matchTrack))
            {
                music.Play(_matchTrack);
            }
        }

        GameAudio.SetMuted(Factory.GetManager<SoundManager>(), data is { IsSoundAudioMuted: true });
        GameAudio.SetMuted(Factory.GetManager<VoiceManager>(), data is { IsVoiceAudioMuted: true });

        // The stored language is in place now: the label is written again in it.
        WriteVersion();
    }

    protected override void OnAwakeExecuting()
    {
        var manager = Factory.GetManager<GameManagerFinal>();
        _deviceProfiler = manager?.GetDeviceProfiler();
        _playerProfiler = manager?.GetPlayerProfiler();
        _matchProfiler = manager?.GetMatchProfiler();
        if (_versionField is null || !Exists(_versionField))
        {
            GameException.LogException(this, true, "reference", "No text control has been specified for the version on '{0}'", GetType().Name);
            return;
        }

        WriteVersion();
    }

    protected override void OnDestroyExecuting()
    {
        // The device profiler outlives the scene: a handler left on it would act for a destroyed initializer.
        if (_deviceProfiler is { } device && Exists(device))
        {
            device.OnProfileDataTaskEndedEvent -= OnProfileDataTaskEndedEvent;
        }

        _deviceProfiler = null;
        _playerProfiler = null;
        _matchProfiler = null;
    }

    protected override IEnumerator OnExecute(int parameter)
    {
        GameException.LogWarning(this, PriorityLevels.Lowest, "Initializing profilers ...");
        yield return null;
        if (_deviceProfiler is { } device && Exists(device))
        {
            device.LoadProfile();
            device.OnProfileDataTaskEndedEvent -= OnProfileDataTaskEndedEvent;
            device.OnProfileDataTaskEndedEvent += OnProfileDataTaskEndedEvent;
        }

        yield return null;

        // Run by the backend itself, so that the check and its login notice outlive this scene.
        if (Factory.GetManager<FirebaseManager>() is { } backend && Exists(backend))
        {
            var check = backend.StartRoutine(backend.TryToGetLoggedUserCoroutine());
            while (!check.IsDone)
            {
                yield return null;
            }
        }

        yield return null;
        Factory.GetManager<GameManagerFinal>()?.StartProfileLoads();
        MarkActionAsEnded(0);
    }

    private void WriteVersion()
    {
        if (_versionField is not { } field || !Exists(field))
        {
            return;
        }

        var entry = _versionText?.CurrentData ?? _versionText?.DefaultData;
        var pattern = entry?.TextToShow is { Length: > 0 } text && text.Contains("{0}", StringComparison.Ordinal) ? text : VersionPattern;
        field.Font = entry?.Font ?? field.Font;
        field.Text = string.Format(CultureInfo.InvariantCulture, pattern, DispatchManager.AppVersion ?? Host.Application.Version);
    }
}
