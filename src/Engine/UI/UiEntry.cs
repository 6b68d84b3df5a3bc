using System.Numerics;
using Engine.Maths;

namespace Engine.UI;

/// <summary>One graphic of a canvas as laid out now: local rectangle, local-to-pixel matrix and the clip of its masks.</summary>
internal readonly record struct UiEntry(Graphic Graphic, Matrix4x4 ToPixels, Rect Local, bool HasClip, Rect Clip)
{
    /// <summary>Whether the pixel <paramref name="point"/> lies on the graphic and inside its clip.</summary>
    public bool Contains(Vector2 point)
    {
        if (HasClip && !Clip.Contains(point))
        {
            return false;
        }

        if (!Matrix4x4.Invert(ToPixels, out var inverse))
        {
            return false;
        }

        var local = Vector2.Transform(point, inverse);
        return Local.Contains(local) && Graphic.IsRaycastLocationValid(local, Local);
    }
}
