using Engine.Input;
using Engine.Objects;

namespace Engine.UI;

/// <summary>
/// Base of the controls a player works (button, toggle, slider, drop-down, input field): an interactable
/// flag, and a tint of its target graphic for its state: disabled, pressed (down and still over it),
/// highlighted (the pointer over it), selected (the keyboard focus) or normal. A control that is not
/// interactable ignores the pointer.
/// </summary>
public abstract class Selectable : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, ISelectHandler
{
    private bool _interactable = true;
    private ColorBlock _colors = ColorBlock.Default;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            if (!value)
            {
                IsPointerDown = false;
            }

            ApplyTint();
        }
    }

    /// <summary>The graphic that shows the state (the control's background image, usually).</summary>
    public Graphic? TargetGraphic { get; set; }

    public ColorBlock Colors
    {
        get => _colors;
        set
        {
            _colors = value;
            ApplyTint();
        }
    }

    public bool IsPointerInside { get; private set; }

    public bool IsPointerDown { get; private set; }

    public bool IsSelected { get; private set; }

    /// <summary>The tint the state gives now.</summary>
    public Engine.Maths.Color CurrentTint => !_interactable ? _colors.Disabled
        : IsPointerDown && IsPointerInside ? _colors.Pressed
        : IsPointerInside ? _colors.Highlighted
        : IsSelected ? _colors.Selected
        : _colors.Normal;

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        IsPointerInside = true;
        ApplyTint();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        IsPointerInside = false;
        ApplyTint();
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (_interactable)
        {
            IsPointerDown = true;
            ApplyTint();
        }
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        IsPointerDown = false;
        ApplyTint();
    }

    public virtual void OnSelect()
    {
        IsSelected = true;
        ApplyTint();
    }

    public virtual void OnDeselect()
    {
        IsSelected = false;
        ApplyTint();
    }

    public virtual void OnUpdateSelected(InputState input)
    {
    }

    protected internal override void OnCreate()
    {
        TargetGraphic ??= GetComponent<Graphic>();
        ApplyTint();
    }

    protected void ApplyTint()
    {
        if (EngineObject.Exists(TargetGraphic))
        {
            TargetGraphic.Tint = CurrentTint;
        }
    }
}
