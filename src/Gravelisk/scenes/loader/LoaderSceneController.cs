using System.Collections;
using Orvandel.Core;
using Orvandel.Core.Controllers.Scenes;

namespace Orvandel.Gravelisk.Scenes.LoaderScene;

/// <summary>
/// The loading overlay's controller: it follows the flow manager's load progress and, once that has reached 1,
/// asks the flow manager once to unload the overlay's own scene. The flow manager also removes the overlay
/// itself when the scene it covers has loaded, which is how a root load normally ends it.
/// </summary>
public sealed class LoaderSceneController : LoaderSceneControllerBase
{
    internal SceneFlowManager? _sceneManager;
    internal bool _doUnload;

    private bool _hasAskedToUnload;

    /// <summary>The last progress copied from the flow manager, 0 to 1.</summary>
    public float Progress { get; private set; }

    /// <summary>Whether the unload of the overlay has been asked for (at most once).</summary>
    public bool HasAskedToUnload => _hasAskedToUnload;

    public void OnUpdateLoopCompletedEvent()
    {
        // Asked once: the flow manager may already have removed the overlay, and a second request would only
        // warn that the scene is gone.
        if (!_doUnload || _hasAskedToUnload || _sceneManager is not { } manager || !Exists(manager))
        {
            return;
        }

        _hasAskedToUnload = true;
        manager.UnloadLoadingScene(Node.Scene?.Name ?? string.Empty);
    }

    protected override void DoAwakeAttended()
    {
        if (MainManager.Instance is { } main)
        {
            main.OnUpdateLoopCompletedEvent -= OnUpdateLoopCompletedEvent;
            main.OnUpdateLoopCompletedEvent += OnUpdateLoopCompletedEvent;
        }
    }

    protected override IEnumerator DoAwakeUnattended()
    {
        yield return null;
        while ((_sceneManager = Factory.GetManager<SceneFlowManager>()) is null)
        {
            yield return null;
        }
    }

    protected override void OnUpdateExecuting()
    {
        if (_doUnload || _sceneManager is not { } manager || !Exists(manager))
        {
            return;
        }

        Progress = manager.Progress;
        if (Progress >= 1f)
        {
            _doUnload = true;
        }
    }

    protected override void OnDestroyExecuting()
    {
        if (MainManager.Instance is { } main)
        {
            main.OnUpdateLoopCompletedEvent -= OnUpdateLoopCompletedEvent;
        }

        base.OnDestroyExecuting();
        _sceneManager = null;
    }
}
