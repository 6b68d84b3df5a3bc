using System.Numerics;
using Engine.Maths;
using Engine.Objects;

namespace Engine.Rendering;

/// <summary>
/// An orthographic camera looking along +z from its node. Each frame an enabled camera draws what its
/// culling mask lets through into its target (the window when none), in order of <see cref="Depth"/>;
/// <see cref="Render"/> draws it at once, also while disabled. Screen points are target pixels with the
/// origin at the top left and z the distance along the view.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    private float _orthographicSize = 5f;

    /// <summary>Half the view's height in world units.</summary>
    public float OrthographicSize
    {
        get => _orthographicSize;
        set => _orthographicSize = Math.Max(0.0001f, value);
    }

    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;

    /// <summary>Bit n lets layer n through; all layers by default.</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>Lower depths draw first; a camera's pass covers those drawn before it into the same target.</summary>
    public float Depth { get; set; }

    /// <summary>The part of the target drawn into, as fractions of it with the origin at its lower left.</summary>
    public Rect Viewport { get; set; } = Rect.Unit;

    /// <summary>Where the camera draws; none draws into the window.</summary>
    public RenderTarget? TargetTexture { get; set; }

    public int TargetWidth => TargetTexture?.Width ?? Host.Window.Width;

    public int TargetHeight => TargetTexture?.Height ?? Host.Window.Height;

    public RectInt PixelRect => ViewportPixels(TargetWidth, TargetHeight);

    /// <summary>Width over height of the viewport.</summary>
    public float Aspect
    {
        get
        {
            var rect = PixelRect;
            return rect.Height > 0 ? rect.Width / (float)rect.Height : 1f;
        }
    }

    /// <summary>Draws the camera into its render target now, raising its pre- and post-render notices.</summary>
    public void Render() => Host.Rendering.RenderNow(this);

    /// <summary>
    /// Draws the camera into its render target once, with this frame's passes, enabled or not; its post-render
    /// notice comes after the frame is drawn. Cheaper than <see cref="Render"/> for a camera that sees what
    /// another camera of the frame sees (the same culling mask): the two passes share one walk of the renderers.
    /// </summary>
    public void RenderWithFrame() => IsRenderRequested = true;

    /// <summary>Whether <see cref="RenderWithFrame"/> asked for a pass in the next frame drawn.</summary>
    internal bool IsRenderRequested { get; set; }

    public Vector3 WorldToScreenPoint(Vector3 world) => Vector3.Transform(world, WorldToTarget(TargetWidth, TargetHeight));

    /// <summary>The world point under a target pixel; z of <paramref name="screen"/> is the distance in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        Matrix4x4.Invert(WorldToTarget(TargetWidth, TargetHeight), out var inverse);
        return Vector3.Transform(screen, inverse);
    }

    /// <summary>The matrix from world space to the pixels of a target of the given size.</summary>
    public Matrix4x4 WorldToTarget(int targetWidth, int targetHeight)
    {
        var rect = ViewportPixels(targetWidth, targetHeight);
        var pixelsPerUnit = rect.Height / (2f * OrthographicSize);
        var cameraToWorld = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
        Matrix4x4.Invert(cameraToWorld, out var worldToCamera);
        return worldToCamera
            * Matrix4x4.CreateScale(pixelsPerUnit, -pixelsPerUnit, 1f)
            * Matrix4x4.CreateTranslation(rect.X + (rect.Width * 0.5f), rect.Y + (rect.Height * 0.5f), 0f);
    }

    /// <summary>The viewport in pixels of a target, origin at the top left.</summary>
    public RectInt ViewportPixels(int targetWidth, int targetHeight)
    {
        var v = Viewport;
        var x0 = (int)MathF.Round(Math.Clamp(v.X, 0f, 1f) * targetWidth);
        var x1 = (int)MathF.Round(Math.Clamp(v.XMax, 0f, 1f) * targetWidth);
        var y0 = (int)MathF.Round(Math.Clamp(v.Y, 0f, 1f) * targetHeight);
        var y1 = (int)MathF.Round(Math.Clamp(v.YMax, 0f, 1f) * targetHeight);
        return new RectInt(x0, targetHeight - y1, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    protected internal override void OnCreate() => Host.Rendering.Register(this);

    protected internal override void OnDestroy() => Host.Rendering.Unregister(this);

    internal void RaisePreRender() => Raise(post: false);

    internal void RaisePostRender() => Raise(post: true);

    private void Raise(bool post)
    {
        var components = Node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (component is not ICameraRenderHandler handler || !component.Enabled || component.IsDestroyed)
            {
                continue;
            }

            try
            {
                if (post)
                {
                    handler.OnPostRender(this);
                }
                else
                {
                    handler.OnPreRender(this);
                }
            }
            catch (Exception exception)
            {
                Host.Log.Exception(exception, component);
            }
        }
    }
}
