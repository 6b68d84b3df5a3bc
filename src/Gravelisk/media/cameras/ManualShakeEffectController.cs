namespace Orvandel.Core.Cameras;

/// <summary>
/// Shakes its node's local position around the point where the node stood at creation, from an execute
/// call until <see cref="StopEffect"/>; the stop snaps the node back and restores the settings.
/// </summary>
public sealed class ManualShakeEffectController : ShakeEffectControllerBase
{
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

    public void StopEffect() => EndShake();

    protected override void OnUpdateExecuting()
    {
        if (IsShaking)
        {
            ShakeOnce(Host.Time.DeltaTime);
        }
    }
}
