using System.Collections;
using System.ComponentModel;
using Engine.Platform;
using Engine.Threading;

namespace Orvandel.Core.Profiles;

/// <summary>
/// The builder of a profile kept in a file: a worker that writes and one that reads, each handed the
/// file's path. A save serializes a copy of the data taken on the main thread when it starts, so changes
/// made meanwhile never tear it; a load hands its result back with <see cref="SetLoadedData"/>, and the
/// live data takes it on the main thread before the end is reported. The bodies may ask
/// <see cref="CanReachInternet"/>, a bounded wait for a probe that runs on the main thread.
/// </summary>
public abstract class ThreadedProfilerActionBase<TProfiler, TThreadedProfilerAction, TProfilerData> : ProfilerActionBase<TProfiler, TThreadedProfilerAction, TProfilerData>
    where TProfiler : ProfileControllerBase<TProfiler, TThreadedProfilerAction, TProfilerData>
    where TThreadedProfilerAction : ThreadedProfilerActionBase<TProfiler, TThreadedProfilerAction, TProfilerData>
    where TProfilerData : ProfileControllerBase.ProfilerDataBase<TProfilerData>, new()
{
    /// <summary>Milliseconds between two looks of a worker waiting for the probe's answer.</summary>
    public const int DefaultThreadWait = 16;

    /// <summary>Seconds after which each probe request counts as timed out.</summary>
    public const int DefaultTimeOutWait = 3;

    /// <summary>Seconds after which a worker stops waiting for the probe at all (the main thread may never run it).</summary>
    public const int DefaultCheckBound = 10;

    internal int _checkBoundMilliseconds = DefaultCheckBound * 1000;
    internal WaitableBackgroundWorker? _serializationWorker;
    internal WaitableBackgroundWorker? _deserializationWorker;

    private TProfilerData? _dataToSerialize;
    private TProfilerData? _loadedData;

    public event OnProgressChangedHandler? OnProgressChangedEvent;

    /// <summary>The page probed first (the program's setting).</summary>
    public static string DefaultPrimaryUrlTarget => HelpersOnExtensions.DefaultPrimaryUrlTarget;

    /// <summary>The page probed when the first fails; the bodies pass it as the secondary target.</summary>
    public static string DefaultSecondaryUrlTarget => HelpersOnExtensions.DefaultSecondaryUrlTarget;

    /// <summary>The last reported percentage; 0 after a reset.</summary>
    public int Percentage { get; private set; }

    /// <summary>The copy of the data that the running save writes (taken on the main thread as it started).</summary>
    protected TProfilerData? DataToSerialize => Volatile.Read(ref _dataToSerialize);

    public sealed override bool WaitForRunningWork(int millisecondsTimeout)
    {
        var save = _serializationWorker?.WaitForBody(millisecondsTimeout) ?? true;
        var load = _deserializationWorker?.WaitForBody(millisecondsTimeout) ?? true;
        return save && load;
    }

    /// <summary>The last save body's outcome as its result code reads it; a body still running has not succeeded yet.</summary>
    public sealed override bool HasLastSaveSucceeded
        => _serializationWorker is { IsWorking: false } worker
            && CompletionCode(GetSerializationResultCode, new RunWorkerCompletedEventArgs(worker.LastResult, worker.LastError, false)) == 1;

    /// <summary>The load body's data, when it has finished and succeeded, taken by the profile now: the main thread will not pump its end any more.</summary>
    public sealed override bool FinishLoadOnQuit()
    {
        if (_deserializationWorker is not { IsWorking: false } worker || Profiler is not { } profiler
            || CompletionCode(GetDeserializationResultCode, new RunWorkerCompletedEventArgs(worker.LastResult, worker.LastError, false)) != 1
            || Interlocked.Exchange(ref _loadedData, null) is not { } loaded)
        {
            return false;
        }

        profiler.TakeLoadedData(loaded);
        return true;
    }

    public sealed override bool SerializeOnQuit()
    {
        if (FilePath() is not { } path || Profiler is not { } profiler)
        {
            return false;
        }

        try
        {
            return SerializeLocallyOnQuit(profiler.CopyOfData(), path);
        }
        catch (Exception exception)
        {
            GameException.LogWarning(this, PriorityLevels.High, "Saving '{0}' on quit failed: {1}", GetType().Name, exception.Message);
            return false;
        }
    }

    /// <summary>The save body, on the serialization worker: the argument is the file's path; the body stores its result.</summary>
    protected abstract void OnSerializationWorkerStartsEvent(object? sender, DoWorkEventArgs e);

    /// <summary>On the main thread: the save's result (or the error that escaped the body) as a code, 1 for success.</summary>
    protected abstract int GetSerializationResultCode(RunWorkerCompletedEventArgs e);

    /// <summary>The load body, on the deserialization worker; it hands the data to apply to <see cref="SetLoadedData"/>.</summary>
    protected abstract void OnDeserializationWorkerStartsEvent(object? sender, DoWorkEventArgs e);

    protected abstract int GetDeserializationResultCode(RunWorkerCompletedEventArgs e);

    /// <summary>Writes the given copy of the data into the file at once, locally only; for quitting.</summary>
    protected abstract bool SerializeLocallyOnQuit(TProfilerData data, string filePath);

    /// <summary>From the load body: the data that the live profile takes, on the main thread, when the load succeeds.</summary>
    protected void SetLoadedData(TProfilerData? data) => Volatile.Write(ref _loadedData, data);

    /// <summary>
    /// For the bodies, on their worker: whether the backend can be reached. A backend that is always
    /// reachable (the local stand-in) answers at once; otherwise a probe runs on the main thread and the
    /// worker waits for it, never longer than <see cref="DefaultCheckBound"/> seconds.
    /// </summary>
    protected bool CanReachInternet(string? secondaryTarget)
    {
        try
        {
            if (Factory.GetManager<IBackendReachability>() is not { IsAlwaysReachable: false })
            {
                return true;
            }

            var dispatcher = Factory.GetManager<DispatchManager>();
            if (!Exists(dispatcher) || DispatchManager.InternetReachability == NetworkReachability.NotReachable)
            {
                GameException.LogWarning(PriorityLevels.Low, "No Internet reachability detected.");
                return false;
            }

            // 0: no answer yet, 1: reachable, 2: not; the main thread writes it once.
            var answer = new int[1];
            dispatcher.EnqueueAsync(() =>
            {
                if (Exists(this))
                {
                    StartRoutine(CheckInternetCoroutine(secondaryTarget, ok => Volatile.Write(ref answer[0], ok ? 1 : 2)));
                }
                else
                {
                    Volatile.Write(ref answer[0], 2);
                }
            });

            for (var waited = 0; ; waited += DefaultThreadWait)
            {
                var value = Volatile.Read(ref answer[0]);
                if (value != 0)
                {
                    return value == 1;
                }

                if (waited >= _checkBoundMilliseconds)
                {
                    GameException.LogWarning(PriorityLevels.Low, "The Internet check for '{0}' has had no answer within {1} ms.", GetType().Name, _checkBoundMilliseconds);
                    return false;
                }

                ThreadWait.Sleep(DefaultThreadWait);
            }
        }
        catch (Exception exception)
        {
            GameException.LogWarning(PriorityLevels.Low, "An exception occurred when attempting to reach the Internet: '{0}'.", exception.Message);
            return false;
        }
    }

    protected override void OnAwakeExecuting()
    {
        _serializationWorker = BuildWorker(OnSerializationWorkerStartsEvent, OnSerializationCompleted);
        _deserializationWorker = BuildWorker(OnDeserializationWorkerStartsEvent, OnDeserializationCompleted);
        base.OnAwakeExecuting();
    }

    protected override void OnResetExecuting()
    {
        base.OnResetExecuting();
        Percentage = 0;
    }

    protected override void OnDestroyExecuting()
    {
        base.OnDestroyExecuting();
        OnProgressChangedEvent = null;

        // A worker still running is left to finish; its completion reaches no handler.
        if (_serializationWorker is { } save)
        {
            save.DoWork -= OnSerializationWorkerStartsEvent;
            save.RunWorkerCompleted -= OnSerializationCompleted;
            save.ProgressChanged -= OnProgressChanged;
        }

        if (_deserializationWorker is { } load)
        {
            load.DoWork -= OnDeserializationWorkerStartsEvent;
            load.RunWorkerCompleted -= OnDeserializationCompleted;
            load.ProgressChanged -= OnProgressChanged;
        }
    }

    protected sealed override IEnumerator OnSerialize() => StartWorker(_serializationWorker, isSave: true);

    protected sealed override IEnumerator OnDeserialize() => StartWorker(_deserializationWorker, isSave: false);

    private WaitableBackgroundWorker BuildWorker(DoWorkEventHandler body, RunWorkerCompletedEventHandler completed)
    {
        var worker = new WaitableBackgroundWorker(Host.SyncContext) { WorkerReportsProgress = true, WorkerSupportsCancellation = false };
        worker.DoWork -= body;
        worker.DoWork += body;
        worker.RunWorkerCompleted -= completed;
        worker.RunWorkerCompleted += completed;
        worker.ProgressChanged -= OnProgressChanged;
        worker.ProgressChanged += OnProgressChanged;
        return worker;
    }

    private IEnumerator StartWorker(WaitableBackgroundWorker? worker, bool isSave)
    {
        if (_serializationWorker?.IsBusy == true || _deserializationWorker?.IsBusy == true)
        {
            var busy = _serializationWorker?.IsBusy == true ? "serialization" : "deserialization";

            // The deserialization refusal keeps the serialization text; both are what the log has always said.
            GameException.LogWarning(this, PriorityLevels.Medium, "Cannot start serialization for '{0}' when a {1} task is still running.", GetType().Name, busy);

            // Ended as failed, so the refused execution does not keep the action busy for good.
            MarkActionAsEnded(0);
            yield break;
        }

        yield return null;
        if (worker is null || FilePath() is not { } path || Profiler is not { } profiler)
        {
            MarkActionAsEnded(0);
            yield break;
        }

        if (isSave)
        {
            Volatile.Write(ref _dataToSerialize, profiler.CopyOfData());
        }
        else
        {
            SetLoadedData(null);
        }

        worker.Start(path);
    }

    private string? FilePath()
    {
        if (Profiler is not { } profiler || !Exists(profiler))
        {
            return null;
        }

        var folder = DispatchManager.PersistentDataPath;
        if (string.IsNullOrEmpty(folder))
        {
            GameException.LogWarning(this, PriorityLevels.High, "There is no data folder for the file of '{0}'.", profiler.GetType().Name);
            return null;
        }

        return Path.Combine(folder, profiler.FileName);
    }

    private void OnSerializationCompleted(object? sender, RunWorkerCompletedEventArgs e)
    {
        var code = CompletionCode(GetSerializationResultCode, e);
        Volatile.Write(ref _dataToSerialize, null);
        MarkActionAsEnded(code);
    }

    private void OnDeserializationCompleted(object? sender, RunWorkerCompletedEventArgs e)
    {
        var code = CompletionCode(GetDeserializationResultCode, e);
        var loaded = Interlocked.Exchange(ref _loadedData, null);

        // Applied here, on the main thread, while the controller still reads Loading: change notices
        // then only mark the data dirty and start no save.
        if (code == 1 && loaded is not null && Profiler is { } profiler && Exists(profiler))
        {
            profiler.TakeLoadedData(loaded);
        }

        MarkActionAsEnded(code);
    }

    /// <summary>The subclass's code for a completion; one that throws counts as a failure rather than leaving the action running.</summary>
    private int CompletionCode(Func<RunWorkerCompletedEventArgs, int> read, RunWorkerCompletedEventArgs e)
    {
        try
        {
            return read(e);
        }
        catch (Exception exception)
        {
            GameException.LogWarning(this, PriorityLevels.High, "The result of '{0}' cannot be read: {1}", GetType().Name, exception.Message);
            return 0;
        }
    }

    private void OnProgressChanged(object? sender, ProgressChangedEventArgs e)
    {
        Percentage = e.ProgressPercentage;
        OnProgressChangedEvent?.Invoke(this, Percentage, e.UserState);
    }

    private IEnumerator CheckInternetCoroutine(string? secondaryTarget, Action<bool> action)
        => HelpersOnExtensions.CheckInternetCoroutine(secondaryTarget, action, DefaultTimeOutWait, LogCheckMessage);

    private void LogCheckMessage(string url, bool isOk, string? error)
    {
        var detail = isOk ? string.Empty : string.Format(System.Globalization.CultureInfo.InvariantCulture, " with error: '{0}'", error ?? string.Empty);
        GameException.LogWarning(this, PriorityLevels.Low, "Internet check {0} for '{1}' on {2}{3}.", isOk ? "succeeded" : "failed", url, GetType().Name, detail);
    }
}
