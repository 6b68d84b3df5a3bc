/*
 * Closes the placeholder store once, whether by its button or by the back key, for which it
 * registers with the host from awake to destroy.
 */
using System.Collections;
using Engine.UI;
using Orvandel.Core;
using Orvandel.Core.Controllers.Scenes;
using Orvandel.Gravelisk.Scenes.MapScene;

namespace Orvandel.Gravelisk.Scenes.StorePlaceholder;

/// <summary>The placeholder store's controller: a click or the back key unloads it, and a map it lay over plays on.</summary>
public sealed class StorePlaceholderController : AdditiveSceneControllerBase, IBackKeyHandler
{
    internal Button? _closeButton;

    /// <summary>
    /// Set on the first close and not cleared again, so a click followed by the back key unloads
    /// the scene and unpauses the map once.
    /// </summary>
    private bool _isClosing;

    public bool OnBackKeyReleased()
    {
        Close();
        return true;
    }

    protected override void DoAwakeAttended()
    {
        _closeButton?.OnClick.AddListener(Close);
        Host.Ui.BackKey.AddHandler(this);
    }

    protected override IEnumerator DoAwakeUnattended()
    {
        yield break;
    }

    protected override void OnDestroyExecuting()
    {
        base.OnDestroyExecuting();
        Host.Ui.BackKey.RemoveHandler(this);
    }

    protected override void OnUpdateExecuting()
    {
    }

    private void Close()
    {
        if (_isClosing)
        {
            return;
        }

        _isClosing = true;
        if (SceneFlowManager.Instance is { } flow)
        {
            flow.UnloadAdditiveScene(Node.Scene!);
            // The map is unpaused just when it is the root scene; over another root scene, the
            // unload is all that happens.
            if (flow.RootScene is MapSceneController map)
            {
                map.Unpause(this);
            }
        }
        else
        {
            // Without a flow manager there is no root scene to consult, so the host unloads the
            // scene directly.
            Host.Scenes.UnloadSceneAsync(Node.Scene!);
        }
    }
}
