using Engine.Time;

namespace Engine.Platform.Ads;

/// <summary>
/// The video-ads service's local stand-in. Each placement has an ad ready some seconds after start and
/// again some seconds after each show (on the host's clock); a show plays the "video" through its prompt
/// and answers the callback through the scheduler. It can be unsupported, not initialised, throw when
/// asked, or never call back.
/// </summary>
public sealed class LocalVideoAdsService : IVideoAdsService
{
    private readonly Lock _lock = new();
    private readonly KitScheduler _scheduler;
    private readonly IClock _clock;
    private readonly IAdPlaybackPrompt _prompt;
    private readonly Dictionary<string, double> _readyAt = new(StringComparer.Ordinal);
    private int _showing;

    public LocalVideoAdsService(KitScheduler scheduler, IClock clock, IAdPlaybackPrompt? prompt = null)
    {
        _scheduler = scheduler ?? throw new ArgumentNullException(nameof(scheduler));
        _clock = clock ?? throw new ArgumentNullException(nameof(clock));
        // Without a prompt nobody can answer: the question stays open, as a window nobody looks at.
        _prompt = prompt ?? new ScriptedAdPlaybackPrompt();
    }

    public bool IsSupported { get; set; } = true;

    public bool IsInitialized { get; set; } = true;

    public bool IsShowing => Volatile.Read(ref _showing) > 0;

    public string NetworkName { get; set; } = "Local Lanterns";

    /// <summary>Seconds after start before a placement first has an ad.</summary>
    public double FirstReadySeconds { get; set; } = 3;

    /// <summary>Seconds after a show before the placement has an ad again.</summary>
    public double RefillSeconds { get; set; } = 20;

    /// <summary>Placements that never have an ad.</summary>
    public HashSet<string> EmptyPlacements { get; } = new(StringComparer.Ordinal);

    /// <summary>When set, asking for readiness throws it.</summary>
    public Exception? ReadyFailure { get; set; }

    /// <summary>When set, shows never call back.</summary>
    public bool NeverCallsBack { get; set; }

    public TimeSpan RewardedLength { get; set; } = TimeSpan.FromSeconds(5);

    public TimeSpan StandardLength { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>Placements whose videos may not be skipped.</summary>
    public HashSet<string> UnskippablePlacements { get; } = new(StringComparer.Ordinal) { "rewardedVideo" };

    public List<string> Shown { get; } = [];

    public bool IsReady(string placementId)
    {
        if (ReadyFailure is { } failure)
        {
            throw failure;
        }

        return HasAd(placementId);
    }

    private bool HasAd(string placementId)
    {
        if (!IsSupported || !IsInitialized || EmptyPlacements.Contains(placementId))
        {
            return false;
        }

        lock (_lock)
        {
            var due = _readyAt.TryGetValue(placementId, out var at) ? at : FirstReadySeconds;
            return _clock.Seconds >= due;
        }
    }

    /// <summary>Makes the placement ready now, or not until its next refill.</summary>
    public void SetReady(string placementId, bool ready)
    {
        lock (_lock)
        {
            _readyAt[placementId] = ready ? double.NegativeInfinity : double.PositiveInfinity;
        }
    }

    public void Show(string placementId) => Show(placementId, new AdShowOptions());

    public void Show(string placementId, AdShowOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var ready = HasAd(placementId);
        lock (_lock)
        {
            Shown.Add(placementId);
            _readyAt[placementId] = _clock.Seconds + RefillSeconds;
        }

        if (!ready)
        {
            _scheduler.Post(TimeSpan.Zero, () => options.ResultCallback?.Invoke(AdShowResult.Failed));
            return;
        }

        var skippable = !UnskippablePlacements.Contains(placementId);
        var length = skippable ? StandardLength : RewardedLength;
        Interlocked.Increment(ref _showing);
        _prompt.PlayAsync(new AdPlayback(placementId, length, skippable)).ContinueWith(
            played =>
            {
                var result = played.IsCompletedSuccessfully ? played.Result : AdShowResult.Failed;
                Interlocked.Decrement(ref _showing);
                if (!NeverCallsBack)
                {
                    _scheduler.Post(TimeSpan.Zero, () => options.ResultCallback?.Invoke(result));
                }
            },
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
    }
}
