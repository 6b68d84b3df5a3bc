using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// The nine cells of a sliced sprite drawn at a size: corners keep the border's drawn size (all shrinking
/// together when the size is smaller than both borders), edges stretch along one axis, the middle along
/// both; each cell with its part of the sprite's texture coordinates. Sprites and UI images share it.
/// </summary>
internal readonly struct NineSlices
{
    private readonly float _x0, _x1, _x2, _x3, _y0, _y1, _y2, _y3;
    private readonly float _u0, _u1, _u2, _u3, _v0, _v1, _v2, _v3;

    /// <param name="border">The borders (left, bottom, right, top) in drawn units.</param>
    public NineSlices(Sprite sprite, Vector4 border, float left, float bottom, Vector2 size, (float U0, float V0, float U1, float V1) uv)
    {
        var fitX = border.X + border.Z > size.X ? size.X / (border.X + border.Z) : 1f;
        var fitY = border.Y + border.W > size.Y ? size.Y / (border.Y + border.W) : 1f;
        (_x0, _x1, _x2, _x3) = (left, left + (border.X * fitX), left + size.X - (border.Z * fitX), left + size.X);
        (_y0, _y1, _y2, _y3) = (bottom, bottom + (border.Y * fitY), bottom + size.Y - (border.W * fitY), bottom + size.Y);
        var du = (uv.U1 - uv.U0) / sprite.Rect.Width;
        var dv = (uv.V1 - uv.V0) / sprite.Rect.Height;
        (_u0, _u1, _u2, _u3) = (uv.U0, uv.U0 + (sprite.Border.X * du), uv.U1 - (sprite.Border.Z * du), uv.U1);
        (_v0, _v1, _v2, _v3) = (uv.V0, uv.V0 + (sprite.Border.Y * dv), uv.V1 - (sprite.Border.W * dv), uv.V1);
    }

    /// <summary>Cell 0 to 8, row by row from the bottom left; false for a cell with no area.</summary>
    public bool TryCell(int index, out (float Left, float Bottom, float Right, float Top) area, out (float U0, float V0, float U1, float V1) uv)
    {
        var (row, column) = (index / 3, index % 3);
        area = (Pick(column, _x0, _x1, _x2, _x3), Pick(row, _y0, _y1, _y2, _y3), Pick(column + 1, _x0, _x1, _x2, _x3), Pick(row + 1, _y0, _y1, _y2, _y3));
        uv = (Pick(column, _u0, _u1, _u2, _u3), Pick(row, _v0, _v1, _v2, _v3), Pick(column + 1, _u0, _u1, _u2, _u3), Pick(row + 1, _v0, _v1, _v2, _v3));
        return area.Right - area.Left > 0f && area.Top - area.Bottom > 0f;
    }

    private static float Pick(int i, float a, float b, float c, float d) => i switch
    {
        0 => a,
        1 => b,
        2 => c,
        _ => d,
    };
}
