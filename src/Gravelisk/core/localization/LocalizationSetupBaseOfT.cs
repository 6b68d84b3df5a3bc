using Engine.Objects;

namespace Orvandel.Core.Localization;

/// <summary>
/// A localized piece of content: one entry per language, a default entry that every lookup falls back to,
/// and the entry in use, which changes only through <see cref="SetLocalization"/>. Every holder of the
/// setup sees a switch at once.
/// </summary>
public abstract class LocalizationSetupBase<TLocalizedData> : LocalizationSetupBase
    where TLocalizedData : LocalizationSetupBase.LocalizedDataBase
{
    public const string InvalidLocalizationMessage = "At least one localization is invalid on '{0}' for '{1}'.";

    internal TLocalizedData? _currentData;
    internal TLocalizedData? _defaultData;
    internal List<TLocalizedData?>? _localizations = [];

    public TLocalizedData? CurrentData => _currentData;

    public TLocalizedData? DefaultData => _defaultData;

    public IReadOnlyList<TLocalizedData?> Localizations => _localizations ?? [];

    /// <summary>The first entry for the language (by asset identity); the default entry when there is none or no language.</summary>
    public TLocalizedData? GetLocalization(LocalizationLanguageSetup? language)
    {
        if (!EngineObject.Exists(language) || Localizations.Count == 0)
        {
            return _defaultData;
        }

        foreach (var entry in Localizations)
        {
            if (entry is not null && ReferenceEquals(entry.Language, language))
            {
                return entry;
            }
        }

        return _defaultData;
    }

    /// <summary>Makes the language's entry (or the fallback) current, prepared for its readers.</summary>
    public void SetLocalization(LocalizationLanguageSetup? language)
    {
        var entry = GetLocalization(language);
        PrepareLocalizeData(entry);
        _currentData = entry;
        OnLocalizationSet(entry);
    }

    public override void OnLoaded()
    {
        base.OnLoaded();
        var isValid = _defaultData?.Language is not null && Localizations.All(entry => entry?.Language is not null);
        if (!isValid)
        {
            ReportInvalid();
        }
    }

    /// <summary>Gets one entry ready to be shown; an absent entry is ignored.</summary>
    public abstract void PrepareLocalizeData(TLocalizedData? data);

    /// <summary>Runs after each switch, once the entry is current.</summary>
    protected virtual void OnLocalizationSet(TLocalizedData? entry)
    {
    }

    protected void ReportInvalid() => GameException.LogException(this, true, "reference", InvalidLocalizationMessage, GetType().Name, Name);

    /// <summary>Prepares every entry of the list, so the first switch finds them ready.</summary>
    protected void PrepareAll()
    {
        foreach (var entry in Localizations)
        {
            PrepareLocalizeData(entry);
        }
    }
}
