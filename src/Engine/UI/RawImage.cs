using Engine.Maths;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>A texture in the rectangle (a render target a camera draws into, say), through a window of its coordinates.</summary>
public sealed class RawImage : Graphic
{
    public Texture? Texture { get; set; }

    /// <summary>The part of the texture shown, in texture coordinates (v up).</summary>
    public Rect UvRect { get; set; } = Rect.Unit;

    internal override void Populate(ref UiQuads quads, in Rect rect)
    {
        var texture = Texture is { IsReleased: false } own ? own : Host.Rendering.WhiteTexture;
        quads.Begin(texture, DrawMaterial.Sprite, DrawnColor);
        var uv = UvRect;
        quads.Rect(rect.X, rect.Y, rect.XMax, rect.YMax, uv.X, uv.Y, uv.XMax, uv.YMax);
    }
}
