using Orvandel.Core.Localization;
using Orvandel.Core.Profiles;

namespace Orvandel.Gravelisk.Profiles;

/// <summary>
/// The preferences that belong to the machine rather than to the player (mutes, theme, language, the
/// rate-us mark), kept in the key-value store and never copied to the cloud. It also owns the language
/// setups and switches every localized asset to a language.
/// </summary>
public sealed partial class DeviceProfiler : DeviceProfilerBase<DeviceProfiler, DeviceProfilerAction, DeviceProfiler.DeviceProfilerData>
{
    internal LocalizationLanguages _defaultLocalization = LocalizationLanguages.English;
    internal LocalizationLanguageSetup?[] _localizations = [];
    internal LocalizationTextSetup?[] _localizedTexts = [];
    internal LocalizationImageSetup?[] _localizedImages = [];
    internal LocalizationSoundSetup?[] _localizedSounds = [];

    /// <summary>Whether the stored language has been applied after the first load.</summary>
    public bool HasLocalizationBeenSet { get; set; }

    public LocalizationLanguageSetup? CurrentLocalization { get; private set; }

    /// <summary>True once loaded when no language has been chosen yet; the menu then asks for one.</summary>
    public bool IsLocalizationUnknown => HasLoadedDataOnce && (_data is null || _data.LocalizationId == LocalizationLanguages.Unknown);

    /// <summary>Switches every localized asset to the language (the first setup when none has it) and, when asked, stores it.</summary>
    public void ChangeLocalization(LocalizationLanguages language, bool doSetLanguage)
    {
        CurrentLocalization = Array.Find(_localizations, setup => Exists(setup) && setup!.LanguageId == language)
            ?? (_localizations.Length > 0 ? _localizations[0] : null);
        foreach (var text in _localizedTexts ?? [])
        {
            text?.SetLocalization(CurrentLocalization);
        }

        foreach (var image in _localizedImages ?? [])
        {
            image?.SetLocalization(CurrentLocalization);
        }

        foreach (var sound in _localizedSounds ?? [])
        {
            sound?.SetLocalization(CurrentLocalization);
        }

        if (doSetLanguage)
        {
            Data.LocalizationId = language;
        }
    }

    protected override void OnAwakeExecuting()
    {
        base.OnAwakeExecuting();
        ChangeLocalization(_defaultLocalization, false);
    }

    protected override void OnUpdateExecuting()
    {
        if (!HasLoadedDataOnce || HasLocalizationBeenSet)
        {
            return;
        }

        HasLocalizationBeenSet = true;
        ChangeLocalization(Data.LocalizationId, true);
    }
}
