using System.Numerics;
using Engine.Maths;
using Orvandel.Core.Controllers;

namespace Orvandel.Core.Cameras;

/// <summary>
/// Shakes its node's local position around the point where the node stood at creation, from an execute
/// call until <see cref="StopEffect"/>; the stop snaps the node back and restores the settings.
/// </summary>
public sealed class ManualShakeEffectController : ControllerBase
{
    internal float _amplitude = 1f;
    internal float _amplitudeMultiplier = 1f;
    internal Vector3 _initialPosition;
    internal float _initialAmplitude;
    internal float _initialAmplitudeMultiplier;

    /// <summary>Radius of the random offset around the start point.</summary>
    public float Amplitude
    {
        get => _amplitude;
        set => _amplitude = Math.Max(0f, value);
    }

    /// <summary>Speed of the ease toward each new target, per second.</summary>
    public float AmplitudeMultiplier
    {
        get => _amplitudeMultiplier;
        set => _amplitudeMultiplier = Math.Max(0f, value);
    }

    public bool IsShaking { get; set; }

    public void ExecuteEffect() => IsShaking = true;

    /// <summary>Stores the amplitude as given (a negative one mirrors the offset), then shakes.</summary>
    public void ExecuteEffect(float amplitude)
    {
        _amplitude = amplitude;
        IsShaking = true;
    }

    public void ExecuteEffect(float amplitude, float amplitudeMultiplier)
    {
        _amplitude = amplitude;
        _amplitudeMultiplier = amplitudeMultiplier;
        IsShaking = true;
    }

    public void StopEffect()
    {
        if (InstanceState is ObjectStates.Created or ObjectStates.Initialized)
        {
            DoReset();
        }

        IsShaking = false;
    }

    protected override void OnAwakeExecuting()
    {
        _initialPosition = Transform.LocalPosition;
        _initialAmplitude = _amplitude;
        _initialAmplitudeMultiplier = _amplitudeMultiplier;
    }

    protected override void OnResetExecuting()
    {
        base.OnResetExecuting();
        Transform.LocalPosition = _initialPosition;
        _amplitude = _initialAmplitude;
        _amplitudeMultiplier = _initialAmplitudeMultiplier;
    }

    protected override void OnUpdateExecuting()
    {
        if (IsShaking)
        {
            ShakeStep.Apply(Transform, _initialPosition, _amplitude, _amplitudeMultiplier, Host.Time.DeltaTime, Host.Random);
        }
    }

    protected override void OnDestroyExecuting()
    {
        // The node keeps its last shaken position.
    }
}
