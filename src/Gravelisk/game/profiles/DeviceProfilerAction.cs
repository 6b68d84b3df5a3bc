/*
 * Moves the device preferences between the profiler's data and the key-value store. Both saving
 * paths stamp the version and time, write the preferences and then flush; the coroutine spreads
 * this over several steps, while the quitting path does it in one call. Loading picks a reader by
 * the stored version text, and each reader runs the one before it and adds its own keys. Reads go
 * through Guarded, so one unreadable key falls back alone.
 */
using System.Collections;
using System.Globalization;
using Engine.Platform;
using Orvandel.Core;
using Orvandel.Core.Localization;
using Orvandel.Core.Profiles;

namespace Orvandel.Gravelisk.Profiles;

/// <summary>
/// The device profile's builder: one key of the key-value store per preference, written and read on the
/// main thread. The stored version says which keys a load reads; a save writes all of them.
/// </summary>
public sealed class DeviceProfilerAction : ProfilerActionBase<DeviceProfiler, DeviceProfilerAction, DeviceProfiler.DeviceProfilerData>
{
    public const string Key_ProfileVersion = ProfileControllerBase.ProfileVersionKey;
    /// <summary>
    /// These strings name the stored values; after renaming one, a value saved under the old name
    /// is no longer found.
    /// </summary>
    public const string Key_LastUpdatedDate = "LastUpdatedDate";
    public const string Key_IsMusicMuted = "IsMusicMuted";
    public const string Key_IsSoundMuted = "IsSoundMuted";
    public const string Key_IsVoiceMuted = "IsVoiceMuted";
    public const string Key_IsUsingCreepyTheme = "IsUsingCreepyTheme";
    public const string Key_LocalizationId = "LocalizationId";
    public const string Key_RateUsMark = "RateUsMark";

    private IKeyValueStore Store => Host.KeyValueStore;

    /// <summary>Writes every key and flushes the store at once; for quitting.</summary>
    public override bool SerializeOnQuit()
    {
        // With no live profiler there is nothing to write, and false is returned before the store
        // is touched.
        if (Profiler is not { } profiler || !Exists(profiler))
        {
            return false;
        }

        PersistCurrentVersion(profiler);
        PersistPreferences(profiler.Data);
        Store.Flush();
        return true;
    }

    protected override IEnumerator OnSerialize()
    {
        if (Profiler is not { } profiler || !Exists(profiler))
        {
            MarkActionAsEnded(0);
            yield break;
        }

        PersistCurrentVersion(profiler);
        PersistPreferences(profiler.Data);
        // Hands control back between setting the keys and flushing them, so the save is marked as
        // ended only after the flush.
        yield return null;
        Store.Flush();
        yield return null;
        MarkActionAsEnded(1);
    }

    protected override IEnumerator OnDeserialize()
    {
        if (Profiler is not { } profiler || !Exists(profiler))
        {
            MarkActionAsEnded(0);
            yield break;
        }

        var failed = false;
        var data = profiler.Data;
        if (Store.HasKey(Key_ProfileVersion))
        {
            var version = Guarded(() => Store.GetString(Key_ProfileVersion), string.Empty);
            // The text must match exactly: a stored 1.2 fits no case. When the profiler's version
            // rises, a case for it is needed here, because saves write that version.
            switch (version)
            {
                case "1.0.0.0":
                    OnDeserialize_v1_0_0_0(data);
                    break;
                case "1.1.0.0":
                    OnDeserialize_v1_1_0_0(data);
                    break;
                case "1.2.0.0":
                    OnDeserialize_v1_2_0_0(data);
                    break;
                default:
                    GameException.LogWarning(this, PriorityLevels.High, "No valid version found on '{0}': {1}. Skipping ...", GetType().Name, version.Length == 0 ? "none" : version);
                    failed = true;
                    break;
            }
        }
        else
        {
            // A store without a version gets only the version and time stamp; the preferences keep
            // their present values and the load ends with 1.
            PersistCurrentVersion(profiler);
        }

        yield return null;
        MarkActionAsEnded(failed ? 0 : 1);
    }

    /// <summary>
    /// Takes the read as a delegate so that parsing and casting inside it are covered as well as
    /// the store call; running out of memory still passes through.
    /// </summary>
    private static T Guarded<T>(Func<T> read, T fallback)
    {
        try
        {
            return read();
        }
        catch (Exception exception) when (exception is not OutOfMemoryException)
        {
            return fallback;
        }
    }

    private void PersistCurrentVersion(DeviceProfiler profiler)
    {
        Store.SetString(Key_ProfileVersion, profiler.Version.ToString());
        var localNow = Host.Clock.UtcNow.ToLocalTime();
        // The binary form carries the local kind and can be negative, so it is written and parsed
        // with the invariant culture to keep digits and sign the same under every locale.
        Store.SetString(Key_LastUpdatedDate, localNow.ToBinary().ToString(CultureInfo.InvariantCulture));
    }

    private void PersistPreferences(DeviceProfiler.DeviceProfilerData data)
    {
        Store.SetInt(Key_IsMusicMuted, data.IsMusicAudioMuted ? 1 : 0);
        Store.SetInt(Key_IsSoundMuted, data.IsSoundAudioMuted ? 1 : 0);
        Store.SetInt(Key_IsVoiceMuted, data.IsVoiceAudioMuted ? 1 : 0);
        Store.SetInt(Key_IsUsingCreepyTheme, data.IsUsingCreepyTheme ? 1 : 0);
        // Stored as the enum's number, so renumbering the languages would change the meaning of
        // values already saved.
        Store.SetInt(Key_LocalizationId, (int)data.LocalizationId);
        Store.SetInt(Key_RateUsMark, data.RateUsMark);
    }

    private void OnDeserialize_v1_0_0_0(DeviceProfiler.DeviceProfilerData data)
    {
        FetchVersion(data);
        FetchDateTime(data);
        FetchAudioPreferences(data);
        FetchCreepyThemePreference(data);
    }

    private void OnDeserialize_v1_1_0_0(DeviceProfiler.DeviceProfilerData data)
    {
        OnDeserialize_v1_0_0_0(data);
        FetchLocalizationId(data);
    }

    private void OnDeserialize_v1_2_0_0(DeviceProfiler.DeviceProfilerData data)
    {
        OnDeserialize_v1_1_0_0(data);
        FetchRateUsMark(data);
    }

    private void FetchVersion(DeviceProfiler.DeviceProfilerData data)
        => data.Version = Guarded(() => Version.Parse(Store.GetString(Key_ProfileVersion)), new Version(0, 0));

    /// <summary>
    /// A missing or malformed stamp that makes the read or parse throw becomes DateTime.MinValue,
    /// the earliest possible date.
    /// </summary>
    private void FetchDateTime(DeviceProfiler.DeviceProfilerData data)
        => data.DateTime = Guarded(() => DateTime.FromBinary(long.Parse(Store.GetString(Key_LastUpdatedDate), NumberStyles.Integer, CultureInfo.InvariantCulture)), DateTime.MinValue);

    private void FetchAudioPreferences(DeviceProfiler.DeviceProfilerData data)
    {
        // Only 1 means muted; 0, 2 or a failed read all give false.
        data.IsMusicAudioMuted = Guarded(() => Store.GetInt(Key_IsMusicMuted) == 1, false);
        data.IsSoundAudioMuted = Guarded(() => Store.GetInt(Key_IsSoundMuted) == 1, false);
        data.IsVoiceAudioMuted = Guarded(() => Store.GetInt(Key_IsVoiceMuted) == 1, false);
    }

    private void FetchCreepyThemePreference(DeviceProfiler.DeviceProfilerData data)
        => data.IsUsingCreepyTheme = Guarded(() => Store.GetInt(Key_IsUsingCreepyTheme) == 1, false);

    /// <summary>
    /// The cast does not check the number. One that matches no setup is kept here, and
    /// ChangeLocalization then shows the first setup.
    /// </summary>
    private void FetchLocalizationId(DeviceProfiler.DeviceProfilerData data)
        => data.LocalizationId = Guarded(() => (LocalizationLanguages)Store.GetInt(Key_LocalizationId), LocalizationLanguages.Unknown);

    private void FetchRateUsMark(DeviceProfiler.DeviceProfilerData data)
        => data.RateUsMark = Guarded(() => Store.GetInt(Key_RateUsMark), 0);
}
