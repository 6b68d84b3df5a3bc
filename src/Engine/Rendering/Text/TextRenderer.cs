using System.Numerics;

namespace Engine.Rendering.Text;

/// <summary>Text in the world on its node, drawn by cameras like sprites; the node stands at the box's centre.</summary>
public sealed class TextRenderer : TextRendererBase
{
    internal override void Emit(DrawList list, in Matrix4x4 world, in Matrix4x4 toTarget, float distance)
        => EmitGlyphs(list, world * toTarget, distance);
}
