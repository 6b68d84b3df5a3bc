/*
 * Checks what a UIGroupController does to the wrappers registered with it: switching their
 * interaction off at the start, and silencing their events while it is disabled. Wrappers join the
 * group through _handler, which is set while the component is being added. The event test pokes
 * the underlying controls directly, so a missing entry in its list means that the wrapper, not the
 * control, kept quiet.
 */
using System.Numerics;
using Engine.UI;
using Orvandel.Core;
using Orvandel.Core.Controllers.UI;

namespace Gravelisk.Tests.Core.UI;

public sealed class UIGroupControllerTests
{
    [Fact]
    public void AGroupStartingWithoutInteractionSwitchesItsSelectableWrappersOffAtItsFirstTickOnly()
    {
        using var ui = new UiFramework();
        var group = ui.Group("Group", g =>
        {
            // The leading spaces are trimmed when Id is read, giving "Zones".
            g._id = "  Zones";
            g._deactivateElementsOnAwake = true;
        });
        var button = ui.Button(group, "Button", new Vector2(100f, 100f), Engine.Maths.Color.White);
        var text = ui.Add<UITextController>(group.Node, "Title", new Vector2(100f, 200f), new Vector2(80f, 40f), t => t._handler = group, n => n.AddComponent<Label>());
        Assert.Equal("Zones", group.Id);
        // Still on here: the switch-off waits for the first tick and does not happen while the
        // wrappers are being added.
        Assert.True(button.IsInteractable);

        ui.Framework.Frames();
        Assert.False(button.IsInteractable);
        Assert.False(text.IsInteractable);
        Assert.True(button.IsSelectable);
        // A label cannot be selected, so the text wrapper reads as not interactable throughout,
        // even after the group switches interaction on below.
        Assert.False(text.IsSelectable);

        // Switched on by hand, then reset and ticked twice more: the button staying on shows that
        // neither later ticks nor a reset repeat the switch-off.
        group.SetInteractionOfUIElements(ActivationStates.On);
        group.DoReset();
        ui.Framework.Frames(2);
        Assert.True(button.IsInteractable);
        Assert.False(text.IsInteractable);
    }

    [Fact]
    public void TheThinWrappersReRaiseTheirControlsEventsOnlyWhileTheyAndTheirGroupAreActive()
    {
        using var ui = new UiFramework();
        var group = ui.Group("Group");
        var seen = new List<string>();
        var toggle = Thin<UIToggleController, Toggle>(ui, group, "Toggle");
        var slider = Thin<UISliderController, Slider>(ui, group, "Slider");
        var dropdown = Thin<UIDropdownController, Dropdown>(ui, group, "Dropdown", d => d.Options.AddRange(["a", "b"]));
        var input = Thin<UIInputFieldController, InputField>(ui, group, "Input");
        var text = Thin<UITextController, Label>(ui, group, "Text");
        var trigger = Thin<UIEventTriggerController, EventTrigger>(ui, group, "Trigger", t => t.Entry(EventTriggerType.PointerClick));
        toggle.OnToggleStateChangesEvent += (_, on) => seen.Add($"toggle {on}");
        slider.OnValueChangedEvent += (_, v) => seen.Add($"slider {v}");
        dropdown.OnValueChangedEvent += (_, i) => seen.Add($"dropdown {i}");
        input.OnValueChangedEvent += (_, t) => seen.Add($"input {t}");
        input.OnEditionEndsEvent += (_, t) => seen.Add($"end {t}");
        text.OnCullStateChangesEvent += (_, c) => seen.Add($"culled {c}");
        trigger.OnEventTriggeredEvent += (_, d) => seen.Add($"trigger {d.ClickCount}");

        // Each call moves every value, since setting an equal one might raise nothing: the slider
        // goes 0, 0.5, 0 and the dropdown 0, 1, 0.
        void Poke(string round)
        {
            toggle.UIControl!.IsOn = !toggle.UIControl.IsOn;
            slider.UIControl!.Value = slider.UIControl.Value > 0f ? 0f : 0.5f;
            dropdown.UIControl!.Value = 1 - dropdown.UIControl.Value;
            input.UIControl!.Text = round;
            // Opening and closing the field ends an edit, which gives the "end" entry.
            input.UIControl.ActivateInputField();
            input.UIControl.DeactivateInputField();
            text.UIControl!.OnCullStateChanged.Invoke(true);
            // New event data has a click count of 0, hence "trigger 0".
            trigger.UIControl!.Triggers[0].Callback.Invoke(new PointerEventData());
        }

        Poke("one");
        group.IsEnabled = false;
        Poke("two");
        group.IsEnabled = true;
        // The group is on again, so only the text wrapper's own switch can hold back the next cull
        // event.
        text.IsEnabled = false;
        text.UIControl!.OnCullStateChanged.Invoke(false);
        // All seven entries come from round one; the disabled round and the disabled text add
        // none.
        Assert.Equal(["toggle True", "slider 0.5", "dropdown 1", "input one", "end one", "culled True", "trigger 0"], seen);
        // The control did take the second round's text; only the wrapper's event was withheld.
        Assert.Equal("two", input.UIControl!.Text);
    }

    /// <summary>
    /// The control is added before the wrapper, so the wrapper finds it on its node.
    /// </summary>
    private static TWrapper Thin<TWrapper, TControl>(UiFramework ui, UIGroupController group, string name, Action<TControl>? configure = null)
        where TWrapper : UIControllerBase<TControl>, new()
        where TControl : Engine.Objects.Component, new()
        => ui.Add<TWrapper>(group.Node, name, new Vector2(300f, 300f), new Vector2(80f, 40f), w => w._handler = group, n => n.AddComponent(configure));
}
