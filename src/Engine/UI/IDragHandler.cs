namespace Engine.UI;

/// <summary>A component that follows a drag begun on it (or below it): once past the event system's threshold, each move, and the release.</summary>
public interface IDragHandler
{
    void OnBeginDrag(PointerEventData eventData);

    void OnDrag(PointerEventData eventData);

    void OnEndDrag(PointerEventData eventData);
}
