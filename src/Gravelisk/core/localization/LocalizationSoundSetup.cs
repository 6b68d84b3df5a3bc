using Orvandel.Core.Audio;

namespace Orvandel.Core.Localization;

/// <summary>A localized sound (a voiced line): per language its clip.</summary>
public sealed class LocalizationSoundSetup : LocalizationSetupBase<LocalizationSoundSetup.LocalizedSound>
{
    public override void OnLoaded()
    {
        base.OnLoaded();
        if (_localizations is not null && (!HasClip(_defaultData) || !_localizations.All(HasClip)))
        {
            ReportInvalid();
        }
    }

    public override void PrepareLocalizeData(LocalizedSound? data)
    {
    }

    private static bool HasClip(LocalizedSound? entry) => entry?.Clip?.Clip is not null;

    public sealed class LocalizedSound : LocalizedDataBase
    {
        internal SoundClipData? _clip;

        public SoundClipData? Clip => Engine.Objects.EngineObject.Exists(_clip) ? _clip : null;
    }
}
