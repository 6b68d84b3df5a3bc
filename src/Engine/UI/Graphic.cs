using System.Numerics;
using Engine.Maths;
using Engine.Objects;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Something a canvas draws in its node's rectangle: a colour (times the tint a control sets for its
/// state), whether it catches the pointer (<see cref="RaycastTarget"/>), and a cull-state event raised
/// when a mask above it starts or stops hiding it completely.
/// </summary>
public abstract class Graphic : Component
{
    private bool _isCulled;

    /// <summary>The graphic's own colour; the game reads and sets it.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether pointer hits stop at this graphic (and reach the controls on its node and above).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The colour a control multiplies in for its state (normal, highlighted, pressed, disabled).</summary>
    public Color Tint { get; set; } = Color.White;

    /// <summary>Raised with true when a mask hides the graphic completely, and with false when it shows again.</summary>
    public UiEvent<bool> OnCullStateChanged { get; } = new();

    public bool IsCulled => _isCulled;

    /// <summary>The colour drawn: <see cref="Color"/> times <see cref="Tint"/>.</summary>
    public Color DrawnColor => Color * Tint;

    public RectTransform? RectTransform => GetComponent<RectTransform>();

    /// <summary>Whether a point inside the rectangle counts as a hit; a graphic may refine it.</summary>
    internal virtual bool IsRaycastLocationValid(Vector2 local, in Rect rect) => true;

    /// <summary>Before drawing: a graphic that keeps state (text) gets ready for its rectangle's size.</summary>
    internal virtual void Prepare(Vector2 size)
    {
    }

    /// <summary>Adds the graphic's quads in local units to the builder.</summary>
    internal abstract void Populate(ref UiQuads quads, in Rect rect);

    internal void Emit(DrawList list, in UiEntry entry, Canvas canvas, float distance)
    {
        var culled = entry.HasClip && !Overlaps(RectTransform.Bounds(entry.Local, entry.ToPixels), entry.Clip);
        if (culled != _isCulled)
        {
            _isCulled = culled;
            OnCullStateChanged.Invoke(culled);
        }

        if (culled)
        {
            return;
        }

        var quads = new UiQuads(list, entry, this, canvas, distance);
        Populate(ref quads, entry.Local);
        quads.End();
    }

    private static bool Overlaps(in Rect a, in Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;
}
