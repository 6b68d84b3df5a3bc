namespace Engine.UI;

/// <summary>A component told when the pointer goes down and up on the node without a drag in between.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}
