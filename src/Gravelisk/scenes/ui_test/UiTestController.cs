using System.Globalization;
using Engine.Input;
using Engine.UI;
using Orvandel.Core;
using Orvandel.Core.Controllers;
using Orvandel.Core.Controllers.UI;

namespace Orvandel.Gravelisk.Scenes.UiTest;

/// <summary>
/// Wires the interface test's controls to what they show: the press counter, the moon slider's bars, the
/// greeting and the name's count of characters, the list's pick, the panel's answer and, on the status line,
/// the last thing that happened; F2 hides and shows the drop-down's panel.
/// The back key with nothing open says so on the status line; a shade dims the rest while the panel is up.
/// </summary>
public sealed class UiTestController : ControllerBase
{
    internal UIButtonController? _pressButton;
    internal UIButtonController? _switchButton;
    internal UIButtonController? _openPanelButton;
    internal UIToggleController? _toggle;
    internal UISliderController? _slider;
    internal UIDropdownController? _dropdown;
    internal UIInputFieldController? _input;
    internal UIEventTriggerController? _trigger;
    internal List<UIButtonController> _listButtons = [];
    internal UiTestPanelController? _panel;
    internal Engine.Objects.SceneNode? _shade;
    internal Label? _counter;
    internal Label? _sliderValue;
    internal Label? _greeting;
    internal Label? _nameCount;
    internal Engine.Objects.SceneNode? _ghostPanel;
    internal Label? _status;
    internal Image? _bar;
    internal Image? _timer;
    internal Image? _hoverArea;

    private int _presses;

    public string Status => _status?.Text ?? string.Empty;

    protected override void OnAwakeExecuting()
    {
        if (_pressButton is null || _switchButton is null || _openPanelButton is null || _toggle is null || _slider is null || _dropdown is null || _input is null || _trigger is null || _panel is null)
        {
            GameException.LogException(this, true, "reference", "The interface test is missing a control on '{0}'.", GetType().Name);
            return;
        }

        _pressButton.OnClickEvent += _ =>
        {
            _presses++;
            Show(_counter, string.Format(CultureInfo.InvariantCulture, "Pressed {0} {1}", _presses, _presses == 1 ? "time" : "times"));
            Say("Clicked: Press me");
        };
        _switchButton.OnClickEvent += b => Say(b.IsUsingPrimaryColor ? "Bell: ringing" : "Bell: hushed");
        _openPanelButton.OnClickEvent += _ =>
        {
            _panel.Show(null);
            Say("Panel: opening");
        };
        _toggle.OnToggleStateChangesEvent += (_, on) => Say(on ? "Candles: lit" : "Candles: out");
        _slider.OnValueChangedEvent += (_, value) => Moon(value);
        _dropdown.OnValueChangedEvent += (d, index) => Say("Chosen: " + (d.UIControl?.Options[index] ?? "?"));
        _input.OnValueChangedEvent += (_, text) =>
        {
            Show(_greeting, text.Length == 0 ? "Who goes there?" : $"Welcome, {text}!");
            Show(_nameCount, string.Format(CultureInfo.InvariantCulture, "{0}/{1}", new StringInfo(text).LengthInTextElements, UiTestSceneBuilder.NameLimit));
        };
        _input.OnEditionEndsEvent += (_, text) => Say($"Name set: {(text.Length == 0 ? "(none)" : text)}");
        _trigger.OnEventTriggeredEvent += (_, data) => Hover(data);
        foreach (var button in _listButtons)
        {
            button.OnClickEvent += b => Say("Picked: " + b.Text);
        }

        _panel.OnSelectionDoneEvent += (_, result) => Say(result == 1 ? "Panel answered: Yes" : "Panel answered: No");
        Moon(_slider.UIControl?.Value ?? 0f);
    }

    protected override void OnDestroyExecuting()
    {
    }

    protected override void OnUpdateExecuting()
    {
        // The shade lies behind the panel for as long as the panel's node is on, its pop out included.
        if (_shade is not null && _panel is not null)
        {
            _shade.SetActive(_panel.Node.ActiveSelf);
        }

        // F2 hides the drop-down's panel, an open list and all, and shows it again.
        if (_ghostPanel is not null && Host.Input.GetKeyDown(Key.F2))
        {
            _ghostPanel.SetActive(!_ghostPanel.ActiveSelf);
            Say(_ghostPanel.ActiveSelf ? "Ghost panel: shown" : "Ghost panel: hidden");
        }

        // The panel takes the back key first while it waits; what is left reaches the scene.
        if (Host.Ui.BackKey.Consume())
        {
            Say("Back key: nothing open to close");
        }
    }

    private void Moon(float value)
    {
        Show(_sliderValue, string.Format(CultureInfo.InvariantCulture, "{0:0}%", value * 100f));
        if (_bar is not null)
        {
            _bar.FillAmount = value;
        }

        if (_timer is not null)
        {
            _timer.FillAmount = value;
        }
    }

    private void Hover(PointerEventData data)
    {
        if (_hoverArea is null)
        {
            return;
        }

        // Enter and exit both come here; where the pointer is now tells them apart.
        var inside = data.Hit is { } hit && hit.Node == _hoverArea.Node;
        _hoverArea.Color = inside ? UiTestSceneBuilder.Lit : UiTestSceneBuilder.Stone;
        Say(inside ? "Tombstone: glowing" : "Tombstone: dark");
    }

    private void Say(string text) => Show(_status, text);

    private static void Show(Label? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }
}
