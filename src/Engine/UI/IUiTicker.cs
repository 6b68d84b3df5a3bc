namespace Engine.UI;

/// <summary>A UI component with a step of its own in the UI phase of every frame (scroll inertia).</summary>
internal interface IUiTicker
{
    void Tick(float unscaledDelta);
}
