using System.Numerics;

namespace Engine.Rendering.Text;

/// <summary>
/// Text over the whole window in pixels (origin at the top left), drawn in the overlay after every camera.
/// <see cref="Position"/> is the box's top-left corner, or the anchor point when the box has no size.
/// </summary>
public sealed class ScreenText : TextRendererBase
{
    public ScreenText() => Size = 20f;

    public Vector2 Position { get; set; }

    internal override bool IsScreenSpace => true;

    internal override void Emit(DrawList list, in Matrix4x4 world, in Matrix4x4 toTarget, float distance)
    {
        var box = BoxSize;
        var origin = Position + new Vector2(box.X * 0.5f, box.Y * 0.5f);
        var m = Matrix4x4.CreateScale(1f, -1f, 1f) * Matrix4x4.CreateTranslation(origin.X, origin.Y, 0f);
        EmitGlyphs(list, m, 0f);
    }
}
