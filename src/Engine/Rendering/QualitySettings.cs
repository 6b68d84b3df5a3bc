namespace Engine.Rendering;

/// <summary>
/// How the window paces and scales its frames: vertical sync, the target frame rate and the render
/// scale. The host hands a changed set to a window that can apply it (<see cref="IQualitySettingsTarget"/>).
/// </summary>
public sealed class QualitySettings
{
    /// <summary>The target frame rate that leaves pacing to the platform.</summary>
    public const int PlatformDefaultFrameRate = -1;

    private int _vSyncCount;
    private int _targetFrameRate = PlatformDefaultFrameRate;
    private float _resolutionScalingFixedDpiFactor = 1f;

    /// <summary>Raised after any value changed.</summary>
    public event Action<QualitySettings>? Changed;

    /// <summary>0: no vertical sync; 1: every vertical blank; 2: every second vertical blank.</summary>
    public int VSyncCount
    {
        get => _vSyncCount;
        set => Set(ref _vSyncCount, Math.Clamp(value, 0, 2));
    }

    /// <summary>Frames per second the window aims at without vertical sync; 0 or below leaves it to the platform.</summary>
    public int TargetFrameRate
    {
        get => _targetFrameRate;
        set => Set(ref _targetFrameRate, value > 0 ? value : PlatformDefaultFrameRate);
    }

    /// <summary>The window's render scale: 1 draws at full resolution; a value that is not above 0 reads 1.</summary>
    public float ResolutionScalingFixedDpiFactor
    {
        get => _resolutionScalingFixedDpiFactor;
        set => Set(ref _resolutionScalingFixedDpiFactor, float.IsFinite(value) && value > 0f ? value : 1f);
    }

    /// <summary>Counts the changes, so a window can tell whether it has applied the latest values.</summary>
    public int Version { get; private set; }

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
        {
            return;
        }

        field = value;
        Version++;
        Changed?.Invoke(this);
    }
}
