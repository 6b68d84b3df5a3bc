namespace Orvandel.Core.Controllers.Scenes;

/// <summary>
/// Runs its initializer once, on its first frame, and ends with the initializer's result code; one marked
/// to run unattended ends at once with code 0 and leaves the initializer working.
/// </summary>
public class InitializeSceneBehaviour : SceneBehaviour
{
    internal InitializerAction? _initializer;
    internal bool _canExecuteUnattendedly;
    internal bool _hasInitExecuted;

    public bool HasInitExecuted => _hasInitExecuted;

    protected override void OnAwakeExecuting()
    {
        _hasInitExecuted = false;
        base.OnAwakeExecuting();
        if (_initializer is null)
        {
            GameException.LogException(this, true, "reference", "No initializer has been specified for '{0}'", GetType().Name);
        }
        else if (!_canExecuteUnattendedly)
        {
            _initializer.OnActionExecutionEndedEvent -= OnInitializerEnded;
            _initializer.OnActionExecutionEndedEvent += OnInitializerEnded;
        }
    }

    protected override void OnResetExecuting()
    {
        base.OnResetExecuting();
        _hasInitExecuted = false;
    }

    protected override void OnUpdateExecuting()
    {
        if (_hasInitExecuted)
        {
            return;
        }

        _hasInitExecuted = true;
        Initialize();
    }

    protected override void OnDestroyExecuting()
    {
        base.OnDestroyExecuting();
        _initializer.Dismiss(this);
    }

    private void Initialize()
    {
        // Without an initializer there is nothing to run; its absence was reported at creation.
        if (!Exists(_initializer))
        {
            return;
        }

        _initializer.DoReset();
        _initializer.Execute(0);
        if (_canExecuteUnattendedly)
        {
            EndBehaviour(_targetStateOnEnd, 0);
        }
    }

    private void OnInitializerEnded(IAction sender, int resultCode) => EndBehaviour(_targetStateOnEnd, resultCode);
}
