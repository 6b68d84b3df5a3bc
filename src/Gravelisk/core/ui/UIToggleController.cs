using Engine.UI;

namespace Orvandel.Core.Controllers.UI;

/// <summary>The toggle wrapper: re-raises the new state while it and its group are active and enabled.</summary>
public class UIToggleController : UIControllerBase<Toggle>
{
    public event OnToggleStateChangesHandler? OnToggleStateChangesEvent;

    protected sealed override void RegisterEvents() => UIControl!.OnValueChanged.AddListener(OnNotify);

    protected sealed override void UnregisterEvents() => UIControl?.OnValueChanged.RemoveAllListeners();

    private void OnNotify(bool value)
    {
        if (IsRelaying)
        {
            OnToggleStateChangesEvent?.Invoke(this, value);
        }
    }
}
