using System.Globalization;
using Engine.Rendering;
using Engine.Rendering.Text;

namespace Orvandel.Core.Localization;

/// <summary>One language the game offers: its identifier, the name and flag the language list shows, and the font of its texts.</summary>
public sealed class LocalizationLanguageSetup : IdDataBase
{
    internal LocalizationLanguages _languageId;
    internal string _displayName = string.Empty;
    internal Sprite? _flagImage;
    internal SdfFont? _font;

    public LocalizationLanguages LanguageId => _languageId;

    public string DisplayName
    {
        get => _displayName;
        set => _displayName = string.IsNullOrEmpty(value) ? string.Empty : value.TrimEnd();
    }

    public Sprite? FlagImage => _flagImage;

    /// <summary>The font of this language's texts that name none.</summary>
    public SdfFont? DefaultFont => _font;

    /// <summary>
    /// The culture whose rules change the case of this language's texts, so that a Turkish "i" becomes a
    /// dotted capital and an English one never does; an unknown language has the invariant rules.
    /// </summary>
    public CultureInfo Culture => CultureOf(_languageId);

    internal static CultureInfo CultureOf(LocalizationLanguages language) => language switch
    {
        LocalizationLanguages.English => CultureInfo.GetCultureInfo("en"),
        LocalizationLanguages.Spanish => CultureInfo.GetCultureInfo("es"),
        LocalizationLanguages.Portuguese => CultureInfo.GetCultureInfo("pt"),
        LocalizationLanguages.French => CultureInfo.GetCultureInfo("fr"),
        LocalizationLanguages.Italian => CultureInfo.GetCultureInfo("it"),
        LocalizationLanguages.German => CultureInfo.GetCultureInfo("de"),
        LocalizationLanguages.Russian => CultureInfo.GetCultureInfo("ru"),
        LocalizationLanguages.Turkish => CultureInfo.GetCultureInfo("tr"),
        LocalizationLanguages.Chinese => CultureInfo.GetCultureInfo("zh-Hans"),
        LocalizationLanguages.Japanese => CultureInfo.GetCultureInfo("ja"),
        LocalizationLanguages.Korean => CultureInfo.GetCultureInfo("ko"),
        _ => CultureInfo.InvariantCulture,
    };
}
