using System.Collections;
using Engine.Objects;

namespace Engine.Routines;

/// <summary>The handle of a running cooperative routine; another routine can yield it to wait for its end.</summary>
public sealed class Routine
{
    private readonly IEnumerator _body;
    private readonly RoutineScheduler _scheduler;
    private List<Routine>? _waiters;
    private object? _wait;
    private double _resumeAt;
    private int _lastStepFrame = -1;

    internal Routine(RoutineScheduler scheduler, Component owner, IEnumerator body, Routine? nestedIn)
    {
        _scheduler = scheduler;
        Owner = owner;
        _body = body;
        NestedIn = nestedIn;
    }

    public Component Owner { get; }

    /// <summary>True once the body has ended, thrown or been stopped.</summary>
    public bool IsDone { get; private set; }

    public bool WasStopped { get; private set; }

    /// <summary>The routine that yielded this one's body as a nested routine; stopping it stops this one.</summary>
    internal Routine? NestedIn { get; }

    /// <summary>Runs the body up to its next yield, going straight on past waits that are already over.</summary>
    internal void Step()
    {
        _lastStepFrame = _scheduler.FrameCount;
        while (!IsDone)
        {
            bool more;
            try
            {
                more = _body.MoveNext();
            }
            catch (Exception exception)
            {
                _scheduler.ReportFailure(exception, Owner);
                if (!IsDone)
                {
                    Finish(stopped: false);
                }

                return;
            }

            // The body may have stopped its own routine (or its owner's): it ended there, whatever it yielded.
            if (IsDone)
            {
                return;
            }

            if (!more)
            {
                Finish(stopped: false);
                return;
            }

            if (!BeginWait(_body.Current))
            {
                return;
            }
        }
    }

    /// <summary>Whether the frame's resume should step this routine now.</summary>
    internal bool IsReady()
    {
        if (IsDone || _lastStepFrame == _scheduler.FrameCount)
        {
            return false;
        }

        return _wait switch
        {
            null => true,
            WaitForSeconds => _scheduler.Time.Time >= _resumeAt,
            WaitForSecondsRealtime => _scheduler.Time.UnscaledTime >= _resumeAt,
            WaitUntil until => Test(until.Condition, expected: true),
            WaitWhile whileTrue => Test(whileTrue.Condition, expected: false),
            Routine => false,
            AsyncOperation operation => operation.IsDone,
            _ => true,
        };
    }

    internal void Stop()
    {
        if (!IsDone)
        {
            Finish(stopped: true);
        }
    }

    /// <summary>Sets up the wait for a yielded value; false when the routine must wait, true when it can go on at once.</summary>
    private bool BeginWait(object? yielded)
    {
        _wait = yielded;
        switch (yielded)
        {
            case WaitForSeconds seconds:
                _resumeAt = _scheduler.Time.Time + seconds.Seconds;
                return false;
            case WaitForSecondsRealtime seconds:
                _resumeAt = _scheduler.Time.UnscaledTime + seconds.Seconds;
                return false;
            case IEnumerator nested:
                var child = _scheduler.StartNested(Owner, nested, this);
                return Await(child);
            case Routine other:
                return Await(other);
            default:
                return false;
        }
    }

    private bool Await(Routine child)
    {
        if (child.IsDone)
        {
            _wait = null;
            return true;
        }

        _wait = child;
        (child._waiters ??= []).Add(this);
        return false;
    }

    private bool Test(Func<bool> condition, bool expected)
    {
        try
        {
            return condition() == expected;
        }
        catch (Exception exception)
        {
            _scheduler.ReportFailure(exception, Owner);
            Finish(stopped: false);
            return false;
        }
    }

    private void Finish(bool stopped)
    {
        IsDone = true;
        WasStopped = stopped;
        _wait = null;
        var waiters = _waiters;
        _waiters = null;
        if (waiters is null)
        {
            return;
        }

        foreach (var waiter in waiters)
        {
            if (waiter.IsDone)
            {
                continue;
            }

            waiter._wait = null;
            if (!stopped)
            {
                // The parent goes on in the frame its child finished.
                waiter.Step();
            }
        }
    }
}
