using Engine.UI;

namespace Orvandel.Core.Controllers.UI;

/// <summary>The text-input wrapper: re-raises the end of an edit and each change of the text while it and its group are active and enabled.</summary>
public class UIInputFieldController : UIControllerBase<InputField>
{
    public event OnEditionEndsHandler? OnEditionEndsEvent;

    public event OnValueChangedHandler<UIInputFieldController, string>? OnValueChangedEvent;

    protected sealed override void RegisterEvents()
    {
        var control = UIControl!;
        control.OnEndEdit.AddListener(OnNotifyEnd);
        control.OnValueChanged.AddListener(OnNotifyChange);
    }

    protected sealed override void UnregisterEvents()
    {
        UIControl?.OnEndEdit.RemoveAllListeners();
        UIControl?.OnValueChanged.RemoveAllListeners();
    }

    private void OnNotifyEnd(string text)
    {
        if (IsRelaying)
        {
            OnEditionEndsEvent?.Invoke(this, text);
        }
    }

    private void OnNotifyChange(string text)
    {
        if (IsRelaying)
        {
            OnValueChangedEvent?.Invoke(this, text);
        }
    }
}
