using System.Globalization;
using Engine.Rendering.Text;

namespace Orvandel.Core.Localization;

/// <summary>
/// A localized text: per language the raw text, how its case is shown and its font. The text to show is
/// worked out once per switch (case, font fallback), so readers only read it.
/// </summary>
public sealed class LocalizationTextSetup : LocalizationSetupBase<LocalizationTextSetup.LocalizedText>
{
    public enum TextDisplayTypes
    {
        /// <summary>The raw text as written.</summary>
        Default = 0,
        LowerCase = 1,
        Uppercase = 2,
    }

    public override void OnLoaded()
    {
        base.OnLoaded();
        if (_localizations is null)
        {
            return;
        }

        var isValid = HasFontAndText(_defaultData) && _localizations.All(HasFontAndText);
        if (!isValid)
        {
            ReportInvalid();
            return;
        }

        PrepareAll();
    }

    public override void PrepareLocalizeData(LocalizedText? data)
    {
        if (data is null)
        {
            return;
        }

        data.UpdateTextToShow(data.TextType);
        data.Font ??= data.Language?.DefaultFont ?? _defaultData?.Font ?? _defaultData?.Language?.DefaultFont;
    }

    private static bool HasFontAndText(LocalizedText? entry) => entry?.Language?.DefaultFont is not null && entry.RawText.Length > 0;

    public sealed class LocalizedText : LocalizedDataBase
    {
        internal SdfFont? _font;
        internal TextDisplayTypes _textType;
        internal string _rawText = string.Empty;
        internal string _textToShow = string.Empty;
        private TextDisplayTypes? _pendingCase;

        /// <summary>The entry's own font, or the fallback its preparation filled in.</summary>
        public SdfFont? Font
        {
            get => _font;
            set => _font = value;
        }

        public TextDisplayTypes TextType
        {
            get => _textType;
            set => _textType = value;
        }

        public string RawText
        {
            get => _rawText;
            set => _rawText = string.IsNullOrEmpty(value) ? string.Empty : value.TrimEnd();
        }

        /// <summary>The text as the last <see cref="UpdateTextToShow"/> prepared it, its case changed when first read.</summary>
        public string TextToShow
        {
            get
            {
                if (_pendingCase is { } type)
                {
                    _pendingCase = null;
                    var culture = Language?.Culture ?? CultureInfo.InvariantCulture;
                    _textToShow = _textToShow.Length == 0 ? string.Empty : type switch
                    {
                        TextDisplayTypes.LowerCase => _textToShow.ToLower(culture),
                        TextDisplayTypes.Uppercase => _textToShow.ToUpper(culture),
                        _ => _textToShow,
                    };
                }

                return _textToShow;
            }
        }

        /// <summary>
        /// Works out the text to show from the raw text as it stands; the case changes by the rules of the entry's
        /// own language. The change itself waits for the first read: the first change of case in a language
        /// builds that culture's rules, and most entries of most languages are never shown in a run.
        /// </summary>
        public void UpdateTextToShow(TextDisplayTypes type)
        {
            _textToShow = _rawText;
            _pendingCase = type == TextDisplayTypes.Default ? null : type;
        }
    }
}
