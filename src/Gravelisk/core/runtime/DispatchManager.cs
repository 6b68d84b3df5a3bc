using Engine.Loop;
using Engine.Platform;
using Engine.Threading;

namespace Orvandel.Core;

/// <summary>
/// The bridge from worker threads to the main thread: workers hand it actions, which it runs in its own
/// tick. It also caches the application values that workers need, refreshing focus and reachability
/// every 3 seconds of scaled frame time.
/// </summary>
public sealed class DispatchManager : ManagerBase<DispatchManager>
{
    internal const int EnqueuePollMilliseconds = 5;

    internal Thread? _mainThread;
    internal readonly Lock _lockObject = new();
    internal readonly Queue<Action> _pendingActions = new();
    internal float _appValuesUpdateWait = 3f;
    internal float _elapsedAppUpdateTime;

    public static string? AppVersion { get; private set; }

    public static RuntimePlatform AppPlatform { get; private set; }

    public static string? AppIdentifier { get; private set; }

    public static bool IsDebugBuild { get; private set; }

    public static bool IsEditor { get; private set; }

    public static bool IsPlaying { get; private set; }

    public static bool IsFocused { get; private set; }

    public static bool IsConsole { get; private set; }

    public static bool IsMobile { get; private set; }

    public static bool IsWeb { get; private set; }

    public static string? DataPath { get; private set; }

    public static string? PersistentDataPath { get; private set; }

    public static string? TemporaryCachePath { get; private set; }

    public static string? StreamingAssetsPath { get; private set; }

    public static NetworkReachability InternetReachability { get; private set; }

    public bool IsMainThread => Thread.CurrentThread == _mainThread;

    public int PendingCount
    {
        get
        {
            lock (_lockObject)
            {
                return _pendingActions.Count;
            }
        }
    }

    /// <summary>On the main thread runs the action at once; from any other thread queues it and returns.</summary>
    public void EnqueueAsync(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (IsMainThread)
        {
            action();
            return;
        }

        lock (_lockObject)
        {
            _pendingActions.Enqueue(action);
        }
    }

    /// <summary>Runs the action on the main thread and returns once it has run (also when it threw there).</summary>
    public void Enqueue(Action action) => Enqueue(action, Timeout.Infinite);

    /// <summary>
    /// As <see cref="Enqueue(Action)"/>, but a worker gives up waiting after the time-out when the main
    /// thread has not started the action by then: false, and the action is taken out of the queue, so
    /// it never runs. One the main thread has started is waited for.
    /// </summary>
    public bool Enqueue(Action action, int timeoutMilliseconds)
    {
        ArgumentNullException.ThrowIfNull(action);
        const int Queued = 0, Started = 1, Abandoned = 2;
        var stage = Queued;
        var hasRun = 0;
        void Runner()
        {
            if (Interlocked.CompareExchange(ref stage, Started, Queued) != Queued)
            {
                return;
            }

            try
            {
                action();
            }
            finally
            {
                Volatile.Write(ref hasRun, 1);
            }
        }

        Action runner = Runner;
        EnqueueAsync(runner);
        var waited = 0;
        while (Volatile.Read(ref hasRun) == 0)
        {
            if (timeoutMilliseconds >= 0 && waited >= timeoutMilliseconds
                && Interlocked.CompareExchange(ref stage, Abandoned, Queued) == Queued)
            {
                Drop(runner);
                return false;
            }

            ThreadWait.Sleep(EnqueuePollMilliseconds);
            waited += EnqueuePollMilliseconds;
        }

        return true;
    }

    protected override void OnAwakeExecuting()
    {
        _mainThread ??= Thread.CurrentThread;
        var app = Host.Application;
        AppVersion = app.Version;
        AppPlatform = app.Platform;
        AppIdentifier = app.Identifier;
        IsDebugBuild = app.IsDebugBuild;
        IsEditor = app.IsEditor;
        IsPlaying = app.IsPlaying;
        IsFocused = app.IsFocused;
        IsConsole = app.IsConsole;
        IsMobile = app.IsMobile;
        IsWeb = app.IsWeb;
        DataPath = app.DataPath;
        PersistentDataPath = app.PersistentDataPath;
        TemporaryCachePath = app.TemporaryCachePath;
        StreamingAssetsPath = app.StreamingAssetsPath;
        InternetReachability = app.InternetReachability;
    }

    protected override void OnResetExecuting()
    {
        base.OnResetExecuting();
        lock (_lockObject)
        {
            _pendingActions.Clear();
        }

        _elapsedAppUpdateTime = 0f;
    }

    protected override void OnUpdateExecuting()
    {
        lock (_lockObject)
        {
            _elapsedAppUpdateTime += Host.Time.DeltaTime;
            if (_elapsedAppUpdateTime >= _appValuesUpdateWait)
            {
                IsFocused = Host.Application.IsFocused;
                InternetReachability = Host.Application.InternetReachability;
                _elapsedAppUpdateTime -= _appValuesUpdateWait;
            }

            // An action that throws leaves the rest queued for the next tick.
            while (_pendingActions.Count > 0)
            {
                _pendingActions.Dequeue()();
            }
        }
    }

    protected override void OnDestroyExecuting()
    {
        base.OnDestroyExecuting();
        lock (_lockObject)
        {
            _pendingActions.Clear();
        }
    }

    private void Drop(Action runner)
    {
        lock (_lockObject)
        {
            var kept = _pendingActions.Where(a => a != runner).ToArray();
            _pendingActions.Clear();
            foreach (var pending in kept)
            {
                _pendingActions.Enqueue(pending);
            }
        }
    }

    /// <summary>Forgets the cached values, as before any dispatcher existed (tests).</summary>
    internal static void ClearCachedValues()
    {
        AppVersion = null;
        AppPlatform = default;
        AppIdentifier = null;
        IsDebugBuild = false;
        IsEditor = false;
        IsPlaying = false;
        IsFocused = false;
        IsConsole = false;
        IsMobile = false;
        IsWeb = false;
        DataPath = null;
        PersistentDataPath = null;
        TemporaryCachePath = null;
        StreamingAssetsPath = null;
        InternetReachability = default;
    }
}
