namespace Engine.Rendering;

public enum SpriteDrawMode
{
    /// <summary>The whole region stretched to the drawn size.</summary>
    Simple = 0,

    /// <summary>Nine slices: corners keep their size, edges stretch along one axis, the middle along both.</summary>
    Sliced = 1,
}
