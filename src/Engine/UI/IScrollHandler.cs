namespace Engine.UI;

/// <summary>A component that takes the mouse wheel while the pointer is over it (or over a node below it).</summary>
public interface IScrollHandler
{
    /// <summary>The wheel turned: <see cref="PointerEventData.ScrollDelta"/> notches, y up.</summary>
    void OnScroll(PointerEventData eventData);
}
