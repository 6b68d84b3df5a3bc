using System.Numerics;
using Engine.Maths;

namespace Engine.Rendering;

/// <summary>
/// A region of a texture with a pivot and a scale: <see cref="Rect"/> in the texture's logical units
/// (origin at its lower-left corner), <see cref="Pivot"/> as a fraction of the region (0.5, 0.5 is the
/// centre) and <see cref="PixelsPerUnit"/> logical units per world unit.
/// </summary>
public sealed class Sprite
{
    public Sprite(string name, Texture texture, Rect rect, Vector2 pivot, float pixelsPerUnit, Vector4 border = default)
    {
        ArgumentNullException.ThrowIfNull(texture);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(pixelsPerUnit);
        Name = name;
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
        Border = Vector4.Max(border, Vector4.Zero);
    }

    public string Name { get; }

    public Texture Texture { get; }

    public Rect Rect { get; }

    public Vector2 Pivot { get; }

    public float PixelsPerUnit { get; }

    /// <summary>The slicing borders in logical units: left, bottom, right, top (for sliced drawing).</summary>
    public Vector4 Border { get; }

    /// <summary>The same region sliced with these borders.</summary>
    public Sprite WithBorder(Vector4 border) => new(Name, Texture, Rect, Pivot, PixelsPerUnit, border);

    /// <summary>The region's size in world units at scale 1.</summary>
    public Vector2 Size => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);

    /// <summary>A sprite of the whole texture, pivot at the centre.</summary>
    public static Sprite Whole(Texture texture, float pixelsPerUnit, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(texture);
        return new Sprite(name ?? texture.Name, texture, new Rect(0f, 0f, texture.LogicalWidth, texture.LogicalHeight), new Vector2(0.5f, 0.5f), pixelsPerUnit);
    }

    /// <summary>Texture coordinates of the region: (u0, v0) lower left, (u1, v1) upper right.</summary>
    internal (float U0, float V0, float U1, float V1) Uv()
    {
        var w = Texture.LogicalWidth;
        var h = Texture.LogicalHeight;
        return (Rect.X / w, Rect.Y / h, Rect.XMax / w, Rect.YMax / h);
    }

    public override string ToString() => Name;
}
