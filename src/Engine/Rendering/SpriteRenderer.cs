using System.Numerics;
using Engine.Maths;

namespace Engine.Rendering;

/// <summary>Draws one sprite on its node: tinted, flipped in x or y, at its own size or a given one in world units.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? Sprite { get; set; }

    /// <summary>Tint and alpha, multiplied with the sprite's pixels.</summary>
    public Color Color { get; set; } = Color.White;

    public bool FlipX { get; set; }

    public bool FlipY { get; set; }

    /// <summary>The size drawn, in world units before the node's scale; zero draws the sprite's own size.</summary>
    public Vector2 Size { get; set; }

    /// <summary>The size drawn before the node's scale.</summary>
    public Vector2 DrawnSize => Size != Vector2.Zero ? Size : Sprite?.Size ?? Vector2.Zero;

    internal override void Emit(DrawList list, in Matrix4x4 world, in Matrix4x4 toTarget, float distance)
    {
        if (Sprite is not { Texture.IsReleased: false } sprite)
        {
            return;
        }

        var size = DrawnSize;
        var left = -sprite.Pivot.X * size.X;
        var bottom = -sprite.Pivot.Y * size.Y;
        var m = world * toTarget;
        var (u0, v0, u1, v1) = sprite.Uv();
        if (FlipX)
        {
            (u0, u1) = (u1, u0);
        }

        if (FlipY)
        {
            (v0, v1) = (v1, v0);
        }

        list.BeginItem(this, DrawItemKind.Sprite, SortingLayer, SortingOrder, distance, sprite.Texture, DrawMaterial.Sprite, Color, null);
        QuadWriter.Write(ref list.AddQuad(), m, left, bottom, left + size.X, bottom + size.Y, u0, v0, u1, v1, Color);
        list.EndItem();
    }
}
