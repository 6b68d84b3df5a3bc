using System.Numerics;
using Engine.Maths;
using Engine.Objects;

namespace Engine.Rendering;

/// <summary>A line of text drawn over the scene at a window position.</summary>
public sealed class ScreenText : Component, IDrawSource
{
    public string Text { get; set; } = string.Empty;

    public Vector2 Position { get; set; }

    public float Size { get; set; } = 20f;

    public Color Color { get; set; } = Color.White;

    public void Submit(DrawList list) => list.AddText(Text, Position, Size, Color);
}
