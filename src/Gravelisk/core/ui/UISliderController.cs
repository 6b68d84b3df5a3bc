using Engine.UI;

namespace Orvandel.Core.Controllers.UI;

/// <summary>The slider wrapper: re-raises the new value while it and its group are active and enabled.</summary>
public class UISliderController : UIControllerBase<Slider>
{
    public event OnValueChangedHandler<UISliderController, float>? OnValueChangedEvent;

    protected sealed override void RegisterEvents() => UIControl!.OnValueChanged.AddListener(OnNotify);

    protected sealed override void UnregisterEvents() => UIControl?.OnValueChanged.RemoveAllListeners();

    private void OnNotify(float value)
    {
        if (IsRelaying)
        {
            OnValueChangedEvent?.Invoke(this, value);
        }
    }
}
