namespace Engine.Rendering;

/// <summary>A component that adds to the frame's draw list while it is active and enabled.</summary>
public interface IDrawSource
{
    void Submit(DrawList list);
}
