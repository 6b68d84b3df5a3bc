using Engine.Loop;

namespace Engine.Tests.Support;

/// <summary>A frame receiver that runs the given code each frame (and, when given, each fixed step).</summary>
internal sealed class FrameCounter(Action onFrame, Action? onFixedStep = null) : IFrameReceiver
{
    public void OnFrame() => onFrame();

    public void OnFixedStep() => onFixedStep?.Invoke();
}
