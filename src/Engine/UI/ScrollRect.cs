using System.Numerics;
using Engine.Maths;
using Engine.Objects;

namespace Engine.UI;

/// <summary>
/// A view that scrolls its content by dragging, horizontally, vertically or both, and keeps it inside
/// the viewport (content smaller than the viewport stays at its top left). Released, the content glides
/// on at the drag's speed, slowing by <see cref="DecelerationRate"/> each second; a press anywhere on the
/// view stops the glide (and clicks nothing), the mouse wheel over it scrolls it. Put a
/// <see cref="RectMask"/> on the viewport to clip the content to it.
/// </summary>
public sealed class ScrollRect : Component, IDragHandler, IScrollHandler, IUiTicker
{
    // Slower than this the content comes to rest: a glide is always one the eye sees.
    private const float StopSpeed = 10f;

    private Vector2 _pointerStart;
    private Vector2 _contentStart;
    private Vector2 _previousPosition;
    private bool _dragging;

    public RectTransform? Content { get; set; }

    /// <summary>The visible window; none uses the scroll view's own rectangle.</summary>
    public RectTransform? Viewport { get; set; }

    public bool Horizontal { get; set; } = true;

    public bool Vertical { get; set; } = true;

    public bool Inertia { get; set; } = true;

    /// <summary>The fraction of its speed the content keeps after one second of gliding.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Canvas units the content moves for one notch of the mouse wheel.</summary>
    public float ScrollSensitivity { get; set; } = 50f;

    /// <summary>Canvas units per second.</summary>
    public Vector2 Velocity { get; set; }

    public bool IsDragging => _dragging;

    /// <summary>Raised with the normalized position whenever the content moves.</summary>
    public UiEvent<Vector2> OnValueChanged { get; } = new();

    /// <summary>0 at the left or bottom end of the scroll range, 1 at the right or top end.</summary>
    public Vector2 NormalizedPosition
    {
        get
        {
            var (content, view) = Bounds();
            float Axis(float cMin, float cSize, float vMin, float vSize) => cSize <= vSize ? 0f : Math.Clamp((vMin - cMin) / (cSize - vSize), 0f, 1f);
            return new Vector2(Axis(content.X, content.Width, view.X, view.Width), Axis(content.Y, content.Height, view.Y, view.Height));
        }

        set
        {
            if (!Exists(Content))
            {
                return;
            }

            var (content, view) = Bounds();
            var shift = Vector2.Zero;
            if (content.Width > view.Width)
            {
                shift.X = view.X - (Math.Clamp(value.X, 0f, 1f) * (content.Width - view.Width)) - content.X;
            }

            if (content.Height > view.Height)
            {
                shift.Y = view.Y - (Math.Clamp(value.Y, 0f, 1f) * (content.Height - view.Height)) - content.Y;
            }

            Move(shift);
        }
    }

    /// <summary>Whether the content is gliding on from a drag released while it moved.</summary>
    public bool IsGliding => !_dragging && Velocity != Vector2.Zero;

    /// <summary>
    /// Moves the content by the wheel's turn: up shows what lies above (or, in a view that scrolls only
    /// across, to the left); a glide stops.
    /// </summary>
    public void OnScroll(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        Velocity = Vector2.Zero;
        var delta = eventData.ScrollDelta;
        var shift = Vertical
            ? new Vector2(Horizontal ? -delta.X : 0f, -delta.Y)
            : new Vector2(Horizontal ? delta.Y - delta.X : 0f, 0f);
        Move(shift * ScrollSensitivity);
    }

    /// <summary>Stops a glide (a press on the view does); true when the content was gliding.</summary>
    internal bool StopGlide()
    {
        var gliding = IsGliding;
        Velocity = Vector2.Zero;
        return gliding;
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (!Exists(Content) || !ViewRect().PixelToLocal(eventData.PressPosition, out _pointerStart))
        {
            return;
        }

        _contentStart = Content.AnchoredPosition;
        _previousPosition = _contentStart;
        Velocity = Vector2.Zero;
        _dragging = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (!_dragging || !Exists(Content) || !ViewRect().PixelToLocal(eventData.Position, out var pointer))
        {
            return;
        }

        var delta = pointer - _pointerStart;
        var target = _contentStart + new Vector2(Horizontal ? delta.X : 0f, Vertical ? delta.Y : 0f);
        Move(target - Content.AnchoredPosition);
    }

    public void OnEndDrag(PointerEventData eventData) => _dragging = false;

    void IUiTicker.Tick(float unscaledDelta)
    {
        if (!Exists(Content) || unscaledDelta <= 0f)
        {
            return;
        }

        var position = Content.AnchoredPosition;
        if (_dragging)
        {
            // The speed follows the drag smoothly, so one jerky frame does not fling the content.
            var now = (position - _previousPosition) / unscaledDelta;
            Velocity = Vector2.Lerp(Velocity, now, Math.Min(1f, unscaledDelta * 10f));
        }
        else if (Velocity != Vector2.Zero)
        {
            if (!Inertia)
            {
                Velocity = Vector2.Zero;
            }
            else
            {
                var moved = Move(Velocity * unscaledDelta);
                var slowed = Velocity * MathF.Pow(DecelerationRate, unscaledDelta);

                // An axis that met the end of its range stops there.
                if (MathF.Abs(moved.X) < MathF.Abs(Velocity.X * unscaledDelta) * 0.5f)
                {
                    slowed.X = 0f;
                }

                if (MathF.Abs(moved.Y) < MathF.Abs(Velocity.Y * unscaledDelta) * 0.5f)
                {
                    slowed.Y = 0f;
                }

                Velocity = slowed.Length() < StopSpeed ? Vector2.Zero : slowed;
            }
        }

        _previousPosition = Content.AnchoredPosition;
    }

    protected internal override void OnCreate() => Host.Ui.Register(this);

    protected internal override void OnDestroy() => Host.Ui.Unregister(this);

    /// <summary>Moves the content by up to <paramref name="shift"/>, kept inside the view; gives the move made.</summary>
    private Vector2 Move(Vector2 shift)
    {
        if (!Exists(Content))
        {
            return Vector2.Zero;
        }

        var (content, view) = Bounds();
        var moved = new Rect(content.X + shift.X, content.Y + shift.Y, content.Width, content.Height);
        var fix = Vector2.Zero;
        fix.X = Limit(moved.X, moved.Width, view.X, view.Width, alignEnd: false);
        fix.Y = Limit(moved.Y, moved.Height, view.Y, view.Height, alignEnd: true);
        var applied = shift + fix;
        if (applied == Vector2.Zero)
        {
            return applied;
        }

        Content.AnchoredPosition += applied;
        OnValueChanged.Invoke(NormalizedPosition);
        return applied;
    }

    /// <summary>The correction that keeps a span inside the view; a span smaller than the view keeps to its start (left) or end (top).</summary>
    private static float Limit(float min, float size, float viewMin, float viewSize, bool alignEnd)
    {
        if (size <= viewSize)
        {
            return alignEnd ? viewMin + viewSize - (min + size) : viewMin - min;
        }

        if (min > viewMin)
        {
            return viewMin - min;
        }

        return min + size < viewMin + viewSize ? viewMin + viewSize - (min + size) : 0f;
    }

    private RectTransform ViewRect() => Viewport ?? GetComponent<RectTransform>() ?? throw new InvalidOperationException($"The scroll view '{Name}' has no rectangle.");

    /// <summary>The content's and the view's rectangles in the view's own space.</summary>
    private (Rect Content, Rect View) Bounds()
    {
        var view = ViewRect();
        var viewRect = view.Rect;
        if (!Exists(Content) || !Matrix4x4.Invert(view.LocalToCanvas, out var toView))
        {
            return (viewRect, viewRect);
        }

        return (RectTransform.Bounds(Content.Rect, Content.LocalToCanvas * toView), viewRect);
    }
}
