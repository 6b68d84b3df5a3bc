using Engine.Routines;

namespace Engine.Scenes;

/// <summary>A queued unload; done once the scene's nodes are destroyed and its notice raised.</summary>
public sealed class SceneUnloadOperation : AsyncOperation
{
    private bool _isDone;

    internal SceneUnloadOperation(Scene scene) => Scene = scene;

    public Scene Scene { get; }

    public override bool IsDone => _isDone;

    public override float Progress => _isDone ? 1f : 0f;

    internal void Complete() => _isDone = true;
}
