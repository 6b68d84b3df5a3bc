using Engine.Input;
using Engine.Objects;

namespace Engine.UI;

/// <summary>
/// The back key's release in this frame, handled once: the keyboard focus is offered it first (a field
/// being typed in takes it), then the registered handlers front to back (canvas order, then hierarchy order, newest first for handlers outside a canvas) during the UI
/// phase; a release nobody took can still be taken once by <see cref="Consume"/> later in the frame.
/// </summary>
public sealed class BackKey
{
    private readonly List<IBackKeyHandler> _handlers = [];
    private readonly List<IBackKeyHandler> _order = [];
    private readonly UiSystem _ui;
    private bool _released;
    private bool _consumed;

    internal BackKey(UiSystem ui) => _ui = ui;

    /// <summary>Released in this frame and not yet taken.</summary>
    public bool IsReleased => _released && !_consumed;

    /// <summary>Whether any release happened in this frame, taken or not.</summary>
    public bool WasReleasedThisFrame => _released;

    public int HandlerCount => _handlers.Count;

    /// <summary>Takes the release: true once per release, false for every later reader in the frame.</summary>
    public bool Consume()
    {
        if (!IsReleased)
        {
            return false;
        }

        _consumed = true;
        return true;
    }

    public void AddHandler(IBackKeyHandler handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (!_handlers.Contains(handler))
        {
            _handlers.Add(handler);
        }
    }

    public void RemoveHandler(IBackKeyHandler? handler)
    {
        if (handler is not null)
        {
            _handlers.Remove(handler);
        }
    }

    internal void BeginFrame(InputState input)
    {
        _released = input.GetKeyUp(Key.Escape);
        _consumed = false;
        if (!_released || OfferToFocus())
        {
            return;
        }

        if (_handlers.Count == 0)
        {
            return;
        }

        _order.Clear();
        for (var i = _handlers.Count - 1; i >= 0; i--)
        {
            if (_handlers[i] is not Component component || EngineObject.Exists(component))
            {
                _order.Add(_handlers[i]);
            }
        }

        foreach (var index in FrontFirst())
        {
            var handler = _order[index];
            bool taken;
            try
            {
                taken = handler.OnBackKeyReleased();
            }
            catch (Exception exception)
            {
                _ui.Host.Log.Exception(exception, handler as EngineObject);
                continue;
            }

            if (taken)
            {
                _consumed = true;
                break;
            }
        }

        _order.Clear();
    }

    /// <summary>
    /// The handlers' places in <c>_order</c>, front first; stable, so among equals (outside any canvas) the newest
    /// stays first. Apart from the frame's check, whose every frame would otherwise make the sort's capture.
    /// </summary>
    private int[] FrontFirst()
    {
        var keys = _order.Select(h => _ui.FrontKey(h as Component)).ToArray();
        return [.. Enumerable.Range(0, _order.Count).OrderBy(i => keys[i], UiSystem.FrontFirst)];
    }

    /// <summary>The keyboard focus (a field being typed in) is offered the release before any panel.</summary>
    private bool OfferToFocus()
    {
        if (_ui.EventSystem?.CurrentSelected is not { IsDestroyed: false, ActiveInHierarchy: true } focus)
        {
            return false;
        }

        foreach (var component in focus.Components.ToArray())
        {
            if (component is not IBackKeyHandler handler || !component.IsActiveAndEnabled)
            {
                continue;
            }

            try
            {
                if (handler.OnBackKeyReleased())
                {
                    _consumed = true;
                    return true;
                }
            }
            catch (Exception exception)
            {
                _ui.Host.Log.Exception(exception, component);
            }
        }

        return false;
    }
}
