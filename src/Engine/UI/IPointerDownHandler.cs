namespace Engine.UI;

/// <summary>A component told when the pointer goes down on the node.</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}
