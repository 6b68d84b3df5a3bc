namespace Engine.Platform;

/// <summary>
/// The scripted scheduler of tests: answers wait, on a clock of their own, until the test advances it;
/// they then run on the test's thread, or on a worker thread to show how the callers hand them over.
/// </summary>
public sealed class ManualKitScheduler : KitScheduler
{
    private readonly Lock _lock = new();
    private readonly List<(TimeSpan Due, long Order, Action Answer)> _pending = [];
    private long _order;

    public TimeSpan Now { get; private set; }

    public int PendingCount
    {
        get
        {
            lock (_lock)
            {
                return _pending.Count;
            }
        }
    }

    public override void Post(TimeSpan delay, Action answer)
    {
        ArgumentNullException.ThrowIfNull(answer);
        lock (_lock)
        {
            _pending.Add((Now + (delay > TimeSpan.Zero ? delay : TimeSpan.Zero), _order++, answer));
        }
    }

    /// <summary>Moves the clock on and runs every answer that has come due, in order, on the calling thread.</summary>
    public int Advance(TimeSpan by)
    {
        Now += by > TimeSpan.Zero ? by : TimeSpan.Zero;
        var ran = 0;
        while (TakeDue() is { } answer)
        {
            answer();
            ran++;
        }

        return ran;
    }

    /// <summary>Runs what is due now on the calling thread.</summary>
    public int RunDue() => Advance(TimeSpan.Zero);

    /// <summary>Runs what is due now on a worker thread and waits for it, as a kit's own thread would.</summary>
    public int RunDueOnWorker()
    {
        var ran = 0;
        var worker = new Thread(() => ran = RunDue()) { IsBackground = true, Name = "kit answer" };
        worker.Start();
        worker.Join();
        return ran;
    }

    private Action? TakeDue()
    {
        lock (_lock)
        {
            var best = -1;
            for (var i = 0; i < _pending.Count; i++)
            {
                var entry = _pending[i];
                if (entry.Due <= Now && (best < 0 || entry.Due < _pending[best].Due || (entry.Due == _pending[best].Due && entry.Order < _pending[best].Order)))
                {
                    best = i;
                }
            }

            if (best < 0)
            {
                return null;
            }

            var answer = _pending[best].Answer;
            _pending.RemoveAt(best);
            return answer;
        }
    }
}
