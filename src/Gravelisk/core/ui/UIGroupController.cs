using Orvandel.Core.Controllers;

namespace Orvandel.Core.Controllers.UI;

/// <summary>
/// A group of UI wrappers: it ticks and resets them with itself and switches the interaction of all of
/// them at once. A group marked to start without interaction switches it off at its first tick, once.
/// </summary>
public class UIGroupController : ControllerBase
{
    internal string _id = string.Empty;
    internal bool _deactivateElementsOnAwake;
    internal bool _hasUpdatedOnce;

    public string Id
    {
        get => _id;
        private set => _id = string.IsNullOrEmpty(value) ? string.Empty : value.TrimStart();
    }

    public bool NoInteractionOnAwake
    {
        get => _deactivateElementsOnAwake;
        set => _deactivateElementsOnAwake = value;
    }

    public void SetInteractionOfUIElements(ActivationStates state)
    {
        foreach (var behaviour in Behaviours.ToArray())
        {
            if (behaviour is IUIController controller)
            {
                controller.IsInteractable = state == ActivationStates.On;
            }
        }
    }

    protected override void OnAwakeExecuting()
    {
        Id = _id;
        _hasUpdatedOnce = false;
    }

    protected override void OnDestroyExecuting()
    {
    }

    protected override void OnUpdateExecuting()
    {
        if (_hasUpdatedOnce)
        {
            return;
        }

        _hasUpdatedOnce = true;
        if (NoInteractionOnAwake)
        {
            SetInteractionOfUIElements(ActivationStates.Off);
        }
    }
}
