/*
 * Supplies two concrete profiles with their data and builders, so that tests can decide when and
 * how a save or load ends. CoinsProfilerAction works without a thread: its routines record the
 * call and stay open until the test calls End, unless EndAtOnceWith is set. FileProfilerAction
 * does real file work on a worker, and both of its bodies pass through Body first, where the gate,
 * the reachability check and the planned exception sit. Result codes are 1 for success and 0 for
 * failure in the file builder. Tests set the switches before the step they want to influence and
 * read the counters and lists afterwards.
 */
using System.Collections;
using System.ComponentModel;
using System.Globalization;
using Engine.Platform;
using Orvandel.Core.Profiles;

namespace Gravelisk.Tests.Core.Profiles;

/// <summary>A profile whose builder runs on the main thread and ends when the test says so.</summary>
internal sealed class CoinsProfiler : PlayerProfilerBase<CoinsProfiler, CoinsProfilerAction, CoinsProfiler.CoinsData>
{
    protected override void OnUpdateExecuting()
    {
    }

    internal sealed class CoinsData : PlayerProfilerDataBase<CoinsData>
    {
        private int _coins;
        private bool _hasBought;

        public int Coins
        {
            get => _coins;
            // Writing through SetValue, not to the field, is what lets the base raise its notice
            // when the value differs.
            set => SetValue(ref _coins, value);
        }

        public bool HasBought
        {
            get => _hasBought;
            set => SetValue(ref _hasBought, value);
        }

        public override bool UpdateDataFromOther(CoinsData? other)
        {
            // The base copies the shared values and returns false for a null source, so other is
            // known to be non-null below.
            if (!base.UpdateDataFromOther(other))
            {
                return false;
            }

            // Copied through the properties, so a value that differs raises a notice here too.
            Coins = other!.Coins;
            HasBought = other.HasBought;
            return true;
        }
    }
}

internal sealed class CoinsProfilerAction : ProfilerActionBase<CoinsProfiler, CoinsProfilerAction, CoinsProfiler.CoinsData>
{
    public List<Actions> Started { get; } = [];

    /// <summary>When set, each routine ends the work at once with this code.</summary>
    public int? EndAtOnceWith { get; set; }

    /// <summary>What a load copies into the live data, as a builder reading its store would.</summary>
    public int? LoadedCoins { get; set; }

    /// <summary>
    /// Counts calls to SerializeOnQuit, including those told to report failure.
    /// </summary>
    public int QuitSaves { get; private set; }

    public bool QuitSaveSucceeds { get; set; } = true;

    public void End(int code) => MarkActionAsEnded(code);

    /// <summary>
    /// Only counts and reports the chosen result; no data is stored.
    /// </summary>
    public override bool SerializeOnQuit()
    {
        QuitSaves++;
        return QuitSaveSucceeds;
    }

    protected override IEnumerator OnSerialize()
    {
        Started.Add(Actions.Serialize);
        // Null leaves the action running until End is called. Code 0 is a real value and ends it
        // at once.
        if (EndAtOnceWith is { } code)
        {
            MarkActionAsEnded(code);
        }

        // Makes the method an iterator, so its body runs when the routine is first advanced, not
        // when it is called. Finishing the routine is separate from ending the action, which takes
        // MarkActionAsEnded.
        yield break;
    }

    protected override IEnumerator OnDeserialize()
    {
        Started.Add(Actions.Deserialize);
        // The live data is filled before the action is marked as ended, so listeners to the end
        // see the loaded coins.
        if (LoadedCoins is { } coins && Profiler is { } profiler)
        {
            profiler.Data.Coins = coins;
        }

        if (EndAtOnceWith is { } code)
        {
            MarkActionAsEnded(code);
        }

        yield break;
    }
}

/// <summary>
/// A profile kept in a small text file ("coins;bought;id") by the threaded builder. The bodies can be
/// held at a gate, report progress, throw, or check reachability, so tests can place every step.
/// </summary>
internal sealed class FileProfiler : MatchProfilerBase<FileProfiler, FileProfilerAction, FileProfiler.FileData>
{
    protected override void OnUpdateExecuting()
    {
    }

    internal sealed class FileData : MatchProfilerDataBase<FileData>
    {
        private int _coins;
        private int _level;

        public int Coins
        {
            get => _coins;
            set => SetValue(ref _coins, value);
        }

        public int Level
        {
            get => _level;
            set => SetValue(ref _level, value);
        }

        public override bool UpdateDataFromOther(FileData? other)
        {
            if (!base.UpdateDataFromOther(other))
            {
                return false;
            }

            Coins = other!.Coins;
            Level = other.Level;
            return true;
        }
    }
}

internal sealed class FileProfilerAction : ThreadedProfilerActionBase<FileProfiler, FileProfilerAction, FileProfiler.FileData>
{
    /// <summary>While reset, bodies wait here before touching the file.</summary>
    public ManualResetEventSlim Gate { get; } = new(true);

    /// <summary>Set once a body has reached the gate.</summary>
    public ManualResetEventSlim AtGate { get; } = new(false);

    public Exception? ThrowInBody { get; set; }

    /// <summary>When set, reading a completion's result throws, as a careless result reader would.</summary>
    public bool ThrowInResult { get; set; }

    public bool CheckReachability { get; set; }

    public bool? LastReachability { get; private set; }

    public List<string> Paths { get; } = [];

    public int QuitWrites { get; private set; }

    /// <summary>
    /// Coins 8, level 0 and id "owner" give "8;0;owner"; an empty id gives "8;0;". The id must hold
    /// no semicolon, because a load takes just the third part.
    /// </summary>
    public static string Encode(FileProfiler.FileData data) => string.Create(CultureInfo.InvariantCulture, $"{data.Coins};{data.Level};{data.PlayerId}");

    protected override void OnSerializationWorkerStartsEvent(object? sender, DoWorkEventArgs e)
    {
        var path = (string)e.Argument!;
        Body(path);
        // DataToSerialize is the copy taken when the save started, so later changes to the live
        // data do not reach this write.
        SaveFiles.WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(Encode(DataToSerialize!)));
        e.Result = true;
    }

    /// <summary>Ends the current execution from outside, leaving any worker running.</summary>
    public void ForceEnd(int code) => MarkActionAsEnded(code);

    /// <summary>
    /// Error is tested before Result because reading Result after a body has thrown would itself
    /// throw.
    /// </summary>
    protected override int GetSerializationResultCode(RunWorkerCompletedEventArgs e) => ThrowInResult ? throw new InvalidOperationException("no result") : e.Error is null && e.Result is true ? 1 : 0;

    protected override void OnDeserializationWorkerStartsEvent(object? sender, DoWorkEventArgs e)
    {
        var path = (string)e.Argument!;
        Body(path);
        ((BackgroundWorker)sender!).ReportProgress(40);
        var parts = File.ReadAllText(path).Split(';');
        var data = new FileProfiler.FileData
        {
            Coins = int.Parse(parts[0], CultureInfo.InvariantCulture),
            Level = int.Parse(parts[1], CultureInfo.InvariantCulture),
            PlayerId = parts[2],
        };
        // The body runs on a worker, so it hands the data over here and leaves the live data
        // alone; that is updated later on the main thread.
        SetLoadedData(data);
        e.Result = true;
    }

    protected override int GetDeserializationResultCode(RunWorkerCompletedEventArgs e) => ThrowInResult ? throw new InvalidOperationException("no result") : e.Error is null && e.Result is true ? 1 : 0;

    /// <summary>
    /// Writes straight to the file without going through Body, so neither a closed gate nor
    /// ThrowInBody affects a quit write.
    /// </summary>
    protected override bool SerializeLocallyOnQuit(FileProfiler.FileData data, string filePath)
    {
        QuitWrites++;
        SaveFiles.WriteAllBytes(filePath, System.Text.Encoding.UTF8.GetBytes(Encode(data)));
        return true;
    }

    private void Body(string path)
    {
        // Bodies add their path from worker threads, hence the lock.
        lock (Paths)
        {
            Paths.Add(path);
        }

        // Set before the wait, so a test that sees AtGate knows the worker has arrived. It is not
        // reset here and so tells of the first arrival only.
        AtGate.Set();
        Gate.Wait();
        if (CheckReachability)
        {
            // With a remote backend this blocks the worker until the main thread has an answer or
            // the wait runs out, so the test must keep running frames.
            LastReachability = CanReachInternet(DefaultSecondaryUrlTarget);
        }

        // Read after the gate, so a test can still set it while the worker is held. The worker
        // hands the exception to the completion as its Error.
        if (ThrowInBody is { } exception)
        {
            throw exception;
        }
    }
}
