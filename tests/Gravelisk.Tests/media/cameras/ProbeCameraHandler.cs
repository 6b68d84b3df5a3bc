using Orvandel.Core;
using Orvandel.Core.Cameras;

namespace Gravelisk.Tests.Media.Cameras;

/// <summary>A camera handler whose per-frame hook runs what the test gives it, inside the update pass.</summary>
internal sealed class ProbeCameraHandler : CameraHandlerBase
{
    public Action<ProbeCameraHandler>? OnUpdate { get; set; }

    public void SwitchPostProcessing(ActivationStates state) => SetPostProcessingState(state);

    protected override void OnUpdateExecuting() => OnUpdate?.Invoke(this);
}
