namespace Orvandel.Core.Cameras;

/// <summary>
/// Shakes its node's local position around its start point for a set time, then snaps it back, restores
/// its settings and stops by itself, so a plain <see cref="Execute()"/> repeats the same shake.
/// </summary>
public sealed class AutoShakeEffectController : ShakeEffectControllerBase
{
    internal float _duration = 1f;
    internal float _durationMultiplier = 1f;
    internal float _initialDuration;
    internal float _initialDurationMultiplier;

    /// <summary>Seconds of shaking left.</summary>
    public float Duration
    {
        get => _duration;
        set => _duration = Math.Max(0f, value);
    }

    /// <summary>Seconds of duration that run down per second of frame time.</summary>
    public float DurationMultiplier
    {
        get => _durationMultiplier;
        set => _durationMultiplier = Math.Max(0f, value);
    }

    public void Execute() => IsShaking = true;

    /// <summary>Stores both values as given, then shakes.</summary>
    public void Execute(float duration, float amplitude)
    {
        _duration = duration;
        _amplitude = amplitude;
        IsShaking = true;
    }

    public void Execute(float duration, float durationMultiplier, float amplitude, float amplitudeMultiplier)
    {
        _duration = duration;
        _durationMultiplier = durationMultiplier;
        _amplitude = amplitude;
        _amplitudeMultiplier = amplitudeMultiplier;
        IsShaking = true;
    }

    protected override void OnAwakeExecuting()
    {
        base.OnAwakeExecuting();
        _initialDuration = _duration;
        _initialDurationMultiplier = _durationMultiplier;
    }

    protected override void OnResetExecuting()
    {
        base.OnResetExecuting();
        _duration = _initialDuration;
        _durationMultiplier = _initialDurationMultiplier;
    }

    protected override void OnUpdateExecuting()
    {
        if (!IsShaking)
        {
            return;
        }

        if (_duration > 0f)
        {
            var deltaTime = Host.Time.DeltaTime;
            ShakeOnce(deltaTime);

            // Not through the property: the count may run below 0, which ends the shake on the next pass.
            _duration -= deltaTime * _durationMultiplier;
            return;
        }

        EndShake();
    }
}
