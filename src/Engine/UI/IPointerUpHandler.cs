namespace Engine.UI;

/// <summary>A component told when the pointer that went down on the node is released, wherever it is.</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData eventData);
}
