using Engine.Maths;
using Engine.Objects;

namespace Engine.Rendering;

/// <summary>Sets the colour the frame is cleared to.</summary>
public sealed class BackgroundFill : Component, IDrawSource
{
    public Color Color { get; set; } = Color.Black;

    public void Submit(DrawList list) => list.Background = Color;
}
