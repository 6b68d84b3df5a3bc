/*
 * Shows one language as a flag and a name, and turns a press on the flag into an event that
 * carries the panel itself. Awake checks the references, fills in the flag and the name, then
 * hooks the button's click. A press changes nothing here: the listener decides which panel is
 * current and calls the bool overload of UpdateDisplay to tint the flags.
 */
using Engine.Maths;
using Engine.UI;
using Orvandel.Core;
using Orvandel.Core.Controllers;
using Orvandel.Core.Controllers.UI;
using Orvandel.Core.Localization;

namespace Orvandel.Gravelisk.Scenes.LocalizationScene;

/// <summary>One language of the language scene: its flag, which is the button that picks it and is tinted bright when picked, and its name.</summary>
public sealed class LocalizationPanelController : ControllerBase
{
    internal LocalizationLanguageSetup? _localization;
    internal UIButtonController? _selectButton;
    internal Label? _languageText;
    internal Color _inactiveColor = new(0.36f, 0.36f, 0.36f, 1f);
    internal Color _activeColor = Color.White;

    public delegate void OnLocalizationSelectedHandler(LocalizationPanelController sender);

    public event OnLocalizationSelectedHandler? OnLocalizationSelected;

    public LocalizationLanguageSetup? Localization => _localization;

    /// <summary>The flag's tint now.</summary>
    public Color FlagTint => _selectButton?.GetComponent<Image>()?.Color ?? Color.Clear;

    public void UpdateDisplay()
    {
        if (_localization is null)
        {
            return;
        }

        if (_selectButton?.GetComponent<Image>() is { } image)
        {
            image.Sprite = _localization.FlagImage;
        }

        if (_languageText is not null)
        {
            _languageText.Text = _localization.DisplayName;
        }
    }

    /// <summary>
    /// Changes the tint and leaves sprite and text alone, so it needs no language; the dim tint
    /// keeps alpha at 1, so the flag darkens without turning transparent.
    /// </summary>
    public void UpdateDisplay(bool isActive)
    {
        if (_selectButton?.GetComponent<Image>() is { } image)
        {
            image.Color = isActive ? _activeColor : _inactiveColor;
        }
    }

    public void OnSelectClickEvent(UIButtonController sender) => OnLocalizationSelected?.Invoke(this);

    protected override void OnAwakeExecuting()
    {
        var name = nameof(LocalizationPanelController);
        // The first condition that holds supplies the message, so one missing reference is
        // reported even when several are.
        string? failure = _localization is null ? "No localization assigned on '{0}'."
            : _selectButton is null || !Exists(_selectButton) ? "No button assigned to '{0}' to trigger the selection process."
            : _languageText is null || !Exists(_languageText) ? "No text field assigned to '{0}' for the language." : null;
        if (failure is not null)
        {
            GameException.LogException(this, true, "reference", failure, name);
            return;
        }

        UpdateDisplay();
        // Removing before adding keeps a single subscription if awake runs again; a double one
        // would raise the selection twice per press.
        _selectButton!.OnClickEvent -= OnSelectClickEvent;
        _selectButton.OnClickEvent += OnSelectClickEvent;
    }

    protected override void OnDestroyExecuting()
    {
        _selectButton.Dismiss(this);
        _languageText.Dismiss(this);
        OnLocalizationSelected = null;
    }

    protected override void OnResetExecuting()
    {
    }

    protected override void OnUpdateExecuting()
    {
    }
}
