using System.Numerics;
using Engine.Input;
using Engine.Objects;

namespace Engine.UI;

/// <summary>
/// Sends the pointer to the user interface, once per frame in the UI phase: the front-most raycast
/// target under it decides; each event goes to the nearest node at or above that graphic with a handler
/// for it. A press selects the nearest selectable (the keyboard focus) and deselects the last one; a drag
/// past <see cref="DragThreshold"/> goes to the nearest drag handler and cancels the click; a press on a
/// gliding scroll view stops it and clicks nothing; the wheel goes to the nearest scroll handler. One event
/// system dispatches per game; a second one logs a warning and stays idle while the first exists.
/// </summary>
public sealed class EventSystem : Component
{
    private const float DoubleClickSeconds = 0.5f;

    private readonly List<SceneNode> _hovered = [];
    private readonly List<SceneNode> _nowHovered = [];
    private readonly PointerEventData _data = new();
    private SceneNode? _clickNode;
    private SceneNode? _lastClickNode;
    private Vector2 _lastPosition;
    private bool _hasLastPosition;

    /// <summary>Pixels the pointer must move while down before a drag begins.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>The node that holds the keyboard focus, or none.</summary>
    public SceneNode? CurrentSelected { get; private set; }

    public PointerEventData PointerData => _data;

    /// <summary>Whether this is the event system that dispatches.</summary>
    public bool IsCurrent => Host.Ui.EventSystem == this;

    /// <summary>Whether the pointer lies over a graphic that blocks raycasts.</summary>
    public bool IsPointerOverGameObject() => Host.Ui.IsPointerOverUi;

    /// <summary>Moves the keyboard focus: the old holder is deselected, the new one selected.</summary>
    public void SetSelected(SceneNode? node)
    {
        if (CurrentSelected == node)
        {
            return;
        }

        var old = CurrentSelected;
        CurrentSelected = node;
        if (old is not null && !old.IsDestroyed)
        {
            Send<ISelectHandler>(old, h => h.OnDeselect());
        }

        if (node is not null)
        {
            Send<ISelectHandler>(node, h => h.OnSelect());
        }
    }

    protected internal override void OnCreate()
    {
        if (!Host.Ui.Register(this))
        {
            Host.Log.Warning($"There is more than one event system; '{Name}' stays idle while the first one exists.", this);
        }
    }

    protected internal override void OnDestroy() => Host.Ui.Unregister(this);

    /// <summary>The nearest node at or above <paramref name="start"/> with an enabled handler of the kind.</summary>
    internal static SceneNode? FindHandler<T>(SceneNode? start)
        where T : class
    {
        for (var node = start; node is not null; node = node.Parent)
        {
            foreach (var component in node.ComponentList)
            {
                if (component is T && component.IsActiveAndEnabled)
                {
                    return node;
                }
            }
        }

        return null;
    }

    internal void Process(InputState input)
    {
        var position = input.PointerPosition;
        _data.Delta = _hasLastPosition ? position - _lastPosition : Vector2.Zero;
        _data.Position = position;
        _lastPosition = position;
        _hasLastPosition = true;

        var hit = Host.Ui.Raycast(position);
        _data.Hit = hit;
        var hitNode = hit?.Node;
        UpdateHover(hitNode);

        _data.ScrollDelta = input.ScrollDelta;
        if (_data.ScrollDelta != Vector2.Zero && FindHandler<IScrollHandler>(hitNode) is { } wheeled)
        {
            Send<IScrollHandler>(wheeled, h => h.OnScroll(_data));
        }

        if (input.PointerDown)
        {
            Press(hitNode, position);
        }
        else if (input.PointerHeld && _data.PointerDrag is { } drag)
        {
            Drag(drag, position);
        }

        if (input.PointerUp)
        {
            Release(hitNode);
        }

        if (CurrentSelected is { } selected)
        {
            if (selected.IsDestroyed || !selected.ActiveInHierarchy)
            {
                SetSelected(null);
            }
            else
            {
                UpdateSelected(selected, input);
            }
        }
    }

    // Apart from Process, which runs every frame: a lambda's capture of the input would be made on entry to it.
    private void UpdateSelected(SceneNode selected, InputState input) => Send<ISelectHandler>(selected, h => h.OnUpdateSelected(input));

    private void Press(SceneNode? hitNode, Vector2 position)
    {
        _data.PressPosition = position;
        _data.EligibleForClick = true;
        _data.IsDragging = false;
        SetSelected(FindHandler<ISelectHandler>(hitNode));

        // A press that stops a gliding list only stops it: nothing under the finger is pressed or clicked,
        // though the press may start a new drag of the list.
        if (StopGlides(hitNode))
        {
            _clickNode = null;
            _data.EligibleForClick = false;
            _data.PointerPress = null;
            _data.PointerDrag = FindHandler<IDragHandler>(hitNode);
            return;
        }

        var downNode = FindHandler<IPointerDownHandler>(hitNode);
        if (downNode is not null)
        {
            Send<IPointerDownHandler>(downNode, h => h.OnPointerDown(_data));
        }

        _clickNode = FindHandler<IPointerClickHandler>(hitNode);
        _data.PointerPress = downNode ?? _clickNode;
        _data.PointerDrag = FindHandler<IDragHandler>(hitNode);
    }

    private void Drag(SceneNode drag, Vector2 position)
    {
        if (drag.IsDestroyed)
        {
            _data.PointerDrag = null;
            return;
        }

        if (!_data.IsDragging && Vector2.Distance(position, _data.PressPosition) >= DragThreshold)
        {
            _data.IsDragging = true;
            if (drag != _clickNode)
            {
                _data.EligibleForClick = false;
            }

            Send<IDragHandler>(drag, h => h.OnBeginDrag(_data));
        }

        if (_data.IsDragging && _data.Delta != Vector2.Zero)
        {
            Send<IDragHandler>(drag, h => h.OnDrag(_data));
        }
    }

    private void Release(SceneNode? hitNode)
    {
        if (_data.PointerPress is { IsDestroyed: false } press)
        {
            Send<IPointerUpHandler>(press, h => h.OnPointerUp(_data));
        }

        if (_data.EligibleForClick && _clickNode is { IsDestroyed: false } click && FindHandler<IPointerClickHandler>(hitNode) == click)
        {
            var now = (float)Host.Time.UnscaledTime;
            _data.ClickCount = click == _lastClickNode && now - _data.ClickTime <= DoubleClickSeconds ? _data.ClickCount + 1 : 1;
            _data.ClickTime = now;
            _lastClickNode = click;
            Send<IPointerClickHandler>(click, h => h.OnPointerClick(_data));
        }

        if (_data.IsDragging && _data.PointerDrag is { IsDestroyed: false } drag)
        {
            Send<IDragHandler>(drag, h => h.OnEndDrag(_data));
        }

        _data.IsDragging = false;
        _data.EligibleForClick = false;
        _data.PointerPress = null;
        _data.PointerDrag = null;
        _clickNode = null;
    }

    /// <summary>Stops every scroll view at or above the node; true when one of them was gliding.</summary>
    private static bool StopGlides(SceneNode? hitNode)
    {
        var stopped = false;
        for (var node = hitNode; node is not null; node = node.Parent)
        {
            if (node.GetComponent<ScrollRect>() is { IsActiveAndEnabled: true } scroll)
            {
                stopped |= scroll.StopGlide();
            }
        }

        return stopped;
    }

    /// <summary>Exits for the nodes the pointer left (deepest first), enters for those it came over (outermost first).</summary>
    private void UpdateHover(SceneNode? hitNode)
    {
        _nowHovered.Clear();
        for (var node = hitNode; node is not null; node = node.Parent)
        {
            _nowHovered.Add(node);
        }

        foreach (var node in _hovered)
        {
            if (!_nowHovered.Contains(node) && !node.IsDestroyed)
            {
                Send<IPointerExitHandler>(node, h => h.OnPointerExit(_data));
            }
        }

        for (var i = _nowHovered.Count - 1; i >= 0; i--)
        {
            var node = _nowHovered[i];
            if (!_hovered.Contains(node))
            {
                _data.PointerEnter = hitNode;
                Send<IPointerEnterHandler>(node, h => h.OnPointerEnter(_data));
            }
        }

        _hovered.Clear();
        _hovered.AddRange(_nowHovered);
    }

    /// <summary>Calls every enabled handler of the kind on the node; one that throws is logged and the others still run.</summary>
    private void Send<T>(SceneNode node, Action<T> call)
        where T : class
    {
        foreach (var component in node.Components.ToArray())
        {
            if (component is not T handler || !component.IsActiveAndEnabled)
            {
                continue;
            }

            try
            {
                call(handler);
            }
            catch (Exception exception)
            {
                Host.Log.Exception(exception, component);
            }
        }
    }
}
