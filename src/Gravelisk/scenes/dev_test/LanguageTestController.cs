using Engine.UI;
using Orvandel.Core.Controllers;
using Orvandel.Core.Localization;

namespace Orvandel.Gravelisk.Scenes.DevTest;

/// <summary>
/// Switches the language-test scene through every language, one each <see cref="_framesPerLanguage"/>
/// frames: each text setup is switched as the device profile will switch them, and the labels then read
/// only what the setups prepared (the text to show and its font).
/// </summary>
public sealed class LanguageTestController : ControllerBase
{
    internal LocalizationLanguageSetup[] _languages = [];
    internal LocalizationTextSetup[] _texts = [];
    internal Label[] _labels = [];
    internal Image? _flag;
    internal Label? _languageName;
    internal Label? _counter;
    internal int _framesPerLanguage = 45;

    private int _ticks;

    public int LanguageIndex { get; private set; } = -1;

    protected override void OnAwakeExecuting()
    {
    }

    protected override void OnResetExecuting() => base.OnResetExecuting();

    protected override void OnDestroyExecuting()
    {
    }

    protected override void OnUpdateExecuting()
    {
        if (_languages.Length == 0)
        {
            return;
        }

        var index = _ticks++ / Math.Max(1, _framesPerLanguage) % _languages.Length;
        if (index != LanguageIndex)
        {
            Show(index);
        }
    }

    private void Show(int index)
    {
        LanguageIndex = index;
        var language = _languages[index];
        foreach (var text in _texts)
        {
            text.SetLocalization(language);
        }

        for (var i = 0; i < _labels.Length && i < _texts.Length; i++)
        {
            var entry = _texts[i].CurrentData;
            _labels[i].Text = entry?.TextToShow ?? string.Empty;
            _labels[i].Font = entry?.Font;
        }

        if (_flag is not null)
        {
            _flag.Sprite = language.FlagImage;
        }

        if (_languageName is not null)
        {
            _languageName.Text = language.DisplayName;
            _languageName.Font = language.DefaultFont;
        }

        if (_counter is not null)
        {
            _counter.Text = $"{index + 1} / {_languages.Length} · {language.LanguageId}";
        }
    }
}
