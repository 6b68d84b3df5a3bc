using System.Globalization;
using Engine.Loop;
using Engine.Scenes;
using Engine.Time;

namespace Orvandel.Gravelisk.Desktop;

/// <summary>
/// On debug runs, a log line every 30 s of real time with the GC heap (all of it, garbage included, and what a
/// full collection then keeps), the process's memory and the slowest frame since the line before, told apart from the frames that load or unload a scene (and the frame after, which
/// draws the new scene first), so that a long run (tools/soak.sh) can check the game's memory and smoothness.
/// </summary>
public sealed class RunStats : IDisposable
{
    public const double IntervalSeconds = 30;

    private readonly EngineHost _host;
    private readonly IClock _clock;
    private double _lineStarted;
    private double _frameStarted;
    private int _loadingFrames;
    private int _frames;
    private double _slowest;
    private double _slowestLoading;

    public RunStats(EngineHost host, IClock clock)
    {
        _host = host;
        _clock = clock;
        _lineStarted = clock.Seconds;
        host.Scenes.SceneLoaded += OnSceneLoaded;
        host.Scenes.SceneUnloaded += OnSceneUnloaded;
    }

    public void BeginFrame()
    {
        if (_host.Scenes.HasPendingWork)
        {
            _loadingFrames = 2;
        }

        _frameStarted = _clock.Seconds;
    }

    public void EndFrame()
    {
        var now = _clock.Seconds;
        var milliseconds = (now - _frameStarted) * 1000;
        _frames++;
        if (_loadingFrames > 0)
        {
            _loadingFrames--;
            _slowestLoading = Math.Max(_slowestLoading, milliseconds);
        }
        else
        {
            _slowest = Math.Max(_slowest, milliseconds);
        }

        if (now - _lineStarted < IntervalSeconds)
        {
            return;
        }

        var heap = GC.GetTotalMemory(false) / 1048576.0;
        var live = LiveHeapMegabytes();
        var workingSet = Environment.WorkingSet / 1048576.0;
        _host.Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"Run stats: GC heap {heap:0.0} MB, {live:0.0} MB live after a full collection, working set {workingSet:0.0} MB, {_frames} frames in {now - _lineStarted:0} s, the slowest {_slowest:0} ms outside scene loads, {_slowestLoading:0} ms with one."));
        _lineStarted = now;
        _frames = 0;
        _slowest = 0;
        _slowestLoading = 0;
    }

    /// <summary>
    /// What a full blocking collection, made now, keeps. The heap's own figure counts garbage not yet collected,
    /// which saws up and down by hundreds of megabytes as the oldest generation fills, and the collector's own
    /// figures of its last full collection depend on when that came (one in the middle of a scene load counts
    /// both scenes): a growth of what the game keeps shows only here. The collection stalls the game for tens of
    /// milliseconds between two frames, which is why only debug runs make it, once a line.
    /// </summary>
    public static double LiveHeapMegabytes()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: false);
        return GC.GetTotalMemory(false) / 1048576.0;
    }

    public void Dispose()
    {
        _host.Scenes.SceneLoaded -= OnSceneLoaded;
        _host.Scenes.SceneUnloaded -= OnSceneUnloaded;
    }

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode) => _loadingFrames = 2;

    private void OnSceneUnloaded(Scene scene) => _loadingFrames = 2;
}
