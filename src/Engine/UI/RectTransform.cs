using System.Numerics;
using Engine.Maths;
using Engine.Objects;

namespace Engine.UI;

/// <summary>
/// A rectangle laid out in its parent's: anchors (fractions of the parent rectangle), a pivot (fraction of
/// its own), a size beyond the anchors' span and a position of the pivot from the anchors' reference point,
/// in canvas units with y up. The node's own transform adds its scale, rotation and position about the
/// pivot, so animations keyed on the transform move UI too. The rectangle of a canvas's root follows the
/// window, so everything anchored in it follows window resizes.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>The pivot's position from the anchors' reference point.</summary>
    public Vector2 AnchoredPosition { get; set; }

    /// <summary>The size beyond the anchors' span (the whole size when both anchors are one point).</summary>
    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    /// <summary>The lower-left corner's offset from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - (SizeDelta * Pivot);
        set
        {
            var change = value - OffsetMin;
            SizeDelta -= change;
            AnchoredPosition += change * (Vector2.One - Pivot);
        }
    }

    /// <summary>The upper-right corner's offset from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + (SizeDelta * (Vector2.One - Pivot));
        set
        {
            var change = value - OffsetMax;
            SizeDelta += change;
            AnchoredPosition += change * Pivot;
        }
    }

    /// <summary>The rectangle in its own space: the pivot at the origin.</summary>
    public Rect Rect
    {
        get
        {
            Resolve(out var rect, out _);
            return rect;
        }
    }

    /// <summary>From the rectangle's own space to its canvas's (units, origin at the canvas's lower left).</summary>
    public Matrix4x4 LocalToCanvas
    {
        get
        {
            Resolve(out _, out var matrix);
            return matrix;
        }
    }

    /// <summary>The rectangle's corners in the canvas, as the smallest upright rectangle that holds them.</summary>
    public Rect CanvasRect => Bounds(Rect, LocalToCanvas);

    /// <summary>A pixel of the window (or of the canvas's camera target) in the rectangle's own space.</summary>
    public bool PixelToLocal(Vector2 pixel, out Vector2 local)
    {
        local = default;
        if (Canvas.RootOf(Node) is not { } canvas || !Matrix4x4.Invert(LocalToCanvas * canvas.CanvasToPixels, out var inverse))
        {
            return false;
        }

        local = Vector2.Transform(pixel, inverse);
        return true;
    }

    /// <summary>Anchors spanning the parent from <paramref name="min"/> to <paramref name="max"/>, inset by the offsets.</summary>
    public void SetAnchors(Vector2 min, Vector2 max, Vector2 offsetMin = default, Vector2 offsetMax = default)
    {
        AnchorMin = min;
        AnchorMax = max;
        OffsetMin = offsetMin;
        OffsetMax = offsetMax;
    }

    /// <summary>Fills the parent, inset by the offsets.</summary>
    public void Stretch(float left = 0f, float bottom = 0f, float right = 0f, float top = 0f)
        => SetAnchors(Vector2.Zero, Vector2.One, new Vector2(left, bottom), new Vector2(-right, -top));

    /// <summary>The rectangle this one is laid out in and its matrix: the nearest rectangle above it, or its canvas.</summary>
    internal static void ResolveParent(SceneNode node, out Rect rect, out Matrix4x4 matrix)
    {
        for (var walk = node.Parent; walk is not null; walk = walk.Parent)
        {
            if (walk.GetComponent<Canvas>() is { IsRootCanvas: true } canvas)
            {
                rect = new Rect(0f, 0f, canvas.Size.X, canvas.Size.Y);
                matrix = Matrix4x4.Identity;
                return;
            }

            if (walk.GetComponent<RectTransform>() is { } parent)
            {
                parent.Resolve(out rect, out matrix);
                return;
            }
        }

        rect = default;
        matrix = Matrix4x4.Identity;
    }

    internal void Resolve(out Rect rect, out Matrix4x4 matrix)
    {
        if (Node.GetComponent<Canvas>() is { IsRootCanvas: true } canvas)
        {
            rect = new Rect(0f, 0f, canvas.Size.X, canvas.Size.Y);
            matrix = Matrix4x4.Identity;
            return;
        }

        ResolveParent(Node, out var parentRect, out var parentMatrix);
        Place(parentRect, parentMatrix, out rect, out matrix);
    }

    /// <summary>Lays the rectangle out inside a parent rectangle given in the parent's own space.</summary>
    internal void Place(in Rect parentRect, in Matrix4x4 parentMatrix, out Rect rect, out Matrix4x4 matrix)
    {
        var low = parentRect.Min + (parentRect.Size * AnchorMin);
        var high = parentRect.Min + (parentRect.Size * AnchorMax);
        var size = high - low + SizeDelta;
        var pivot = low + ((high - low) * Pivot) + AnchoredPosition;
        rect = new Rect(-Pivot.X * size.X, -Pivot.Y * size.Y, size.X, size.Y);
        var local = Transform.LocalPosition;
        matrix = Matrix4x4.CreateScale(Transform.LocalScale)
            * Matrix4x4.CreateFromQuaternion(Transform.LocalRotation)
            * Matrix4x4.CreateTranslation(pivot.X + local.X, pivot.Y + local.Y, 0f)
            * parentMatrix;
    }

    /// <summary>The upright bounds of a rectangle's corners through a matrix.</summary>
    internal static Rect Bounds(in Rect rect, in Matrix4x4 matrix)
    {
        var a = Vector2.Transform(rect.Min, matrix);
        var b = Vector2.Transform(rect.Max, matrix);
        var c = Vector2.Transform(new Vector2(rect.X, rect.YMax), matrix);
        var d = Vector2.Transform(new Vector2(rect.XMax, rect.Y), matrix);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }
}
