/*
 * Tints the loading sprite on each update by blending two colours with the flow manager's load
 * progress.
 */
using Engine.Maths;
using Engine.Rendering;
using Orvandel.Core;

namespace Orvandel.Gravelisk.Scenes.LoaderScene;

/// <summary>The loading overlay's picture: its sprite's colour goes from the start colour to the end colour as the load progresses.</summary>
public sealed class GriskLoaderHandler : EntityHandlerBase
{
    /// <summary>
    /// With both colours left at white the blend stays white, so progress shows only once they are
    /// set apart.
    /// </summary>
    internal Color _initialColor = Color.White;
    internal Color _finalColor = Color.White;
    internal SpriteRenderer? _spriteRenderer;
    internal SceneFlowManager? _manager;

    protected override void OnAwakeExecuting()
    {
        _spriteRenderer = GetComponent<SpriteRenderer>();
        if (!Exists(_spriteRenderer))
        {
            // Cleared so that the update returns early instead of tinting a missing renderer.
            _spriteRenderer = null;
            GameException.LogException(this, true, "reference", "No sprite renderer found on '{0}'.", nameof(GriskLoaderHandler));
        }
    }

    protected override void OnDestroyExecuting() => _spriteRenderer = null;

    protected override void OnUpdateExecuting()
    {
        // Looked up again on each update until a manager is found, then kept.
        _manager ??= Factory.GetManager<SceneFlowManager>();
        if (_manager is not { } manager || _spriteRenderer is not { } sprite || !Exists(sprite))
        {
            return;
        }

        // Clamping keeps the blend between both colours; from alpha 0.9 to 1, progress 0.5 gives
        // 0.95.
        sprite.Color = Color.Lerp(_initialColor, _finalColor, Math.Clamp(manager.Progress, 0f, 1f));
    }
}
