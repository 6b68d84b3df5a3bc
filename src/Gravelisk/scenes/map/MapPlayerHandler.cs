using System.Numerics;
using Engine.Animation;
using Orvandel.Core;

namespace Orvandel.Gravelisk.Scenes.MapScene;

/// <summary>
/// The player's marker on a zone's map: it stands on a step, walks a number of steps forward or backward
/// along the trail's curves, slowing towards its goal and easing into the last step, and tells the level id
/// of the step where it stops. A jump stands it on a step at once and tells that step on its next update.
/// </summary>
public sealed class MapPlayerHandler : EntityHandlerBase
{
    public const float MinimumStepSpeedFactor = 2f;

    internal bool _keepSpeedConstant;
    internal float _tickSpeed = 1f;
    internal MapTrailHandler? _trail;
    internal MapTrailStepHandler? _step;
    internal int _positionAtEnd;
    internal float _time;
    internal int _positionOffset;
    internal float _stepSpeed;
    internal float _nextStepSpeed;
    internal AnimatorParameter _moveSlow = new("LetMoveSlow", AnimatorParameterTypes.Trigger, 0f);
    internal AnimatorParameter _moveFast = new("LetMoveFast", AnimatorParameterTypes.Trigger, 0f);
    internal Animator? _animator;

    private int _walkStartId;

    public enum TimeOrientations
    {
        Still = 0,
        Forward = 1,
        Backwards = -1,
    }

    /// <summary>Raised with the marker and the level id of the step a walk or a jump ends on.</summary>
    public event Action<MapPlayerHandler, int>? OnPositionReachedEvent;

    public bool KeepSpeedConstant
    {
        get => _keepSpeedConstant;
        set => _keepSpeedConstant = value;
    }

    /// <summary>Segments run at multiples of it, in segments per second; never below 0.</summary>
    public float TickSpeed
    {
        get => _tickSpeed;
        set => _tickSpeed = Math.Max(0f, value);
    }

    /// <summary>The step the marker stands on, or the start of the segment it walks.</summary>
    public MapTrailStepHandler? SelectedStep => _step;

    /// <summary>The raw place along the segment, kept in [0, 1].</summary>
    public float TimeFrame
    {
        get => _time;
        set => _time = Math.Clamp(value, 0f, 1f);
    }

    public TimeOrientations Orientation { get; private set; }

    /// <summary>The eased place along the segment, where the curve is read.</summary>
    public float StepProgress { get; private set; }

    /// <summary>The segment is the walk's last and eases into its step.</summary>
    public bool IsStepSmoothed { get; private set; }

    public float CurrentSpeed { get; private set; }

    public bool IsMovingFast { get; private set; }

    public Vector3 WorldPosition => Transform.Position;

    /// <summary>The trail walked on.</summary>
    public MapTrailHandler? Trail => _trail;

    /// <summary>Segments per second of a walk with that many segments left, changed by <paramref name="deltaOffset"/>: never below twice the tick speed.</summary>
    public float GetStepSpeed(int positionOffset, int deltaOffset)
        => _tickSpeed * Math.Max(MinimumStepSpeedFactor, 2f * (Math.Abs(positionOffset) + deltaOffset));

    /// <summary>Walks that many segments (forward when positive) from the step, or from the current level's step when none is given; 0 jumps.</summary>
    public void StartMovement(int positionOffset, MapTrailStepHandler? startingStep)
    {
        var start = startingStep ?? _trail?.GetStep(true);
        _step = start;
        _positionOffset = positionOffset;
        _walkStartId = start?.PositionId ?? 0;
        if (positionOffset == 0)
        {
            JumpToPosition(start);
            return;
        }

        _stepSpeed = GetStepSpeed(positionOffset, 0);
        _nextStepSpeed = GetStepSpeed(positionOffset, -1);
        bool started;
        if (positionOffset > 0)
        {
            _positionOffset = positionOffset - 1;
            IsStepSmoothed = positionOffset == 1;
            started = MoveToNextPosition();
        }
        else
        {
            _positionOffset = positionOffset + 1;
            IsStepSmoothed = positionOffset == -1;
            started = MoveToPreviousPosition();
        }

        if (!started)
        {
            StopPastTheEnd();
        }
    }

    /// <summary>Stands on the step at once; the arrival follows on the next update. Nothing without a step.</summary>
    public void JumpToPosition(MapTrailStepHandler? step)
    {
        if (step is null)
        {
            return;
        }

        _step = step;
        _positionOffset = 0;
        _stepSpeed = _nextStepSpeed = _tickSpeed * 2f;
        _time = 0f;
        StepProgress = 0f;
        Transform.Position = step.WorldPosition;

        // Standing at progress 0 walking backwards counts as arrived on the next update: that is how a jump tells its step.
        Orientation = TimeOrientations.Backwards;
        _positionAtEnd = step.PositionId;
        IsStepSmoothed = false;
        IsEnabled = true;
    }

    /// <summary>Starts the segment to the next step; false (and disabled) when there is no step or no next step.</summary>
    public bool MoveToNextPosition()
    {
        _step ??= _trail?.GetStep(true);
        if (_step is not { NextStep: not null } step)
        {
            IsEnabled = false;
            return false;
        }

        _positionAtEnd = step.PositionId + 1;
        _time = 0f;
        Orientation = TimeOrientations.Forward;
        StepProgress = 0f;
        IsEnabled = true;
        DoTask_Animate(false);
        return true;
    }

    /// <summary>
    /// Starts the segment from the previous step back to this one, walked from its end; false (and disabled)
    /// when there is no previous step. The marker keeps the step it stands on when it cannot go back.
    /// </summary>
    public bool MoveToPreviousPosition()
    {
        if (_step?.PreviousStep is not { NextStep: not null } previous)
        {
            IsEnabled = false;
            return false;
        }

        _step = previous;
        _positionAtEnd = previous.PositionId;
        _time = 1f;
        Orientation = TimeOrientations.Backwards;
        StepProgress = 1f;
        IsEnabled = true;
        DoTask_Animate(false);
        return true;
    }

    /// <summary>The slow or the fast walking look, only while the marker is enabled and active.</summary>
    public void DoTask_Animate(bool isMovingSlowly)
    {
        if (!IsActive)
        {
            return;
        }

        IsMovingFast = !isMovingSlowly;
        _animator.SetParameter(isMovingSlowly ? _moveSlow : _moveFast);
    }

    protected override void OnAwakeExecuting()
    {
        _animator = GetComponent<Animator>();
        if (!Exists(_animator))
        {
            _animator = null;
            GameException.LogException(this, true, "reference", "No animator found on '{0}'.", nameof(MapPlayerHandler));
            return;
        }

        JumpToPosition(_trail?.GetStep(true));
    }

    protected override void OnDestroyExecuting()
    {
        IsEnabled = false;
        OnPositionReachedEvent = null;
        _animator = null;
        _step = null;
    }

    protected override void OnResetExecuting()
    {
        base.OnResetExecuting();
        DoTask_Animate(GameLinks.Device is not { } device || !Exists(device) || !device.Data.IsUsingCreepyTheme);
        _time = 0f;
        Orientation = TimeOrientations.Still;
        StepProgress = 0f;
        IsEnabled = false;
        if (_step is { } step)
        {
            Transform.Position = step.WorldPosition;
        }
    }

    protected override void OnUpdateExecuting()
    {
        if (_step is not { } step || Orientation == TimeOrientations.Still)
        {
            return;
        }

        var forward = Orientation == TimeOrientations.Forward;
        if (step.NextStep is not { } next)
        {
            Transform.Position = step.WorldPosition;
        }
        else
        {
            CurrentSpeed = _stepSpeed;
            if (!_keepSpeedConstant && MathF.Abs(_stepSpeed - _nextStepSpeed) > float.Epsilon)
            {
                CurrentSpeed = float.Lerp(_stepSpeed, _nextStepSpeed, Math.Clamp(forward ? _time : 1f - _time, 0f, 1f));
            }

            TimeFrame = _time + ((int)Orientation * CurrentSpeed * Host.Time.DeltaTime);
            var p = _time;
            if (IsStepSmoothed && (forward ? p > 0.5f : p < 0.5f))
            {
                p = p * p * (3f - (2f * p));
            }

            StepProgress = Math.Clamp(p, 0f, 1f);
            Transform.Position = HelpersOnCore.GetBezierValue(step.WorldPosition, next.WorldPosition, step.NextStepControlPosition, next.PreviousStepControlPosition, StepProgress);
        }

        var goal = forward ? 1f : 0f;
        if (Math.Clamp(MathF.Abs(StepProgress - goal), 0f, 1f) > float.Epsilon)
        {
            return;
        }

        Arrive(forward);
    }

    /// <summary>The end of a segment: the next one starts, or the walk is over on the step reached.</summary>
    private void Arrive(bool forward)
    {
        TimeFrame = forward ? 0f : 1f;
        StepProgress = _time;
        var reached = _trail?.GetStep(_positionAtEnd);
        if (reached is null)
        {
            // The trail's ids break off here (a gap): the walk ends on the step the segment reached.
            _step = forward ? _step?.NextStep ?? _step : _step;
            StopPastTheEnd();
            return;
        }

        _step = reached;
        if (!_keepSpeedConstant)
        {
            _stepSpeed = GetStepSpeed(_positionOffset, 0);
            _nextStepSpeed = GetStepSpeed(_positionOffset, -1);
        }

        if (_positionOffset >= 1)
        {
            _positionOffset--;
            IsStepSmoothed = _positionOffset == 0;
            if (!MoveToNextPosition())
            {
                StopPastTheEnd();
            }

            return;
        }

        if (_positionOffset < 0)
        {
            _positionOffset++;
            IsStepSmoothed = _positionOffset == 0;
            if (!MoveToPreviousPosition())
            {
                StopPastTheEnd();
            }

            return;
        }

        TimeFrame = forward ? 1f : 0f;
        StepProgress = _time;
        Transform.Position = reached.WorldPosition;
        OnPositionReachedEvent?.Invoke(this, _positionAtEnd);
        DoReset();
    }

    /// <summary>A walk that runs past either end of the trail ends on the last step it reached, told in one line, with its arrival.</summary>
    private void StopPastTheEnd()
    {
        _positionOffset = 0;
        if (_step is not { } step)
        {
            GameException.LogWarning(this, PriorityLevels.High, "The marker's walk from step {0} has no step to stand on; it stops.", _walkStartId);
            Orientation = TimeOrientations.Still;
            IsEnabled = false;
            return;
        }

        GameException.LogWarning(this, PriorityLevels.High, "The marker's walk from step {0} runs past the trail's end at step {1}; it stops there.", _walkStartId, step.PositionId);
        Transform.Position = step.WorldPosition;
        OnPositionReachedEvent?.Invoke(this, step.PositionId);
        DoReset();
    }
}
