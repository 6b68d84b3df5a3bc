using System.Numerics;
using Engine.Loop;

namespace Orvandel.Core;

/// <summary>The low-pass filter of the device's acceleration: one shared state for the whole run.</summary>
public static partial class HelpersOnCore
{
    // One file holds the filter's state, so its initial values are set in this order.
    private static float accelerometerUpdateInterval = 1f / 60f;
    private static float lowPassKernelWidthInSeconds = 1f;
    private static Vector3 lowPassValue;

    public static float AccelerometerUpdateInterval
    {
        get => accelerometerUpdateInterval;
        set
        {
            accelerometerUpdateInterval = Math.Max(0f, value);
            LowPassFilterFactor = accelerometerUpdateInterval / lowPassKernelWidthInSeconds;
        }
    }

    public static float LowPassKernelWidthInSeconds
    {
        get => lowPassKernelWidthInSeconds;
        set
        {
            lowPassKernelWidthInSeconds = value;
            LowPassFilterFactor = accelerometerUpdateInterval / lowPassKernelWidthInSeconds;
        }
    }

    /// <summary>interval ÷ width: how far one filter step moves toward the current acceleration.</summary>
    public static float LowPassFilterFactor { get; private set; } = accelerometerUpdateInterval / lowPassKernelWidthInSeconds;

    public static void ResetLowPassAcceleration() => lowPassValue = CurrentAcceleration;

    /// <summary>Moves the filtered value toward the current acceleration by the factor (0 to 1) and returns it.</summary>
    public static Vector3 GetLowPassAcceleration()
    {
        // A width of 0 makes the factor infinite or undefined: the filter then follows the device at once.
        var factor = float.IsNaN(LowPassFilterFactor) ? 1f : Math.Clamp(LowPassFilterFactor, 0f, 1f);
        lowPassValue = Vector3.Lerp(lowPassValue, CurrentAcceleration, factor);
        return lowPassValue;
    }

    private static Vector3 CurrentAcceleration => EngineHost.Current?.Input.Acceleration ?? Vector3.Zero;
}
