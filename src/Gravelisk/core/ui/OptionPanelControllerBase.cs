using System.Collections;
using Engine.Animation;
using Engine.Routines;
using Engine.UI;
using Orvandel.Core.Controllers.Scenes;

namespace Orvandel.Core.Controllers.UI;

/// <summary>
/// Base of the modal choice panels. Shown for a scene state, a panel plays its appear trigger and sound,
/// waits for one of its option buttons or its negate button (the back key counts as the negate button when
/// the panel allows it), asks the subclass for the result code and whether to close, reports the code,
/// and when it closes plays its disappear trigger and sound, waits <see cref="DeactivationWait"/>, resets
/// itself and switches itself off. Once a choice has closed it, further choices are ignored until that
/// reset, so a result that spends or moves something cannot be given twice.
/// </summary>
public abstract class OptionPanelControllerBase : ControllerBase, IBackKeyHandler
{
    public const string AppearTrigger = "LetAppear";
    public const string DisappearTrigger = "LetDisappear";

    internal float _deactivationWait = 1f;
    internal bool _isBeingOpened;
    internal bool _isBeingClosed;
    internal Animator? _animator;
    internal UIButtonController? _negateButton;
    internal List<UIButtonController?>? _buttons = [];
    internal AnimatorParameter _appear = new(AppearTrigger, AnimatorParameterTypes.Trigger, 0f);
    internal AnimatorParameter _disappear = new(DisappearTrigger, AnimatorParameterTypes.Trigger, 0f);

    private readonly AnimationWaitWatch _initializeWatch = new();
    private Routine? _showRoutine;
    private Routine? _disableRoutine;

    public event OnSelectionDoneHandler? OnSelectionDoneEvent;

    public float DeactivationWait
    {
        get => _deactivationWait;
        private set => _deactivationWait = Math.Max(value, 0f);
    }

    public bool IsBeingOpened => _isBeingOpened;

    public bool IsBeingClosed => _isBeingClosed;

    public bool IsWaitingInput { get; private set; }

    public SceneState? StateWhenCalled { get; private set; }

    public AnimatorParameter Appear => _appear;

    public AnimatorParameter Disappear => _disappear;

    /// <summary>
    /// Opens the panel for a state, unless it waits for input already (or closes) or the state check refuses; a panel
    /// that has closed and waits only to be switched off opens again.
    /// </summary>
    public void Show(SceneState? currentState)
    {
        if (IsWaitingInput || !CheckSceneState(currentState))
        {
            return;
        }

        // Shown again in the frame between the reset that closed it and its switch-off: it stays on and opens.
        StopRoutine(_disableRoutine);
        _disableRoutine = null;
        StateWhenCalled = currentState;
        Node.SetActive(true);
        _isBeingOpened = true;
        IsEnabled = true;
    }

    public void Hide()
    {
        _isBeingClosed = true;

        // A panel whose creation found no animator has said so already; it closes without motion or sound.
        if (_animator is null)
        {
            return;
        }

        _animator.SetParameter(_disappear);
        _disappear.PlaySound();
    }

    /// <summary>Shown and not yet waiting for input: the opening mark, or the show routine still running.</summary>
    public bool IsAppearing => IsEnabled && !IsWaitingInput && (_isBeingOpened || _showRoutine is { IsDone: false });

    /// <summary>
    /// The back key while the panel waits for input: taken as the negate button when the panel allows it. A panel
    /// that is still appearing takes the key and does nothing with it, so that it never reaches the panel behind;
    /// a waiting panel that refuses it and a closing one let it through.
    /// </summary>
    public bool OnBackKeyReleased()
    {
        if (!IsActive)
        {
            return false;
        }

        if (IsAppearing)
        {
            return true;
        }

        if (!IsWaitingInput || _isBeingClosed || !OnBackButtonPressed() || _negateButton is null || !Exists(_negateButton))
        {
            return false;
        }

        OnOptionClicked(_negateButton);
        return true;
    }

    /// <summary>Reports a result and closes the panel when asked.</summary>
    protected void NotifySelectionEvent(int result, bool doClosePanel)
    {
        OnSelectionDoneEvent?.Invoke(this, result);
        if (doClosePanel)
        {
            Hide();
            _disableRoutine = StartRoutine(Disable());
        }
    }

    /// <summary>The first present option button whose id equals <paramref name="id"/> under the comparison.</summary>
    protected UIButtonController? GetButton(string? id, StringComparison comparison)
    {
        if (_buttons is null || id is null)
        {
            return null;
        }

        foreach (var button in _buttons)
        {
            if (button is not null && Exists(button) && string.Equals(button.Id, id, comparison))
            {
                return button;
            }
        }

        return null;
    }

    protected static bool DoesButtonMatchId(UIButtonController? button, string? id, StringComparison comparison)
        => button is not null && string.Equals(button.Id, id, comparison);

    /// <summary>Whether the panel may open in that state; it may also prepare the panel.</summary>
    protected abstract bool CheckSceneState(SceneState? currentState);

    /// <summary>For the pressed button, the result code and whether the panel closes.</summary>
    protected abstract bool OnOptionSelectedEvent(UIButtonController sender, out int result);

    /// <summary>Whether the negate action (the negate button or the back key) is accepted now.</summary>
    protected abstract bool OnBackButtonPressed();

    protected override void OnAwakeExecuting()
    {
        var name = GetType().Name;
        DeactivationWait = _deactivationWait;
        _animator = GetComponent<Animator>();
        if (!Exists(_animator))
        {
            _animator = null;
            GameException.LogException(this, true, "reference", "No animator found on '{0}'.", name);
            return;
        }

        if (_negateButton is null || !Exists(_negateButton))
        {
            GameException.LogException(this, true, "reference", "No button assigned on '{0}' for back.", name);
            return;
        }

        if (_buttons is not { Count: > 0 })
        {
            GameException.LogException(this, true, "reference", "No buttons assigned on '{0}' for the options.", name);
            return;
        }

        _negateButton.OnClickEvent -= OnNegateClicked;
        _negateButton.OnClickEvent += OnNegateClicked;
        foreach (var button in _buttons)
        {
            if (button is null || !Exists(button))
            {
                GameException.LogWarning(this, PriorityLevels.Low, "A null option button was assigned on '{0}'.", name);
            }
            else if (button == _negateButton)
            {
                GameException.LogException(this, false, "invalid", "A negate button was assigned on '{0}'.", name);
            }
            else
            {
                button.OnClickEvent -= OnOptionClicked;
                button.OnClickEvent += OnOptionClicked;
            }
        }

        _appear.SoundPool?.Initialize();
        _disappear.SoundPool?.Initialize();
        Host.Ui.BackKey.AddHandler(this);
    }

    protected override void OnDestroyExecuting()
    {
        Host.Ui.BackKey.RemoveHandler(this);
        IsWaitingInput = false;
        if (_negateButton is not null)
        {
            _negateButton.OnClickEvent -= OnNegateClicked;
            _negateButton = null;
        }

        if (_buttons is not null)
        {
            foreach (var button in _buttons)
            {
                if (button is not null && Exists(button))
                {
                    button.Dismiss(this);
                }
            }
        }

        _buttons = null;
    }

    protected override void OnResetExecuting()
    {
        base.OnResetExecuting();
        _isBeingOpened = false;
        _isBeingClosed = false;
        IsWaitingInput = false;
    }

    protected override void OnUpdateExecuting()
    {
        if (!_isBeingOpened)
        {
            return;
        }

        _isBeingOpened = false;

        // A second Show while the panel appears takes its state, but the panel appears once.
        if (_showRoutine is not { IsDone: false })
        {
            _showRoutine = StartRoutine(ShowPanel());
        }
    }

    private IEnumerator ShowPanel()
    {
        yield return null;
        if (_animator is not { } animator)
        {
            yield break;
        }

        // A controller that never binds keeps the panel appearing for ever; the watch says so once.
        _initializeWatch.Stop();
        while (!animator.IsInitialized)
        {
            _initializeWatch.Check(this, "its animator to be initialized before appearing");
            yield return null;
        }

        animator.SetParameter(_appear);
        _appear.PlaySound();
        yield return null;
        IsWaitingInput = true;

        // For the scripts that play the panels through the window.
        GameException.LogMessage(this, "Note", "The panel '{0}' waits for input.", Node.Name);
    }

    private IEnumerator Disable()
    {
        yield return new WaitForSeconds(DeactivationWait);
        IsWaitingInput = false;
        IsEnabled = false;
        DoReset();
        yield return null;
        Node.SetActive(false);
    }

    private void OnNegateClicked(UIButtonController sender)
    {
        if (OnBackButtonPressed() && _negateButton is not null && Exists(_negateButton))
        {
            OnOptionClicked(_negateButton);
        }
    }

    private void OnOptionClicked(UIButtonController sender)
    {
        // Once a choice has closed the panel, nothing more is chosen until it has been reset.
        if (!IsWaitingInput || _isBeingClosed)
        {
            return;
        }

        var doClose = OnOptionSelectedEvent(sender, out var result);
        NotifySelectionEvent(result, doClose);
    }
}
