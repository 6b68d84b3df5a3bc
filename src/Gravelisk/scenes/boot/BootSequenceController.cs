using System.Collections;
using Orvandel.Core;
using Orvandel.Core.Controllers;

namespace Orvandel.Gravelisk.Scenes.Boot;

/// <summary>
/// Starts the game once the boot-up scene's managers exist: loads the first root scene through the
/// scene flow manager. The game manager takes this over when it comes.
/// </summary>
public sealed class BootSequenceController : ControllerBase
{
    internal SceneToLoad? _initialScene;

    protected override void OnAwakeExecuting()
    {
        if (_initialScene is null)
        {
            GameException.LogException(this, true, "reference", "No initial scene has been specified for '{0}'", GetType().Name);
            return;
        }

        StartRoutine(LoadInitialScene(_initialScene));
    }

    protected override void OnUpdateExecuting()
    {
    }

    protected override void OnDestroyExecuting()
    {
    }

    private static IEnumerator LoadInitialScene(SceneToLoad scene)
    {
        // The boot-up scene's own loaded notice comes first.
        yield return null;
        var flow = Factory.GetManager<SceneFlowManager>();
        if (flow is null)
        {
            GameException.LogException(true, "reference", "No scene flow manager to load '{0}' with.", scene.Name);
            yield break;
        }

        yield return flow.LoadRootScene(scene, scene.LoadAsync);
    }
}
