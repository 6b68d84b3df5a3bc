/*
 * Turns a click on the base option panel into a Results number, which the menu's handlers compare
 * with Yes. Awake checks the references, writes the title and starts following the device data, so
 * that a change there writes the title again. As the panel opens, queued sounds are cleared before
 * the optional bubble is prepared and shown. Destruction ends the following and drops the bubble's
 * references.
 */
using Engine.UI;
using Orvandel.Core;
using Orvandel.Core.Audio;
using Orvandel.Core.Controllers.Scenes;
using Orvandel.Core.Controllers.UI;
using Orvandel.Core.Localization;
using Orvandel.Gravelisk.Profiles;
using Orvandel.Gravelisk.Scenes.MatchScene;

namespace Orvandel.Gravelisk.Scenes.MenuScene;

/// <summary>
/// The game's yes/no panel: a localized title, a "Yes" button and a negate button, and optionally a spoken
/// line in the bubble as it opens. Every answer closes it; the back key answers as the negate button.
/// </summary>
public sealed class QuitPanelController : OptionPanelControllerBase
{
    public const string YesId = "Yes";

    internal Label? _title;
    internal LocalizationTextSetup? _titleText;
    internal MatchMessagePanelController? _messagePanel;
    internal bool _showsMessage = true;
    internal MatchMessagePanelController.MessageDefinition? _message = new(1.25f);

    /// <summary>
    /// Listeners receive these as plain integers and cast them back, so the values must keep
    /// matching what OnOptionSelectedEvent returns.
    /// </summary>
    public enum Results
    {
        No = 0,
        Yes = 1,
    }

    public bool ShowsMessage
    {
        get => _showsMessage;
        set => _showsMessage = value;
    }

    public void UpdateLocalizedText()
    {
        // With no current entry or no label, the title keeps the font and text it has.
        if (_titleText?.CurrentData is { } entry && _title is not null && Exists(_title))
        {
            _title.Font = entry.Font;
            _title.Text = entry.TextToShow;
        }
    }

    public void OnProfilerDataChangedEvent(DeviceProfiler.DeviceProfilerData sender) => UpdateLocalizedText();

    protected override void OnAwakeExecuting()
    {
        base.OnAwakeExecuting();
        var name = nameof(QuitPanelController);
        // The bubble's panel is required only when a line is to be shown; with _showsMessage off
        // it may be left unassigned.
        if (_showsMessage && (_messagePanel is null || !Exists(_messagePanel)))
        {
            GameException.LogException(this, true, "reference", "No panel has been assigned to {0} for notifications.", name);
            return;
        }

        if (_message?.Clip?.Clip is null)
        {
            GameException.LogException(this, true, "reference", "No message has been properly assigned to {0} for the panel.", name);
            return;
        }

        if (_title is null || !Exists(_title))
        {
            GameException.LogException(this, true, "reference", "No label has been assigned to '{0}' for the localized title.", name);
            return;
        }

        if (_titleText is null)
        {
            GameException.LogException(this, true, "reference", "No localized text has been assigned to '{0}' for the title.", name);
            return;
        }

        // Written once at awake so that the title does not have to wait for a change in the device
        // data.
        UpdateLocalizedText();
        StartRoutine(DeviceDataFollow.Hook(OnProfilerDataChangedEvent));
    }

    protected override void OnDestroyExecuting()
    {
        base.OnDestroyExecuting();
        DeviceDataFollow.Release(this);
        _messagePanel = null;
        _message = null;
    }

    protected override bool CheckSceneState(SceneState? currentState)
    {
        // Clearing comes first so that it cannot remove anything the bubble starts below.
        Factory.GetManager<SoundManager>()?.ClearQueue(true, true);
        if (_showsMessage && _messagePanel is not null && Exists(_messagePanel) && _message is not null)
        {
            _messagePanel.PrepareController(false, [_message]);
            _messagePanel.Show(0f);
        }

        // The panel is accepted whether or not a line was shown.
        return true;
    }

    protected override bool OnOptionSelectedEvent(UIButtonController sender, out int result)
    {
        // Only the id "Yes", in any casing, gives 1. Every other button gives 0, so a button with
        // a mistyped id answers No.
        result = (int)(DoesButtonMatchId(sender, YesId, StringComparison.OrdinalIgnoreCase) ? Results.Yes : Results.No);
        return true;
    }

    protected override bool OnBackButtonPressed() => true;
}
