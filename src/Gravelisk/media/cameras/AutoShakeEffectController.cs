using System.Numerics;
using Orvandel.Core.Controllers;

namespace Orvandel.Core.Cameras;

/// <summary>
/// Shakes its node's local position around its start point for a set time, then snaps it back, restores
/// its settings and stops by itself, so a plain <see cref="Execute()"/> repeats the same shake.
/// </summary>
public sealed class AutoShakeEffectController : ControllerBase
{
    internal float _duration = 1f;
    internal float _durationMultiplier = 1f;
    internal float _amplitude = 1f;
    internal float _amplitudeMultiplier = 1f;
    internal Vector3 _initialPosition;
    internal float _initialDuration;
    internal float _initialDurationMultiplier;
    internal float _initialAmplitude;
    internal float _initialAmplitudeMultiplier;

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

    public float Amplitude
    {
        get => _amplitude;
        set => _amplitude = Math.Max(0f, value);
    }

    public float AmplitudeMultiplier
    {
        get => _amplitudeMultiplier;
        set => _amplitudeMultiplier = Math.Max(0f, value);
    }

    public bool IsShaking { get; set; }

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
        _initialPosition = Transform.LocalPosition;
        _initialDuration = _duration;
        _initialDurationMultiplier = _durationMultiplier;
        _initialAmplitude = _amplitude;
        _initialAmplitudeMultiplier = _amplitudeMultiplier;
    }

    protected override void OnResetExecuting()
    {
        base.OnResetExecuting();
        Transform.LocalPosition = _initialPosition;
        _duration = _initialDuration;
        _durationMultiplier = _initialDurationMultiplier;
        _amplitude = _initialAmplitude;
        _amplitudeMultiplier = _initialAmplitudeMultiplier;
    }

    protected override void OnUpdateExecuting()
    {
        if (!IsShaking)
        {
            return;
        }

        var deltaTime = Host.Time.DeltaTime;
        if (_duration > 0f)
        {
            ShakeStep.Apply(Transform, _initialPosition, _amplitude, _amplitudeMultiplier, deltaTime, Host.Random);

            // Not through the property: the count may run below 0, which ends the shake on the next pass.
            _duration -= deltaTime * _durationMultiplier;
            return;
        }

        if (InstanceState is ObjectStates.Created or ObjectStates.Initialized)
        {
            DoReset();
        }

        IsShaking = false;
    }

    protected override void OnDestroyExecuting()
    {
        // The node keeps its last shaken position.
    }
}
