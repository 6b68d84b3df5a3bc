using System.Numerics;
using Engine.Maths;
using Orvandel.Core.Controllers;

namespace Orvandel.Core.Cameras;

/// <summary>
/// What the two shakers share: the amplitude and its ease speed, the start point and settings recorded
/// at creation and put back by every reset, and one shake step. Each shaker decides when it shakes and
/// when it stops.
/// </summary>
public abstract class ShakeEffectControllerBase : ControllerBase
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

    /// <summary>Records the node's position and the settings that every reset restores.</summary>
    protected override void OnAwakeExecuting()
    {
        _initialPosition = Transform.LocalPosition;
        _initialAmplitude = _amplitude;
        _initialAmplitudeMultiplier = _amplitudeMultiplier;
    }

    /// <summary>The attached behaviours' reset, then the node snaps back and the settings return; <see cref="IsShaking"/> stays.</summary>
    protected override void OnResetExecuting()
    {
        base.OnResetExecuting();
        Transform.LocalPosition = _initialPosition;
        _amplitude = _initialAmplitude;
        _amplitudeMultiplier = _initialAmplitudeMultiplier;
    }

    protected override void OnDestroyExecuting()
    {
        // The node keeps its last shaken position.
    }

    /// <summary>Eases the node toward a fresh random target around its start point.</summary>
    protected void ShakeOnce(float deltaTime)
    {
        var target = _initialPosition + (Host.Random.InsideUnitSphere() * _amplitude);
        var t = Math.Clamp(_amplitudeMultiplier * deltaTime, 0f, 1f);
        Transform.LocalPosition = Vector3.Lerp(Transform.LocalPosition, target, t);
    }

    /// <summary>Snaps back and restores the settings (while the object is alive), then idles.</summary>
    protected void EndShake()
    {
        if (InstanceState is ObjectStates.Created or ObjectStates.Initialized)
        {
            DoReset();
        }

        IsShaking = false;
    }
}
