namespace Engine.UI;

/// <summary>One entry of an event trigger: the kind of pointer event and what runs for it.</summary>
public sealed class EventTriggerEntry(EventTriggerType eventId)
{
    public EventTriggerType EventId { get; } = eventId;

    public UiEvent<PointerEventData> Callback { get; } = new();
}
