using Engine.Logging;
using Engine.Routines;

namespace Engine.Scenes;

/// <summary>An asynchronous scene load: progress runs 0 to 0.9 while loading and reaches 1 when the scene is active.</summary>
public sealed class SceneLoadOperation : AsyncOperation
{
    private bool _isDone;

    internal SceneLoadOperation(SceneDefinition? definition, LoadSceneMode mode, bool isAsync)
    {
        Definition = definition;
        Mode = mode;
        IsAsync = isAsync;
    }

    public override bool IsDone => _isDone;

    public override float Progress => CurrentProgress;

    /// <summary>A load that may not activate waits at 0.9 until this is set.</summary>
    public bool AllowSceneActivation { get; set; } = true;

    public LoadSceneMode Mode { get; }

    /// <summary>The scene being loaded (valid once it has been built).</summary>
    public Scene Scene { get; internal set; } = Scene.Invalid;

    public bool Failed { get; internal set; }

    internal SceneDefinition? Definition { get; }

    internal bool IsAsync { get; }

    internal float CurrentProgress { get; set; }

    internal bool IsBuilt { get; set; }

    public event Action<SceneLoadOperation>? Completed;

    internal void Complete(EngineLog log)
    {
        CurrentProgress = 1f;
        _isDone = true;
        log.Notify(Completed, this);
    }
}
