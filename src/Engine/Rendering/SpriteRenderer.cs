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

    public SpriteDrawMode DrawMode { get; set; }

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

        list.BeginItem(this, DrawItemKind.Sprite, SortingLayer, SortingOrder, distance, sprite.Texture, DrawMaterial.Sprite, Color, null, Blend);
        if (DrawMode == SpriteDrawMode.Sliced && sprite.Border != Vector4.Zero)
        {
            EmitSliced(list, m, sprite, left, bottom, size, (u0, v0, u1, v1));
        }
        else
        {
            QuadWriter.Write(ref list.AddQuad(), m, left, bottom, left + size.X, bottom + size.Y, u0, v0, u1, v1, Color);
        }

        list.EndItem();
    }

    private void EmitSliced(DrawList list, in Matrix4x4 m, Sprite sprite, float left, float bottom, Vector2 size, (float U0, float V0, float U1, float V1) uv)
    {
        var slices = new NineSlices(sprite, sprite.Border / sprite.PixelsPerUnit, left, bottom, size, uv);
        for (var cell = 0; cell < 9; cell++)
        {
            if (slices.TryCell(cell, out var a, out var t))
            {
                QuadWriter.Write(ref list.AddQuad(), m, a.Left, a.Bottom, a.Right, a.Top, t.U0, t.V0, t.U1, t.V1, Color);
            }
        }
    }
}
