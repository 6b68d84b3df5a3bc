using System.Numerics;
using Engine.Objects;

namespace Engine.Rendering;

/// <summary>
/// Base of everything a camera draws. Cameras draw renderers on layers in their culling mask, sorted by
/// sorting layer, then order within it, then distance along the view (farther first), then creation.
/// </summary>
public abstract class Renderer : Component
{
    /// <summary>The sorting layer's name (see <see cref="SortingLayers"/>).</summary>
    public string SortingLayer { get; set; } = SortingLayers.Default;

    /// <summary>Order within the sorting layer: higher draws later, over lower.</summary>
    public int SortingOrder { get; set; }

    /// <summary>How its colour meets what lies under it: over (the default) or added, for particles and glows.</summary>
    public DrawBlend Blend { get; set; }

    /// <summary>Screen-space renderers draw in the window's overlay in pixels, not through a camera.</summary>
    internal virtual bool IsScreenSpace => false;

    /// <summary>Adds the renderer's item (and quads) to the open pass; <paramref name="toTarget"/> maps world to target pixels.</summary>
    internal abstract void Emit(DrawList list, in Matrix4x4 world, in Matrix4x4 toTarget, float distance);

    /// <summary>Runs once per frame before drawing, for renderers that keep state (particles, text).</summary>
    internal virtual void Prepare()
    {
    }

    protected internal override void OnCreate() => Host.Rendering.Register(this);

    protected internal override void OnDestroy() => Host.Rendering.Unregister(this);
}
