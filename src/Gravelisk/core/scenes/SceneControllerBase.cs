using System.Collections;
using Engine.Scenes;

namespace Orvandel.Core.Controllers.Scenes;

/// <summary>
/// The one controller of every scene but the boot-up one, on a node tagged "SceneController". Its
/// creation frees memory, hooks the scene together (<see cref="DoAwakeAttended"/>) and starts the
/// scene's start-up routine (<see cref="DoAwakeUnattended"/>).
/// </summary>
public abstract class SceneControllerBase : ControllerBase
{
    public const string SceneControllerTag = "SceneController";

    public abstract SceneTypes SceneType { get; }

    protected sealed override bool CanActivateOnAwakeBeDisplayedOnEditor() => false;

    /// <summary>The fixed start-up; its routine's first step runs here, before the reset that creation runs next.</summary>
    protected sealed override void OnAwakeExecuting()
    {
        // Scenes change seldom and at a pause the player expects: the right moment to free memory.
        Host.Memory.UnloadUnusedAssets();
        CollectGarbage(GCCollectionMode.Optimized);
        DoAwakeAttended();
        StartRoutine(DoAwakeUnattended());
    }

    protected override void OnDestroyExecuting()
        => GameException.LogMessage(this, "Note", "Scene '{0}' has been destroyed.", Name);

    /// <summary>The scene's synchronous start-up: reference checks and event hook-ups.</summary>
    protected abstract void DoAwakeAttended();

    /// <summary>The scene's start-up routine.</summary>
    protected abstract IEnumerator DoAwakeUnattended();

    protected void CollectGarbage(GCCollectionMode mode)
    {
        GameException.LogMessage(this, "Note", "Collecting garbage: '{0}' mode ...", mode.ToString());
        Host.Memory.Collect(mode);
        GameException.LogMessage(this, "Note", "Garbage collected.");
    }

    /// <summary>Waits until no scene load runs, then loads the additive scene through the flow manager and waits for it.</summary>
    protected static IEnumerator LoadAdditiveSceneUnattended(SceneToLoad scene)
    {
        var flow = Factory.GetManager<SceneFlowManager>();
        if (flow is null)
        {
            yield break;
        }

        while (flow.SceneBeingLoaded != SceneFlowManager.LoadingSceneTypes.None)
        {
            yield return null;
        }

        yield return flow.LoadAdditiveScene(scene);
    }

    /// <summary>Asks the flow manager to unload the additive scene, then waits one frame.</summary>
    protected static IEnumerator UnloadAdditiveSceneUnattended(string name)
    {
        Factory.GetManager<SceneFlowManager>()?.UnloadAdditiveScene(name);
        yield return null;
    }

    protected static IEnumerator UnloadAdditiveSceneUnattended(Scene scene)
    {
        Factory.GetManager<SceneFlowManager>()?.UnloadAdditiveScene(scene);
        yield return null;
    }
}
