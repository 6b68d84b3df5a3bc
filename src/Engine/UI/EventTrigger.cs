namespace Engine.UI;

/// <summary>Runs its entries' callbacks, with the pointer's data, for the pointer events they name on its node.</summary>
public sealed class EventTrigger : Objects.Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public List<EventTriggerEntry> Triggers { get; } = [];

    /// <summary>The entry for a kind of event, added when there is none.</summary>
    public EventTriggerEntry Entry(EventTriggerType type)
    {
        foreach (var entry in Triggers)
        {
            if (entry.EventId == type)
            {
                return entry;
            }
        }

        var added = new EventTriggerEntry(type);
        Triggers.Add(added);
        return added;
    }

    public void OnPointerEnter(PointerEventData eventData) => Run(EventTriggerType.PointerEnter, eventData);

    public void OnPointerExit(PointerEventData eventData) => Run(EventTriggerType.PointerExit, eventData);

    public void OnPointerDown(PointerEventData eventData) => Run(EventTriggerType.PointerDown, eventData);

    public void OnPointerUp(PointerEventData eventData) => Run(EventTriggerType.PointerUp, eventData);

    public void OnPointerClick(PointerEventData eventData) => Run(EventTriggerType.PointerClick, eventData);

    private void Run(EventTriggerType type, PointerEventData eventData)
    {
        foreach (var entry in Triggers.ToArray())
        {
            if (entry.EventId == type)
            {
                entry.Callback.Invoke(eventData);
            }
        }
    }
}
