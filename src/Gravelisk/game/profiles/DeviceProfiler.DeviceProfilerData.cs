/*
 * Holds the preferences in memory and decides which of their changes are announced. The mute,
 * theme and language setters pass through SetReported, which stores the value first and then sends
 * an analytics event if it differs from the old one. UpdateDataFromOther writes the fields
 * themselves, so taking over another record sends no such events.
 */
using Engine.Loop;
using Orvandel.Core;
using Orvandel.Core.Localization;

namespace Orvandel.Gravelisk.Profiles;

public sealed partial class DeviceProfiler
{
    /// <summary>
    /// The mutes, the theme, the language and the rate-us mark. The first five report each real change to
    /// analytics; a failing report is logged and the value stays.
    /// </summary>
    public sealed class DeviceProfilerData : DeviceProfilerDataBase<DeviceProfilerData>
    {
        internal bool _isMusicAudioMuted;
        internal bool _isSoundAudioMuted;
        internal bool _isVoiceAudioMuted;
        internal bool _isUsingCreepyTheme;
        internal int _rateUsMark;
        /// <summary>
        /// Starting at Unknown lets DeviceProfiler.IsLocalizationUnknown tell that no language has
        /// been chosen; it stays so when a load reads no language.
        /// </summary>
        internal LocalizationLanguages _localizationId = LocalizationLanguages.Unknown;

        public bool IsMusicAudioMuted
        {
            get => _isMusicAudioMuted;
            set => SetReported(ref _isMusicAudioMuted, value, "MusicState", "Muted");
        }

        public bool IsSoundAudioMuted
        {
            get => _isSoundAudioMuted;
            set => SetReported(ref _isSoundAudioMuted, value, "SoundState", "Muted");
        }

        public bool IsVoiceAudioMuted
        {
            get => _isVoiceAudioMuted;
            set => SetReported(ref _isVoiceAudioMuted, value, "VoiceState", "Muted");
        }

        public bool IsUsingCreepyTheme
        {
            get => _isUsingCreepyTheme;
            set => SetReported(ref _isUsingCreepyTheme, value, "CreepyThemeState", "Selected");
        }

        public LocalizationLanguages LocalizationId
        {
            get => _localizationId;
            set => SetReported(ref _localizationId, value, "LocalizationId", "Selected");
        }

        public int RateUsMark
        {
            get => _rateUsMark;
            set => SetValue(ref _rateUsMark, value);
        }

        public override bool UpdateDataFromOther(DeviceProfilerData? other)
        {
            if (!base.UpdateDataFromOther(other))
            {
                return false;
            }

            // The non-null access relies on the base call returning false for a null record. A new
            // preference needs a line here too, or it is left behind in the copy.
            _isUsingCreepyTheme = other!._isUsingCreepyTheme;
            _isMusicAudioMuted = other._isMusicAudioMuted;
            _isSoundAudioMuted = other._isSoundAudioMuted;
            _isVoiceAudioMuted = other._isVoiceAudioMuted;
            _localizationId = other._localizationId;
            _rateUsMark = other._rateUsMark;
            return true;
        }

        /// <summary>
        /// Loading uses the same setters, so a stored mute of 1 read over the initial false counts
        /// as a change and sends MusicState with Muted set to true.
        /// </summary>
        private void SetReported<T>(ref T field, T value, string eventName, string parameter)
            where T : struct
        {
            // Must be read before SetValue, which receives the field by reference and may
            // overwrite it.
            var old = field;
            SetValue(ref field, value);
            if (EqualityComparer<T>.Default.Equals(old, value))
            {
                return;
            }

            try
            {
                // Without a current host the whole call is skipped, and the setter still
                // completes.
                EngineHost.Current?.Analytics.CustomEvent(eventName, new Dictionary<string, object?> { [parameter] = value });
            }
            catch (Exception exception)
            {
                GameException.LogWarning(PriorityLevels.Lowest, "Analytics: {0}.", exception.Message);
            }
        }
    }
}
