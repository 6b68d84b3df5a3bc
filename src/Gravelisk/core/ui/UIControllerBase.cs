using Engine.Objects;
using Engine.UI;
using Orvandel.Core.Audio;

namespace Orvandel.Core.Controllers.UI;

/// <summary>
/// Base of the wrappers through which the game listens to the engine's UI controls: the wrapper finds the
/// control on its own node at creation, hooks the control's events and re-raises them as framework events
/// while it and its group are active and enabled, plays its sounds by index through the sound manager and
/// exposes the control's interactable flag. Its group (the handler) ticks and resets it.
/// </summary>
public abstract class UIControllerBase<TControl> : BehaviourBase<UIGroupController>, IUIController
    where TControl : Component
{
    internal TControl? _control;
    internal List<SoundClipDefinition?>? _soundClips = [];

    /// <summary>The wrapped control, looked up on the wrapper's node when none is held yet.</summary>
    public TControl? UIControl => _control ??= Node.GetComponent<TControl>();

    /// <summary>The control's interactable flag; false, and not writable, for a control that has none.</summary>
    public virtual bool IsInteractable
    {
        get => UIControl is Selectable selectable && selectable.Interactable;
        set
        {
            if (UIControl is Selectable selectable)
            {
                selectable.Interactable = value;
            }
        }
    }

    /// <summary>Whether the control has an interactable flag, or the wrapper is an event-trigger wrapper.</summary>
    public bool IsSelectable => UIControl is Selectable || this is UIEventTriggerController;

    /// <summary>Whether the wrapper and its group are both active and enabled: the guard of every re-raised event.</summary>
    protected bool IsRelaying => IsActive && Handler is { IsActive: true };

    public void PlaySound(int index)
    {
        var clips = _soundClips ?? [];
        if (index < 0 || index >= clips.Count)
        {
            GameException.LogWarning(this, PriorityLevels.High, "Sound index is out of range for UI control '{0}'.", typeof(TControl).Name);
            return;
        }

        if (clips[index] is not { } clip)
        {
            GameException.LogWarning(this, PriorityLevels.High, "There is a null clip assigned for UI control '{0}' on position {1}", typeof(TControl).Name, index);
            return;
        }

        Factory.GetManager<SoundManager>()?.Play(clip);
    }

    protected override void OnAwakeExecuting()
    {
        if (UIControl is null)
        {
            GameException.LogException(this, true, "reference", "'{0}' control was not found for UI element '{1}'.", typeof(TControl).Name, Node.Name);
            return;
        }

        RegisterEvents();
    }

    protected override void OnDestroyExecuting()
    {
        if (_control is not null)
        {
            UnregisterEvents();
        }

        StopAllRoutines();
    }

    protected override void OnResetExecuting()
    {
    }

    protected override void OnUpdateExecuting()
    {
    }

    /// <summary>Hooks the wrapper's notify handler to the control's events.</summary>
    protected abstract void RegisterEvents();

    /// <summary>Takes every listener added at run time off the control's hooked events.</summary>
    protected abstract void UnregisterEvents();
}
