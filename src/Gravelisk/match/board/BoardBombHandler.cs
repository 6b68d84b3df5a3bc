using System.Globalization;
using System.Numerics;
using Engine.Animation;
using Engine.Maths;
using Engine.Rendering.Text;
using Orvandel.Core;

namespace Orvandel.Gravelisk.Scenes.MatchScene;

/// <summary>A bomb of one colour: it joins chains of the items of its colour and explodes when its moves run out.</summary>
public class BoardBombHandler : BoardObstacleActorHandlerBase
{
    internal int _id;
    internal TextRenderer? _hitCounter;
    internal TextRenderer? _moveCounter;
    internal Color _textInitialColor = Color.White;
    internal Color _textMiddleColor = Color.White;
    internal Color _textFinalColor = Color.White;
    internal Animator? _animatorCountField;
    internal AnimatorParameter _select = new("LetSelect", AnimatorParameterTypes.Trigger, 0f);
    internal AnimatorParameter _unselect = new("LetUnselect", AnimatorParameterTypes.Trigger, 0f);
    internal AnimatorParameter _count = new("LetCount", AnimatorParameterTypes.Trigger, 0f);
    internal AnimatorParameter _explode = new("LetExplode", AnimatorParameterTypes.Trigger, 0f);

    // The move counter's text in the template, shown until the first tick; a bomb from the pool shows it again.
    private string? _countdownMark;

    public new enum Tasks
    {
        None = 0,
        Transition_Activating = 1,
        Transition_Deactivating = -1,
        Transition_Selecting = 0,
        Transition_Unselecting = 1,
        Move_UpdatingHits = 2,
        Move_UpdatingTicks = 3,
    }

    public event Action<BoardBombHandler>? OnExplodedEvent;

    /// <summary>The bomb's colour id, the same ids as the items'; fixed in the template.</summary>
    public int Id => _id;

    public Color MainColor { get; set; }

    public int InitalTicks { get; private set; }

    public int CurrentTicks { get; private set; }

    public bool IsSelected { get; private set; }

    public bool SetInitialTicksToExplode(int ticks)
    {
        if (ticks <= 0)
        {
            GameException.LogException(this, true, "argument", "Invalid number of ticks assigned to '{0}': {1}.", GetType().Name, ticks);
            return false;
        }

        InitalTicks = ticks;
        CurrentTicks = ticks;
        return true;
    }

    public void DoTask_UpdateHits(int hitsLeft)
    {
        Task = (int)Tasks.Move_UpdatingHits;
        if (Exists(_hitCounter))
        {
            _hitCounter.Text = hitsLeft.ToString(CultureInfo.InvariantCulture);
        }

        MarkTaskAsEnded();
    }

    public void DoTask_UpdateTicks()
    {
        Task = (int)Tasks.Move_UpdatingTicks;
        CurrentTicks--;
        if (Exists(_moveCounter))
        {
            _moveCounter.Text = CurrentTicks.ToString(CultureInfo.InvariantCulture);
        }

        if (CurrentTicks > 0 && Exists(_animatorCountField) && _animatorCountField.IsInitialized)
        {
            _animatorCountField.SetTrigger(_count.IdHash);
        }

        if (Exists(_hitCounter))
        {
            _hitCounter.Color = CounterColor();
        }

        MarkTaskAsEnded();
        if (CurrentTicks <= 0)
        {
            UpdateAnimator(_explode);
            OnExplodedEvent?.Invoke(this);
        }
    }

    /// <summary>The hit counter's colour as the moves run out: initial towards middle over the first half, middle towards final after.</summary>
    internal Color CounterColor()
    {
        // A bomb whose ticks were never set counts as spent rather than dividing by zero.
        var a = InitalTicks > 0 ? 1f - ((float)CurrentTicks / InitalTicks) : 1f;
        return a < 0.5f
            ? Color.Lerp(_textInitialColor, _textMiddleColor, Math.Clamp(2f * a, 0f, 1f))
            : Color.Lerp(_textMiddleColor, _textFinalColor, Math.Clamp((2f * a) - 1f, 0f, 1f));
    }

    public void DoTask_Select(ActivationStates state)
    {
        IsSelected = state == ActivationStates.On;
        Task = IsSelected ? (int)Tasks.Transition_Selecting : (int)Tasks.Transition_Unselecting;
        UpdateAnimator(IsSelected ? _select : _unselect);
    }

    protected override void OnAwakeExecutingAttendedly()
    {
        if (!Exists(_moveCounter))
        {
            GameException.LogException(this, true, "reference", "No text field assigned to {0} to display moved left.", GetType().Name);
            return;
        }

        _animatorCountField = _moveCounter.Node.Parent?.GetComponent<Animator>();
        if (!Exists(_animatorCountField))
        {
            _animatorCountField = null;
            GameException.LogException(this, true, "reference", "No animator has been found {0} for moves left.", GetType().Name);
            return;
        }

        if (!Exists(_hitCounter))
        {
            GameException.LogException(this, true, "reference", "No text field assigned to {0} to display hits left.", GetType().Name);
        }

        _countdownMark ??= _moveCounter.Text;
    }

    protected override void OnResetExecuting()
    {
        base.OnResetExecuting();

        // A bomb from the pool starts from the ticks it is given next, never from a former life's.
        InitalTicks = 0;
        CurrentTicks = 0;
        if (Exists(_moveCounter))
        {
            _countdownMark ??= _moveCounter.Text;
            _moveCounter.Text = _countdownMark;
        }

        IsSelected = false;
        Task = (int)Tasks.Transition_Unselecting;
        UpdateAnimator(_unselect);
    }

    protected override void OnAnimationEnded(int task) => SettleAfterSelection();

    protected override void OnDestroyExecuting()
    {
        OnExplodedEvent = null;
        base.OnDestroyExecuting();
        _hitCounter = null;
        _moveCounter = null;
    }
}
