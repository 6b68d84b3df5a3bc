namespace Engine.UI;

/// <summary>A component told when the pointer leaves the node and everything below it.</summary>
public interface IPointerExitHandler
{
    void OnPointerExit(PointerEventData eventData);
}
