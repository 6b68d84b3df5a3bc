using Engine.UI;

namespace Orvandel.Core.Controllers.UI;

/// <summary>The drop-down wrapper: re-raises the chosen index while it and its group are active and enabled.</summary>
public class UIDropdownController : UIControllerBase<Dropdown>
{
    public event OnValueChangedHandler<UIDropdownController, int>? OnValueChangedEvent;

    protected sealed override void RegisterEvents() => UIControl!.OnValueChanged.AddListener(OnNotify);

    protected sealed override void UnregisterEvents() => UIControl?.OnValueChanged.RemoveAllListeners();

    private void OnNotify(int value)
    {
        if (IsRelaying)
        {
            OnValueChangedEvent?.Invoke(this, value);
        }
    }
}
