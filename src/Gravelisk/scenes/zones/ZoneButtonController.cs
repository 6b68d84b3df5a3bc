/*
 * Drives one zone card from its awake to its click. The awake checks the references, normalizes
 * the fields, writes the label and hooks the button and the device data. The picker then calls for
 * a show or hide, which refreshes the lock and starts a delayed routine that fires the matching
 * trigger and its sound. A click travels from the button through this controller to the picker,
 * which answers by hiding the cards.
 */
using System.Collections;
using System.Globalization;
using Engine.Animation;
using Engine.Routines;
using Engine.UI;
using Orvandel.Core;
using Orvandel.Core.Audio;
using Orvandel.Core.Controllers;
using Orvandel.Core.Controllers.UI;
using Orvandel.Core.Localization;
using Orvandel.Gravelisk.Profiles;

namespace Orvandel.Gravelisk.Scenes.MenuScene.Zones;

/// <summary>
/// One zone of the picker: its card appears and disappears with a sound, shows a lock and refuses clicks while the
/// zone is closed, is labelled with the localized zone word and its number, and on a click says so and lets the
/// picker know.
/// </summary>
public sealed class ZoneButtonController : ControllerBase
{
    internal float _wait;
    /// <summary>
    /// Built from the delay and reused by each animation; writing the delay's field directly leaves
    /// this one stale until the Wait setter runs.
    /// </summary>
    internal WaitForSeconds _secondsToWait = new(0f);
    internal int _zoneId = 1;
    internal Image? _lock;
    internal Label? _idLabel;
    internal LocalizationTextSetup? _zoneText;
    internal UIButtonController? _buttonController;
    internal Animator? _animator;
    internal AnimatorParameter _appear = new("LetAppear", AnimatorParameterTypes.Trigger, 0f);
    internal AnimatorParameter _disappear = new("LetDisappear", AnimatorParameterTypes.Trigger, 0f);

    public delegate void OnZoneSelectedHandler(ZoneButtonController sender);

    public event OnZoneSelectedHandler? OnZoneSelectedEvent;

    /// <summary>Seconds between a show or hide and the button's animation; never below 0.</summary>
    public float Wait
    {
        get => _wait;
        set
        {
            _wait = Math.Max(0f, value);
            _secondsToWait = new WaitForSeconds(_wait);
        }
    }

    /// <summary>The zone's 1-based id; never below 1.</summary>
    public int ZoneId
    {
        get => _zoneId;
        // Setting the id doesn't rewrite the label; call UpdateLocalizedText afterwards to show
        // the new number.
        set => _zoneId = Math.Max(1, value);
    }

    public UIButtonController? Button => _buttonController;

    public Image? Lock => _lock;

    /// <summary>On shows the button (locked or open as the zone is now), Off hides it.</summary>
    public void DoTask_ExecuteAnimation(ActivationStates state)
    {
        if (state == ActivationStates.On)
        {
            // Comparing with true makes a missing game manager count as closed, so the card shows
            // its lock and refuses clicks.
            var isOpen = Factory.GetManager<GameManagerFinal>()?.IsZoneAvailable(_zoneId) == true;
            if (_lock is { } image && Exists(image))
            {
                image.Enabled = !isOpen;
            }

            if (_buttonController is { } button && Exists(button))
            {
                button.IsInteractable = isOpen;
            }
        }

        // Only Off plays the leaving animation. The lock and button were set above, before the
        // delay, so the card already has its right look when it appears.
        StartRoutine(Animate(state == ActivationStates.Off));
    }

    public void UpdateLocalizedText()
    {
        // With no text entry, or with the label gone, the current label is left as it is.
        if (_zoneText?.CurrentData is not { } entry || _idLabel is not { } label || !Exists(label))
        {
            return;
        }

        label.Font = entry.Font;
        // An entry text of "Zone" with id 2 gives "Zone 2".
        label.Text = string.Format(CultureInfo.InvariantCulture, "{0} {1}", entry.TextToShow, _zoneId);
    }

    public void OnButtonClickEvent(UIButtonController sender)
    {
        // Subscribers run first, so the picker has already started hiding the cards when the two
        // voices are requested. The picks 2 and 3 match the order in which the builder fills this
        // pool: effect, then both voices.
        OnZoneSelectedEvent?.Invoke(this);
        GameAudio.Say(_disappear.SoundPool?.Pick(2, false));
        GameAudio.Say(_disappear.SoundPool?.Pick(3, false));
    }

    public void OnProfilerDataChangedEvent(DeviceProfiler.DeviceProfilerData sender) => UpdateLocalizedText();

    protected override void OnAwakeExecuting()
    {
        _buttonController = GetComponent<UIButtonController>();
        _animator = GetComponent<Animator>();
        var name = GetType().Name;
        // Checks run in order and only the first failure is logged; the awake then ends with no
        // click handler and no device data hook.
        string? failure = !Exists(_buttonController) ? "No button controller has been found on '{0}'."
            : !Exists(_animator) ? "No animator has been found on '{0}'."
            : _lock is null || !Exists(_lock) ? "No lock image has been assigned to '{0}'."
            : _idLabel is null || !Exists(_idLabel) ? "No label has been assigned to '{0}' for the Id."
            : _zoneText is null ? "No localized text has been assigned to '{0}' for the zone." : null;
        if (failure is not null)
        {
            GameException.LogException(this, true, "reference", failure, name);
            return;
        }

        // The builder writes the fields directly, so passing them through their setters applies
        // the lower limits and builds the wait object. This comes before the label is written,
        // which uses the id.
        Wait = _wait;
        ZoneId = _zoneId;
        UpdateLocalizedText();
        _buttonController!.OnClickEvent -= OnButtonClickEvent;
        _buttonController.OnClickEvent += OnButtonClickEvent;
        // Keeps the label's font and text in step with device data changes; the destroy step
        // releases this hook.
        StartRoutine(DeviceDataFollow.Hook(OnProfilerDataChangedEvent));
    }

    protected override void OnUpdateExecuting()
    {
    }

    protected override void OnDestroyExecuting()
    {
        _animator = null;
        _lock = null;
        _idLabel = null;
        OnZoneSelectedEvent = null;
        _buttonController.Dismiss(this);
        DeviceDataFollow.Release(this);
    }

    private IEnumerator Animate(bool isLeaving)
    {
        yield return _secondsToWait;
        var trigger = isLeaving ? _disappear : _appear;
        // A card destroyed during the wait has no animator left, so the trigger is skipped; the
        // sound is still requested.
        if (_animator is { } animator && Exists(animator))
        {
            animator.SetParameter(trigger);
        }

        GameAudio.PlaySound(trigger.SoundPool?.Pick(1, false));
    }
}
