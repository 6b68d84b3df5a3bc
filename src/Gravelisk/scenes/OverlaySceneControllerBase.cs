using Engine.UI;
using Orvandel.Core;
using Orvandel.Core.Controllers.Scenes;
using Orvandel.Gravelisk.Scenes.MapScene;

namespace Orvandel.Gravelisk.Scenes;

/// <summary>
/// A scene loaded over the menu, a map or the match (the stores, the language and rate-us scenes): it takes
/// the back key while it lives, in front of the root scene, and closes once: a second close while its unload
/// runs does nothing. Closing over a map lets the map play on.
/// </summary>
public abstract class OverlaySceneControllerBase : AdditiveSceneControllerBase, IBackKeyHandler
{
    /// <summary>The canvas order of the scenes over the root scene's interface.</summary>
    public const int CanvasSortingOrder = 50;

    public bool IsClosing { get; private set; }

    /// <summary>Takes every release of the back key while the scene lives, so nothing behind it hears one.</summary>
    public bool OnBackKeyReleased()
    {
        OnBackKeyReleasedExecuting();
        return true;
    }

    /// <summary>What the back key does in this scene.</summary>
    protected abstract void OnBackKeyReleasedExecuting();

    protected override void DoAwakeAttended() => Host.Ui.BackKey.AddHandler(this);

    protected override void OnDestroyExecuting()
    {
        base.OnDestroyExecuting();
        Host.Ui.BackKey.RemoveHandler(this);
    }

    /// <summary>Unpauses the map under the scene, when a map is the root, and starts the scene's unload, once; false when it is closing already.</summary>
    protected bool CloseScene()
    {
        if (IsClosing)
        {
            return false;
        }

        IsClosing = true;
        if (SceneFlowManager.Instance?.RootScene is MapSceneController map)
        {
            map.Unpause(this);
        }

        StartRoutine(UnloadAdditiveSceneUnattended(Node.Scene!));
        return true;
    }
}
