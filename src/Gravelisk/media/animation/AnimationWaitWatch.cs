using Engine.Objects;

namespace Orvandel.Core;

/// <summary>
/// Watches a wait on an animator that may never end when the data is wrong (a rebind that never
/// initialises, a state that is never reached): once it has lasted more than 5 s of real time it logs
/// one debug warning naming the object and what it waits for. The wait itself goes on.
/// </summary>
internal sealed class AnimationWaitWatch
{
    public const double WarningSeconds = 5.0;

    private double _startedAt = double.NaN;
    private bool _hasWarned;

    /// <summary>Starts counting now (the host's unscaled time), forgetting an earlier wait.</summary>
    public void Start(Component owner)
    {
        _startedAt = owner.Host.Time.UnscaledTime;
        _hasWarned = false;
    }

    public void Stop() => _startedAt = double.NaN;

    /// <summary>Warns once when the wait has lasted longer than <see cref="WarningSeconds"/>; starts counting on the first call.</summary>
    public void Check(Component owner, string waitsFor)
    {
        if (double.IsNaN(_startedAt))
        {
            Start(owner);
            return;
        }

        if (_hasWarned || owner.Host.Time.UnscaledTime - _startedAt <= WarningSeconds)
        {
            return;
        }

        _hasWarned = true;
        GameException.LogWarning(owner, PriorityLevels.Medium, "'{0}' has waited more than {1} s for {2}.", owner.Name, WarningSeconds, waitsFor);
    }
}
