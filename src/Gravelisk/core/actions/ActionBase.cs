using System.Collections;

namespace Orvandel.Core;

/// <summary>
/// One piece of work that lasts any number of frames, started with a parameter and ended with a result
/// code. The end is reported once both <see cref="OnExecute"/> has finished and the subclass has called
/// <see cref="MarkActionAsEnded"/>, in either order; a second <see cref="Execute"/> meanwhile is refused.
/// </summary>
public abstract class ActionBase<TParameter> : SceneObjectBase, IAction
{
    internal string _id = string.Empty;

    public event OnActionExecutionRequestedHandler? OnActionExecutionRequestedEvent;

    public event OnActionExecutionEndedHandler? OnActionExecutionEndedEvent;

    public string Id => _id;

    /// <summary>Set when an execution has ended; a reset leaves it.</summary>
    public bool HasBeenCalledOnce { get; private set; }

    protected internal bool IsBeingExecuted { get; private set; }

    /// <summary>The code of the current or last execution; 0 at the start of each one and after a reset.</summary>
    protected internal int ResultCode { get; private set; }

    public void Execute(TParameter parameter)
    {
        if (IsBeingExecuted)
        {
            GameException.LogException(this, false, "operation", "Attempting to execute unfinished action '{0}'.", GetType().Name);
            return;
        }

        IsBeingExecuted = true;
        IsEnabled = true;
        var routine = StartRoutine(ExecuteCoroutine(parameter));
        if (routine.WasStopped && IsBeingExecuted)
        {
            // The scheduler refused it (node inactive or destroyed): left marked, the action would refuse every later run.
            IsBeingExecuted = false;
            IsEnabled = false;
            GameException.LogException(this, false, "operation", "Action '{0}' could not start: its node is inactive or destroyed.", GetType().Name);
        }
    }

    /// <summary>Declares the current execution done; the running routine reports the end at its next check.</summary>
    protected void MarkActionAsEnded(int resultCode)
    {
        // The code goes first: the routine reads the flag, then the code.
        ResultCode = resultCode;
        IsBeingExecuted = false;
    }

    protected abstract IEnumerator OnExecute(TParameter parameter);

    protected override void OnCreate()
    {
        base.OnCreate();
        HasBeenCalledOnce = false;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        StopAllRoutines();
    }

    protected override bool CanActivateOnAwakeBeDisplayedOnEditor() => false;

    protected override void OnResetExecuting()
    {
        ResultCode = 0;
        if (HasBeenCalledOnce)
        {
            StopAllRoutines();
        }
    }

    /// <summary>Actions do no per-frame work of their own: they run through their routines.</summary>
    protected sealed override void OnUpdateExecuting()
    {
    }

    private IEnumerator ExecuteCoroutine(TParameter parameter)
    {
        OnActionExecutionRequestedEvent?.Invoke(this);

        // After the requested event: its subscribers still see the previous execution's code.
        ResultCode = 0;
        yield return StartRoutine(OnExecute(parameter));
        while (IsBeingExecuted)
        {
            yield return null;
        }

        HasBeenCalledOnce = true;
        IsEnabled = false;
        OnActionExecutionEndedEvent?.Invoke(this, ResultCode);
    }
}
