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
        // Borders keep their size in world units; when the drawn size is smaller than both, they shrink together.
        var border = sprite.Border / sprite.PixelsPerUnit;
        var fitX = border.X + border.Z > size.X ? size.X / (border.X + border.Z) : 1f;
        var fitY = border.Y + border.W > size.Y ? size.Y / (border.Y + border.W) : 1f;
        Span<float> xs = [left, left + (border.X * fitX), left + size.X - (border.Z * fitX), left + size.X];
        Span<float> ys = [bottom, bottom + (border.Y * fitY), bottom + size.Y - (border.W * fitY), bottom + size.Y];
        var du = (uv.U1 - uv.U0) / sprite.Rect.Width;
        var dv = (uv.V1 - uv.V0) / sprite.Rect.Height;
        Span<float> us = [uv.U0, uv.U0 + (sprite.Border.X * du), uv.U1 - (sprite.Border.Z * du), uv.U1];
        Span<float> vs = [uv.V0, uv.V0 + (sprite.Border.Y * dv), uv.V1 - (sprite.Border.W * dv), uv.V1];
        for (var row = 0; row < 3; row++)
        {
            for (var column = 0; column < 3; column++)
            {
                if (xs[column + 1] - xs[column] <= 0f || ys[row + 1] - ys[row] <= 0f)
                {
                    continue;
                }

                QuadWriter.Write(ref list.AddQuad(), m, xs[column], ys[row], xs[column + 1], ys[row + 1], us[column], vs[row], us[column + 1], vs[row + 1], Color);
            }
        }
    }
}
