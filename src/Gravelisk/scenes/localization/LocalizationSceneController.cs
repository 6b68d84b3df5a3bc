/*
 * Lets the player mark a language and then applies it. The attended awake hooks the panels and the
 * apply button; the unattended one waits for the device profiler and marks the language in use. A
 * press on a flag moves the mark, held in _currentLocalization, and changes nothing else.
 * Applying, by button or back key, hands the marked language's id to the profiler and closes the
 * scene.
 */
using System.Collections;
using Orvandel.Core;
using Orvandel.Core.Controllers.UI;
using Orvandel.Gravelisk.Profiles;

namespace Orvandel.Gravelisk.Scenes.LocalizationScene;

/// <summary>
/// The language scene: the flags of the game's languages, the current one bright; a tap picks a flag and the
/// apply button or the back key switches the game to it, stores it and closes the scene. An apply counts
/// once: once the language is applied, later ones (a second release of the back key before the scene has
/// gone) do nothing; one that could not go through leaves the apply button usable again.
/// </summary>
public sealed class LocalizationSceneController : OverlaySceneControllerBase
{
    internal UIButtonController? _applyButton;
    internal LocalizationPanelController[]? _languages;
    internal LocalizationPanelController? _currentLocalization;
    /// <summary>
    /// Null until the unattended awake has found a profiler; an apply before then takes the failure
    /// path and leaves the scene open.
    /// </summary>
    internal DeviceProfiler? _deviceProfiler;

    public LocalizationPanelController? CurrentLocalization => _currentLocalization;

    public void OnLocalizationSelected(LocalizationPanelController sender)
    {
        SetFlagColors(sender);
        GameException.LogMessage(this, "Note", "The language scene marks '{0}'.", sender?.Localization?.Name ?? "none");
    }

    /// <summary>
    /// Dims the whole list before lighting one, so the previous flag need not be remembered. Null
    /// leaves no flag bright and no current language, and a later apply then fails with a warning.
    /// </summary>
    public void SetFlagColors(LocalizationPanelController? activeFlag)
    {
        _currentLocalization = activeFlag;
        foreach (var panel in _languages ?? [])
        {
            panel?.UpdateDisplay(false);
        }

        activeFlag?.UpdateDisplay(true);
    }

    public void OnApplyButtonClickEvent(UIButtonController? sender)
    {
        // Comes before the button is touched, so a call while the scene is closing changes neither
        // the button nor the language.
        if (IsClosing)
        {
            return;
        }

        if (sender is not null)
        {
            sender.IsInteractable = false;
        }

        var name = nameof(LocalizationSceneController);
        // The order matters: each test relies on the one before it, and the null-forgiving marks
        // on the ChangeLocalization call rely on them all.
        string? failure = _deviceProfiler is null || !Exists(_deviceProfiler) ? "No device profiler when attempting to apply selected localization on '{0}'."
            : _currentLocalization is null ? "No current localization when attempting to apply selected localization on '{0}'."
            : _currentLocalization.Localization is null ? "No localization when attempting to apply selected localization on '{0}'." : null;
        if (failure is not null)
        {
            GameException.LogWarning(this, PriorityLevels.Medium, failure, name);
            if (sender is not null)
            {
                sender.IsInteractable = true;
            }

            return;
        }

        _deviceProfiler!.ChangeLocalization(_currentLocalization!.Localization!.LanguageId, true);
        GameException.LogMessage(this, "Note", "The language scene applies '{0}'.", _currentLocalization.Localization.Name);
        CloseScene();
    }

    protected override void DoAwakeAttended()
    {
        base.DoAwakeAttended();
        var name = nameof(LocalizationSceneController);
        // Both checks come before any subscription, so a scene lacking its panels or its button
        // hooks no handlers.
        if (_languages is not { Length: > 0 })
        {
            GameException.LogException(this, true, "reference", "No languages assigned on '{0}' for localization.", name);
            return;
        }

        if (_applyButton is null || !Exists(_applyButton))
        {
            GameException.LogException(this, true, "reference", "No button assigned on '{0}' to close the scene.", name);
            return;
        }

        foreach (var panel in _languages)
        {
            if (panel is not null)
            {
                panel.OnLocalizationSelected -= OnLocalizationSelected;
                panel.OnLocalizationSelected += OnLocalizationSelected;
            }
        }

        _applyButton.OnClickEvent -= OnApplyButtonClickEvent;
        _applyButton.OnClickEvent += OnApplyButtonClickEvent;
    }

    protected override IEnumerator DoAwakeUnattended()
    {
        yield return null;
        DeviceProfiler? device;
        // Looks again once per frame, with no time limit, until a profiler exists.
        while ((device = GameLinks.Device) is null || !Exists(device))
        {
            yield return null;
        }

        _deviceProfiler = device;
        var current = device.CurrentLocalization?.LanguageId;
        // The null test on current is needed: without it a panel with no language would compare
        // null with null and be taken for the current one.
        var panel = current is null ? null : Array.Find(_languages ?? [], p => p?.Localization?.LanguageId == current);
        if (panel is not null)
        {
            SetFlagColors(panel);
        }

        GameException.LogMessage(this, "Note", "The language scene shows '{0}' as the current language.", device.CurrentLocalization?.Name ?? "none");
    }

    /// <summary>
    /// Passing the apply button as sender makes the back key disable it, and enable it again on
    /// failure, just as a press does.
    /// </summary>
    protected override void OnBackKeyReleasedExecuting() => OnApplyButtonClickEvent(_applyButton);

    protected override void OnUpdateExecuting()
    {
    }

    protected override void OnResetExecuting()
    {
    }

    protected override void OnDestroyExecuting()
    {
        base.OnDestroyExecuting();
        _applyButton.Dismiss(this);
        foreach (var panel in _languages ?? [])
        {
            panel.ClearAllEvents(this);
        }

        // With the array null, a late SetFlagColors loops over an empty list instead of reaching
        // panels that were just cleared.
        _languages = null;
    }
}
