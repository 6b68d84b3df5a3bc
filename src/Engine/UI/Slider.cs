/*
 * Turns pointer positions and assigned numbers into a value held within the range, and shows it by
 * moving the anchors of the fill and handle. A press or drag goes through Follow, which converts
 * the pixel to a fraction for NormalizedValue. That setter, Value, SetValueWithoutNotify and both
 * range limits end in Set, which stores the value, calls Place and may notify listeners.
 */
using System.Numerics;
using Engine.Objects;

namespace Engine.UI;

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> set by pressing or dragging along the
/// control's rectangle; its fill rectangle spans from the start to the value and its handle sits at the value.
/// </summary>
public sealed class Slider : Selectable, IDragHandler
{
    private float _min;
    private float _max = 1f;
    private float _value;

    public SliderDirection Direction { get; set; }

    /// <summary>Anchored from the start to the value.</summary>
    public RectTransform? FillRect { get; set; }

    /// <summary>Anchored at the value.</summary>
    public RectTransform? HandleRect { get; set; }

    public bool WholeNumbers { get; set; }

    public UiEvent<float> OnValueChanged { get; } = new();

    public float MinValue
    {
        get => _min;
        set
        {
            // The current value goes through Set again, so a limit that moves past it pulls it
            // along and notifies: with 0 in 0 to 10, a minimum of 2 makes it 2.
            _min = value;
            Set(_value, true);
        }
    }

    public float MaxValue
    {
        get => _max;
        set
        {
            _max = value;
            Set(_value, true);
        }
    }

    public float Value
    {
        get => _value;
        set => Set(value, true);
    }

    /// <summary>The value as a fraction from the minimum to the maximum.</summary>
    public float NormalizedValue
    {
        // A range of almost no width gives 0 instead of dividing by zero. A range that runs
        // backwards works too: 7 between 10 and 0 gives -3 / -10 = 0.3.
        get => MathF.Abs(_max - _min) < 1e-6f ? 0f : Math.Clamp((_value - _min) / (_max - _min), 0f, 1f);
        set => Value = _min + ((_max - _min) * Math.Clamp(value, 0f, 1f));
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    public override void OnPointerDown(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        base.OnPointerDown(eventData);
        if (Interactable)
        {
            Follow(eventData.Position);
        }
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
    }

    public void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (Interactable && IsActiveAndEnabled)
        {
            Follow(eventData.Position);
        }
    }

    public void OnEndDrag(PointerEventData eventData)
    {
    }

    protected internal override void OnCreate()
    {
        base.OnCreate();
        // Assigning FillRect or HandleRect moves nothing, so the starting value is shown here.
        Place();
    }

    private void Follow(Vector2 pixel)
    {
        // The handle's anchors are fractions of its parent, so the pointer is measured against
        // that same rectangle; without one, the control's own serves.
        var area = HandleRect?.Node.Parent?.GetComponent<RectTransform>() ?? GetComponent<RectTransform>();
        if (area is null || !area.PixelToLocal(pixel, out var local))
        {
            return;
        }

        var rect = area.Rect;
        var t = Direction switch
        {
            SliderDirection.RightToLeft => (rect.XMax - local.X) / rect.Width,
            SliderDirection.BottomToTop => (local.Y - rect.Y) / rect.Height,
            SliderDirection.TopToBottom => (rect.YMax - local.Y) / rect.Height,
            _ => (local.X - rect.X) / rect.Width,
        };
        // An area without width or height makes the division infinite or NaN, and Math.Clamp would
        // let NaN through to the value.
        NormalizedValue = float.IsFinite(t) ? t : 0f;
    }

    private void Set(float value, bool notify)
    {
        // Math.Clamp throws when its lower bound exceeds its upper, so the limits are sorted
        // first.
        var low = Math.Min(_min, _max);
        var high = Math.Max(_min, _max);
        var clamped = Math.Clamp(value, low, high);
        if (WholeNumbers)
        {
            clamped = MathF.Round(clamped, MidpointRounding.AwayFromZero);
        }

        if (clamped == _value)
        {
            // The value may be the same while the range changed: 5 moves from 0.5 to 0.25 when the
            // maximum goes from 10 to 20.
            Place();
            return;
        }

        // Stored and placed before the event, so a listener that reads Value sees the new one.
        _value = clamped;
        Place();
        if (notify)
        {
            OnValueChanged.Invoke(clamped);
        }
    }

    private void Place()
    {
        var t = NormalizedValue;
        var horizontal = Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
        var reversed = Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        if (EngineObject.Exists(FillRect))
        {
            // Reversed directions measure from the far end: at 0.25 the fill spans 0.75 to 1 and
            // the handle sits at 0.75. Anchors on the other axis are kept.
            var (from, to) = reversed ? (1f - t, 1f) : (0f, t);
            FillRect.AnchorMin = horizontal ? FillRect.AnchorMin with { X = from } : FillRect.AnchorMin with { Y = from };
            FillRect.AnchorMax = horizontal ? FillRect.AnchorMax with { X = to } : FillRect.AnchorMax with { Y = to };
        }

        if (EngineObject.Exists(HandleRect))
        {
            var at = reversed ? 1f - t : t;
            HandleRect.AnchorMin = horizontal ? HandleRect.AnchorMin with { X = at } : HandleRect.AnchorMin with { Y = at };
            HandleRect.AnchorMax = horizontal ? HandleRect.AnchorMax with { X = at } : HandleRect.AnchorMax with { Y = at };
        }
    }
}
