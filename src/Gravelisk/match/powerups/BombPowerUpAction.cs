/*
 * Supplies the bomb's own parts of a power-up run: the references it needs, the cells it breaks,
 * the cues during the flashing and the way it closes. The cells are those within one column and
 * one row of the target that also pass a check on their contents. Particles come first, then the
 * shake with the climax sound, both timed back from the last flash step, and closing stops the
 * shake.
 */
using System.Collections;
using Orvandel.Core;
using Orvandel.Core.Cameras;

namespace Orvandel.Gravelisk.Scenes.MatchScene;

/// <summary>The bomb: breaks the target and its up to eight neighbours, with a blast that shakes the board.</summary>
public sealed class BombPowerUpAction : DestroyablesPowerUpAction
{
    internal ManualShakeEffectController? _shakeEpicenter;
    internal Orvandel.Core.Particles.ParticlePlayer? _particleSet;

    public float WaveDuration
    {
        get => Duration;
        set => Duration = value;
    }

    protected override void OnPowerUpAwake()
    {
        // The first missing reference ends the awake before the board and the player are taken.
        if (!IsAssigned(_shakeEpicenter, "No controller has been assigned to '{0}' for the shake effect.") || !IsAssigned(_overlay, "No overlay has been assigned to '{0}'.") || !IsAssigned(_particleSet, "No particle set has been assigned to '{0}'."))
        {
            return;
        }

        TakeBoardAndPlayer();
    }

    protected override IEnumerator OnExecutingPowerUp(BoardCellHandler? targetCell) => RunOnTarget(targetCell, (2 * VisualLoops) + 4);

    protected override void ChooseCells(BoardCellHandler target, HashSet<BoardCellHandler> cells)
    {
        var row = target.Row?.Id ?? 0;
        // A target in column 4 of row 3 reaches columns 3 to 5 of rows 2 to 4; one in a corner
        // reaches four cells. An empty primary element passes, as does a secondary element that is
        // not a block. Blocks are accepted by enum range, so this depends on the order of
        // SlotTypes. The target must pass the same tests.
        _board?.FetchActiveCells(cells, true, cell =>
            Math.Abs(cell.Id - target.Id) <= 1
            && Math.Abs((cell.Row?.Id ?? int.MinValue) - row) <= 1
            && cell.PrimaryElement is not { IsSelectable: false }
            && (cell.SecondaryElement is not BoardBlockHandler block || (block.SquareType >= SlotTypes.SingleBlock && block.SquareType <= SlotTypes.CageBlock)));
    }

    protected override void OnFlashStep(int step, int steps, BoardCellHandler target)
    {
        // With 10 steps the particles start at step 2 and the shake at step 6; with 8 or fewer the
        // particles start at step 0.
        if (step == Math.Max(steps - 8, 0))
        {
            PlayAt(_particleSet, target);
        }

        // The shake and the climax sound go together, and only when at least two main sounds are
        // set.
        if (step == Math.Max(steps - 4, 0) && _mainSounds is { Count: > 1 })
        {
            _shakeEpicenter?.ExecuteEffect();
            PlayClimax();
        }
    }

    protected override IEnumerator OnClosing()
    {
        yield return null;
        _shakeEpicenter?.StopEffect();
        // Waits for the base closing, so this routine ends only after it.
        yield return StartRoutine(base.OnClosing());
    }

    protected override void OnDestroyExecuting()
    {
        base.OnDestroyExecuting();
        _shakeEpicenter = null;
        _particleSet = null;
    }
}
