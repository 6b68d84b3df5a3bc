using Engine.Data;
using Engine.Routines;
using Orvandel.Core.Audio;
using Orvandel.Core.Localization;

namespace Orvandel.Gravelisk.Scenes.MatchScene;

public sealed partial class MatchMessagePanelController
{
    /// <summary>One line of the bubble: a localized text, how long it stays and the voice spoken with it.</summary>
    public sealed class MessageDefinition : IAfterLoad
    {
        internal LocalizationTextSetup? _text;
        internal float _duaration = 1f;
        internal SoundClipDefinition? _soundClip;

        private WaitForSeconds _durationWait = new(1f);

        public MessageDefinition()
        {
        }

        public MessageDefinition(float duration) => Duration = duration;

        public LocalizationTextSetup? Text
        {
            get => _text;
            set => _text = value;
        }

        /// <summary>Seconds of scaled time, never below 0; setting it prepares the wait of that length.</summary>
        public float Duration
        {
            get => _duaration;
            set
            {
                _duaration = float.IsNaN(value) ? 0f : Math.Max(value, 0f);
                _durationWait = new WaitForSeconds(_duaration);
            }
        }

        public SoundClipDefinition? Clip
        {
            get => _soundClip;
            set => _soundClip = value;
        }

        public WaitForSeconds DurationWait => _durationWait;

        public void CopyFrom(MessageDefinition? other)
        {
            if (other is null)
            {
                return;
            }

            _text = other._text;
            Duration = other._duaration;
            _soundClip = other._soundClip;
        }

        public void OnBeforeSerialize() => Duration = _duaration;

        /// <summary>A record read from data gets its clamp and its prepared wait.</summary>
        public void OnAfterDeserialize() => Duration = _duaration;

        public void OnAfterLoad() => OnAfterDeserialize();
    }
}
