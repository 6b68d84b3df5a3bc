using Engine.UI;

namespace Orvandel.Core.Controllers.UI;

/// <summary>The event-trigger wrapper: every trigger entry present at creation is re-raised with its pointer data while the wrapper and its group are active and enabled.</summary>
public class UIEventTriggerController : UIControllerBase<EventTrigger>
{
    public event OnEventTriggeredHandler? OnEventTriggeredEvent;

    protected sealed override void RegisterEvents()
    {
        foreach (var entry in UIControl!.Triggers)
        {
            entry.Callback.AddListener(OnNotify);
        }
    }

    protected sealed override void UnregisterEvents()
    {
        if (UIControl is not { } trigger)
        {
            return;
        }

        foreach (var entry in trigger.Triggers)
        {
            entry.Callback.RemoveAllListeners();
        }
    }

    private void OnNotify(PointerEventData eventData)
    {
        if (IsRelaying)
        {
            OnEventTriggeredEvent?.Invoke(this, eventData);
        }
    }
}
