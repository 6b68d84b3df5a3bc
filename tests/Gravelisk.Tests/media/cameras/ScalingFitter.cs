/*
 * Gives the abstract fitter logic a simple, immediate adjustment that tests can calculate by hand.
 * The base class decides when to adjust; this class records the call and its arguments and sets
 * the camera size.
 */
using Orvandel.Core;
using Orvandel.Core.Cameras;

namespace Gravelisk.Tests.Media.Cameras;

/// <summary>A fitter that scales its starting size by the conversion factor at once, and counts its fits.</summary>
internal sealed class ScalingFitter : CameraOrthographicFitterBase
{
    public int FitCount { get; private set; }

    public bool WasDirtyAfterAwake { get; private set; }

    public (bool FitsAspectRatio, bool UsesGlobalSize) LastArguments { get; private set; }

    protected override void OnAwakeExecuting()
    {
        base.OnAwakeExecuting();
        // Read after the base awake, which sets the flag, and before the first fit clears it.
        WasDirtyAfterAwake = IsDirty;
    }

    protected override void OnUpdateExecuting()
    {
    }

    protected override void DoAdjustCamera(IGameManager gameManager, bool doFitAspectRatio, bool usesGlobalOrthographicSize)
    {
        FitCount++;
        LastArguments = (doFitAspectRatio, usesGlobalOrthographicSize);
        // Starting from a fixed size rather than the camera's current one keeps repeated fits from
        // compounding: 4 at factor 2 gives 8 every time.
        var start = usesGlobalOrthographicSize ? gameManager.DefaultResolution.OrthograpicSize : OrthographicSizeOnAwake;
        Camera!.OrthographicSize = start * gameManager.ConversionFactor;
    }
}
