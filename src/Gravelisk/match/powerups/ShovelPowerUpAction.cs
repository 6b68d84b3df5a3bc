/*
 * Supplies the single cell and the particle effect for the base's RunOnTarget, which does the
 * flashing and the hand-over.
 */
using System.Collections;
using Orvandel.Core;
using Orvandel.Core.Particles;

namespace Orvandel.Gravelisk.Scenes.MatchScene;

/// <summary>The shovel: digs out the target cell alone.</summary>
public sealed class ShovelPowerUpAction : DestroyablesPowerUpAction
{
    internal ParticlePlayer? _particleSet;

    protected override void OnPowerUpAwake()
    {
        if (!IsAssigned(_overlay, "No overlay has been assigned to '{0}'.") || !IsAssigned(_particleSet, "No particle set has been assigned to '{0}'."))
        {
            return;
        }

        // Reached only with both effects assigned; it also applies the scene's loop count and
        // waits through their clamping setters.
        TakeBoardAndPlayer();
    }

    /// <summary>
    /// Two steps make one on-off flash, so 3 loops give 6 steps and the last one leaves the shade
    /// off.
    /// </summary>
    protected override IEnumerator OnExecutingPowerUp(BoardCellHandler? targetCell) => RunOnTarget(targetCell, 2 * VisualLoops);

    protected override void ChooseCells(BoardCellHandler target, HashSet<BoardCellHandler> cells) => cells.Add(target);

    protected override void SetUpEffects(BoardCellHandler target) => PlayAt(_particleSet, target);

    protected override void OnDestroyExecuting()
    {
        base.OnDestroyExecuting();
        _particleSet = null;
    }
}
