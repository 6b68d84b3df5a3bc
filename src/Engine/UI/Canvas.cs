using System.Numerics;
using Engine.Maths;
using Engine.Objects;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// The root of a user interface: its subtree's graphics drawn in hierarchy order (later over earlier)
/// over the window, or over one camera's viewport, scaled so the design resolution fits. With
/// <see cref="CanvasScaleMode.ScaleWithScreenSize"/> the scale is the width's and the height's ratio to
/// the reference resolution, mixed in log space by <see cref="MatchWidthOrHeight"/> (0 width, 1 height).
/// <see cref="CanvasScaleMode.Expand"/> keeps the whole reference resolution in view.
/// Canvases draw by sorting layer, then <see cref="Renderer.SortingOrder"/>, then creation; a canvas
/// inside another draws as part of it.
/// </summary>
public sealed class Canvas : Renderer
{
    private readonly List<UiEntry> _entries = [];
    private float _match = 0.5f;

    public CanvasRenderMode RenderMode { get; set; }

    /// <summary>The camera of a camera-space canvas.</summary>
    public Camera? WorldCamera { get; set; }

    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;

    /// <summary>The design resolution, in canvas units.</summary>
    public Vector2 ReferenceResolution { get; set; } = new(540f, 960f);

    /// <summary>0 follows the width, 1 the height, between mixes them.</summary>
    public float MatchWidthOrHeight
    {
        get => _match;
        set => _match = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Pixels per canvas unit with <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float ConstantScaleFactor { get; set; } = 1f;

    /// <summary>Whether no canvas lies above this one.</summary>
    public bool IsRootCanvas => Node.Parent is not { } parent || RootOf(parent) is null;

    /// <summary>The pixels the canvas covers (origin at the top left of the window or target).</summary>
    public RectInt PixelRect => UsesCamera(out var camera) ? camera.PixelRect : new RectInt(0, 0, Host.Window.Width, Host.Window.Height);

    /// <summary>Pixels per canvas unit now.</summary>
    public float ScaleFactor
    {
        get
        {
            var pixels = PixelRect;
            if (ScaleMode == CanvasScaleMode.ConstantPixelSize)
            {
                return Math.Max(0.0001f, ConstantScaleFactor);
            }

            if (pixels.IsEmpty || ReferenceResolution.X <= 0f || ReferenceResolution.Y <= 0f)
            {
                return 1f;
            }

            if (ScaleMode == CanvasScaleMode.Expand)
            {
                return Math.Min(pixels.Width / ReferenceResolution.X, pixels.Height / ReferenceResolution.Y);
            }

            var byWidth = MathF.Log(pixels.Width / ReferenceResolution.X);
            var byHeight = MathF.Log(pixels.Height / ReferenceResolution.Y);
            return MathF.Exp(byWidth + ((byHeight - byWidth) * _match));
        }
    }

    /// <summary>The canvas's size in its units.</summary>
    public Vector2 Size
    {
        get
        {
            var pixels = PixelRect;
            var scale = ScaleFactor;
            return new Vector2(Math.Max(0, pixels.Width) / scale, Math.Max(0, pixels.Height) / scale);
        }
    }

    /// <summary>From canvas units (y up, origin lower left) to the pixels of the window or target (y down).</summary>
    public Matrix4x4 CanvasToPixels
    {
        get
        {
            var pixels = PixelRect;
            var scale = ScaleFactor;
            return Matrix4x4.CreateScale(scale, -scale, 1f) * Matrix4x4.CreateTranslation(pixels.X, pixels.Y + pixels.Height, 0f);
        }
    }

    internal override bool IsScreenSpace => !UsesCamera(out _);

    /// <summary>A pixel of the window or target in canvas units.</summary>
    public Vector2 PixelToCanvas(Vector2 pixel)
        => Matrix4x4.Invert(CanvasToPixels, out var inverse) ? Vector2.Transform(pixel, inverse) : Vector2.Zero;

    /// <summary>The top-most canvas holding the node (itself included), or none.</summary>
    public static Canvas? RootOf(SceneNode? node)
    {
        Canvas? found = null;
        for (var walk = node; walk is not null; walk = walk.Parent)
        {
            if (walk.GetComponent<Canvas>() is { } canvas)
            {
                found = canvas;
            }
        }

        return found;
    }

    protected internal override void OnCreate()
    {
        base.OnCreate();
        Host.Ui.Register(this);
    }

    protected internal override void OnDestroy()
    {
        Host.Ui.Unregister(this);
        base.OnDestroy();
    }

    internal UiFrontKey RankKey(int[] path)
    {
        var camera = UsesCamera(out var c);
        return new UiFrontKey(camera ? 0 : 1, camera ? c!.Depth : 0f, Host.Rendering.SortingLayers.OrderOf(SortingLayer), SortingOrder, InstanceId, path);
    }

    /// <summary>The graphics of the subtree that draw now, in drawing order, laid out for the current window.</summary>
    internal void Collect(List<UiEntry> output)
    {
        if (!IsRootCanvas || !Node.ActiveInHierarchy)
        {
            return;
        }

        var rect = new Rect(0f, 0f, Size.X, Size.Y);
        Walk(Node, rect, Matrix4x4.Identity, CanvasToPixels, false, default, output);
    }

    internal override void Prepare()
    {
        _entries.Clear();
        Collect(_entries);
        foreach (var entry in _entries)
        {
            entry.Graphic.Prepare(entry.Local.Size);
        }
    }

    internal override void Emit(DrawList list, in Matrix4x4 world, in Matrix4x4 toTarget, float distance)
    {
        if (UsesCamera(out var camera) && list.OpenPassCamera != camera)
        {
            return;
        }

        foreach (var entry in _entries)
        {
            if (EngineObject.Exists(entry.Graphic))
            {
                entry.Graphic.Emit(list, entry, this, distance);
            }
        }
    }

    private static void Walk(SceneNode node, Rect parentRect, Matrix4x4 parentMatrix, in Matrix4x4 toPixels, bool hasClip, Rect clip, List<UiEntry> output)
    {
        var rect = parentRect;
        var matrix = parentMatrix;
        if (node.GetComponent<RectTransform>() is { } own && node.GetComponent<Canvas>() is not { IsRootCanvas: true })
        {
            own.Place(parentRect, parentMatrix, out rect, out matrix);
        }

        var pixels = matrix * toPixels;

        // A node scaled to nothing (a hidden panel) covers no pixel, nor does anything below it: none of it
        // reaches the draw list, where each item could break a batch.
        if ((pixels.M11 * pixels.M22) - (pixels.M12 * pixels.M21) == 0f)
        {
            return;
        }

        if (node.GetComponent<RectMask>() is { IsActiveAndEnabled: true })
        {
            var bounds = RectTransform.Bounds(rect, pixels);
            clip = hasClip ? Intersect(clip, bounds) : bounds;
            hasClip = true;
        }

        foreach (var component in node.ComponentList)
        {
            if (component is Graphic { IsActiveAndEnabled: true } graphic)
            {
                output.Add(new UiEntry(graphic, pixels, rect, hasClip, clip));
            }
        }

        foreach (var child in node.ChildList)
        {
            if (child.ActiveSelf && !child.IsDestroyed)
            {
                Walk(child, rect, matrix, toPixels, hasClip, clip, output);
            }
        }
    }

    private static Rect Intersect(in Rect a, in Rect b)
    {
        var x0 = Math.Max(a.X, b.X);
        var y0 = Math.Max(a.Y, b.Y);
        var x1 = Math.Min(a.XMax, b.XMax);
        var y1 = Math.Min(a.YMax, b.YMax);
        return new Rect(x0, y0, Math.Max(0f, x1 - x0), Math.Max(0f, y1 - y0));
    }

    private bool UsesCamera(out Camera camera)
    {
        camera = WorldCamera!;
        return RenderMode == CanvasRenderMode.ScreenSpaceCamera && Exists(WorldCamera) && WorldCamera.IsActiveAndEnabled;
    }
}
