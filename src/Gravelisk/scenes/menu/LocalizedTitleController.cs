/*
 * Fills a title label from a localized text entry, taking both its font and its words. Awake
 * writes the text once and then starts the DeviceDataFollow routine, which calls
 * UpdateLocalizedText again whenever the device profile's data change; destroying the controller
 * releases that hook.
 */
using Engine.UI;
using Orvandel.Core;
using Orvandel.Core.Controllers;
using Orvandel.Core.Localization;
using Orvandel.Gravelisk.Profiles;

namespace Orvandel.Gravelisk.Scenes.MenuScene;

/// <summary>A title label that shows a localized text and follows language changes; the product's own name shows blank.</summary>
public sealed class LocalizedTitleController : ControllerBase
{
    public const string ProductName = "Gravelisk";

    internal Label? _titleLabel;
    internal LocalizationTextSetup? _localizedText;
    internal bool _fixParsingOfEscapeChars;

    public bool FixParsingOfEscapeChars
    {
        get => _fixParsingOfEscapeChars;
        set => _fixParsingOfEscapeChars = value;
    }

    public void UpdateLocalizedText()
    {
        if (_titleLabel is null || !Exists(_titleLabel))
        {
            return;
        }

        // No entry and an entry with empty text end alike: the label is cleared, so no words of an
        // earlier language linger.
        if (_localizedText?.CurrentData is not { TextToShow.Length: > 0 } entry)
        {
            _titleLabel.Text = string.Empty;
            return;
        }

        _titleLabel.Font = entry.Font;
        // Only the whole text counts, in any casing: "GRAVELISK" shows blank, "Gravelisk Menu"
        // shows in full.
        var text = string.Equals(entry.TextToShow, ProductName, StringComparison.InvariantCultureIgnoreCase) ? string.Empty : entry.TextToShow;
        // With the switch on, "A||B" is shown as two lines.
        _titleLabel.Text = _fixParsingOfEscapeChars ? text.Replace("||", "\n", StringComparison.Ordinal) : text;
    }

    public void OnProfilerDataChangedEvent(DeviceProfiler.DeviceProfilerData sender) => UpdateLocalizedText();

    protected override void OnAwakeExecuting()
    {
        if (_titleLabel is null || !Exists(_titleLabel))
        {
            GameException.LogException(this, false, "reference", "No label has been assigned to '{0}' for the localized title.", nameof(LocalizedTitleController));
            return;
        }

        if (_localizedText is null)
        {
            GameException.LogException(this, false, "reference", "No localized text has been assigned to '{0}' for the title.", nameof(LocalizedTitleController));
            return;
        }

        // Written before the hook, so the title does not have to wait for a device profile to
        // exist.
        UpdateLocalizedText();
        StartRoutine(DeviceDataFollow.Hook(OnProfilerDataChangedEvent));
    }

    protected override void OnDestroyExecuting() => DeviceDataFollow.Release(this);

    protected override void OnResetExecuting()
    {
    }

    protected override void OnUpdateExecuting()
    {
    }
}
