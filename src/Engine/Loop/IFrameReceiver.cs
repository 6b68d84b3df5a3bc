namespace Engine.Loop;

/// <summary>The one object the engine calls each frame and each fixed step (the game framework's main loop).</summary>
public interface IFrameReceiver
{
    void OnFrame();

    void OnFixedStep();
}
