using Engine.UI;
using Orvandel.Core;
using Orvandel.Core.Controllers.UI;

namespace Orvandel.Gravelisk.Scenes.MenuScene.Zones;

/// <summary>
/// The zone picker: a shade over the window that fades in with the zone buttons' appearance and out again, and
/// the buttons, whose choice (a 1-based zone id, or -1 for the back key) it reports once per opening. Whether the
/// zone may be entered, and when to close, is the menu's to decide.
/// </summary>
public sealed class ZoneSelectorController : UIGroupController
{
    public const int CancelledZoneId = -1;

    internal Image? _zoneBackground;
    internal ZoneButtonController?[]? _zones;
    internal float _colorSpeed = 1f;
    internal float _colorAlpha = 0.95f;
    internal float _elapsedTime;
    internal int _orientation;

    private bool _hasChosen;

    public delegate void OnZoneSelectedHandler(ZoneSelectorController sender, int zoneId);

    public event OnZoneSelectedHandler? OnZoneSelectedEvent;

    /// <summary>Fade units a second; never below 0.</summary>
    public float ColorSpeed
    {
        get => _colorSpeed;
        set => _colorSpeed = Math.Max(0f, value);
    }

    /// <summary>The shade's alpha when fully in, 0 to 1.</summary>
    public float ColorAlpha
    {
        get => _colorAlpha;
        set => _colorAlpha = Math.Clamp(value, 0f, 1f);
    }

    public IReadOnlyList<ZoneButtonController?> Zones => _zones ?? [];

    /// <summary>Opens the picker: the shade fades in and catches input, and each zone button appears, locked or open.</summary>
    public void Show()
    {
        if (_zones is null)
        {
            return;
        }

        _hasChosen = false;
        _elapsedTime = 0f;
        _orientation = 1;
        IsEnabled = true;
        SetBackgroundCatchesInput(true);
        foreach (var zone in _zones)
        {
            if (zone is not null && Exists(zone))
            {
                zone.DoTask_ExecuteAnimation(ActivationStates.On);
            }
        }
    }

    /// <summary>Fades the shade out; the picker disables itself once the fade has ended.</summary>
    public void Hide()
    {
        _elapsedTime = 0f;
        _orientation = -1;
        SetBackgroundCatchesInput(false);
    }

    public void OnZoneIsSelectedEvent(ZoneButtonController sender)
    {
        if (sender is null || !Exists(sender))
        {
            GameException.LogWarning(this, PriorityLevels.Lowest, "No button has been passed to the 'selected' event on '{0}'.", GetType().Name);
            return;
        }

        OnZoneIsSelected(sender.ZoneId);
    }

    /// <summary>The choice: every button goes, none can be pressed, and the menu hears the zone id.</summary>
    public void OnZoneIsSelected(int zoneId)
    {
        _hasChosen = true;
        SetInteractionOfUIElements(ActivationStates.Off);
        foreach (var zone in _zones ?? [])
        {
            if (zone is not null && Exists(zone))
            {
                zone.IsEnabled = true;
                zone.DoTask_ExecuteAnimation(ActivationStates.Off);
            }
        }

        GameException.LogMessage(this, "Note", "The zone picker's choice is {0}.", zoneId);
        OnZoneSelectedEvent?.Invoke(this, zoneId);
    }

    protected override void OnAwakeExecuting()
    {
        base.OnAwakeExecuting();
        var name = GetType().Name;
        if (_zoneBackground is null || !Exists(_zoneBackground))
        {
            GameException.LogException(this, true, "reference", "No background have been assigned to '{0}'.", name);
            return;
        }

        _zones = Node.GetComponentsInChildren<ZoneButtonController>(true).ToArray();
        if (_zones.Length == 0)
        {
            GameException.LogException(this, true, "reference", "No zones have been assigned to '{0}'.", name);
            return;
        }

        foreach (var zone in _zones)
        {
            if (zone is null)
            {
                GameException.LogWarning(this, PriorityLevels.Low, "A null zone has been assigned to '{0}'.", name);
                continue;
            }

            zone.OnZoneSelectedEvent -= OnZoneIsSelectedEvent;
            zone.OnZoneSelectedEvent += OnZoneIsSelectedEvent;
        }
    }

    protected override void OnUpdateExecuting()
    {
        base.OnUpdateExecuting();

        // One choice an opening: a back key while the buttons go would send a cancel on top of the choice.
        if (!_hasChosen && Host.Ui.BackKey.Consume())
        {
            OnZoneIsSelected(CancelledZoneId);
        }

        if (_orientation == 0)
        {
            return;
        }

        _elapsedTime += _colorSpeed * Host.Time.DeltaTime;
        var t = Math.Clamp(_elapsedTime, 0f, 1f);
        if (_zoneBackground is { } background && Exists(background))
        {
            var colour = background.Color;
            background.Color = colour with { A = _orientation > 0 ? float.Lerp(0f, _colorAlpha, t) : float.Lerp(_colorAlpha, 0f, t) };
        }

        if (_elapsedTime < 1f)
        {
            return;
        }

        if (_orientation < 0)
        {
            IsEnabled = false;
        }

        GameException.LogMessage(this, "Note", _orientation > 0 ? "The zone picker shows zones {0}." : "The zone picker has closed.", Describe());
        _orientation = 0;
    }

    protected override void OnDestroyExecuting()
    {
        base.OnDestroyExecuting();
        OnZoneSelectedEvent = null;
        _zoneBackground = null;
        foreach (var zone in _zones ?? [])
        {
            zone.Dismiss(this);
        }
    }

    /// <summary>Each zone's id with its state: "1 open, 2 locked, 3 locked".</summary>
    private string Describe()
        => string.Join(", ", (_zones ?? []).Where(z => z is not null && Exists(z)).Select(z => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{z!.ZoneId} {(z.Button is { IsInteractable: true } ? "open" : "locked")}")));

    private void SetBackgroundCatchesInput(bool catches)
    {
        if (_zoneBackground is { } background && Exists(background))
        {
            background.RaycastTarget = catches;
        }
    }
}
