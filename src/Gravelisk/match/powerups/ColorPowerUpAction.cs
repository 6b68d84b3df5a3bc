/*
 * Breaks the cells that share the target's colour and plays a particle effect on each. Waking
 * fills a pool of effects, and a run is handed to RunOnTarget with a step count. ChooseCells
 * matches cells by colour, and SetUpEffects moves one effect per affected cell from the free list
 * to the in-use list. OnTargetedStart moves them back, so the same effects serve one run after
 * another.
 */
using System.Collections;
using Engine.Objects;
using Orvandel.Core;
using Orvandel.Core.Particles;

namespace Orvandel.Gravelisk.Scenes.MatchScene;

/// <summary>The colour: breaks every piece and bomb of the target's colour, each with a spark of its own.</summary>
public sealed class ColorPowerUpAction : SelectablesPowerUpHandler
{
    public const int PreparedEffects = 32;

    internal Template? _particleSetTemplate;
    internal List<ParticlePlayer> _particleSetsFree = new(PreparedEffects);
    internal List<ParticlePlayer> _particleSetsInUse = new(PreparedEffects);

    protected override void OnPowerUpAwake()
    {
        // A missing overlay or template ends the setup here, with the pool empty and the board and
        // player not taken.
        if (!IsAssigned(_overlay, "No overlay has been assigned to '{0}'.") || !IsAssigned(_particleSetTemplate, "No particle set has been assigned to '{0}'."))
        {
            return;
        }

        for (var i = 0; i < PreparedEffects; i++)
        {
            // A template without a ParticlePlayer yields null, so the pool can hold fewer than
            // PreparedEffects.
            if (MakeEffect() is { } effect)
            {
                _particleSetsFree.Add(effect);
            }
        }

        TakeBoardAndPlayer();
    }

    protected override IEnumerator OnExecutingPowerUp(BoardCellHandler? targetCell) => RunOnTarget(targetCell, (2 * VisualLoops) + 4);

    protected override void OnTargetedStart()
    {
        // Effects return only when the next run starts; without this the free list would drain and
        // later runs would instantiate new ones.
        _particleSetsFree.AddRange(_particleSetsInUse);
        _particleSetsInUse.Clear();
    }

    protected override void ChooseCells(BoardCellHandler target, HashSet<BoardCellHandler> cells)
    {
        var colour = ColourOf(target);
        // The test for a colour above 0 keeps a target with neither piece nor bomb from matching
        // all the other colourless cells.
        _board?.FetchActiveCells(cells, true, cell => colour > 0 && ColourOf(cell) == colour);
    }

    protected override void SetUpEffects(BoardCellHandler target)
    {
        foreach (var cell in CellsAffectedByPowerUp)
        {
            ParticlePlayer? effect;
            if (_particleSetsFree.Count > 0)
            {
                effect = _particleSetsFree[0];
                _particleSetsFree.RemoveAt(0);
            }
            else
            {
                // PreparedEffects is no ceiling: with 40 cells and 32 free effects, eight more are
                // made here, and they join the pool on the next start.
                effect = MakeEffect();
            }

            if (effect is null)
            {
                continue;
            }

            effect.Stop();
            _particleSetsInUse.Add(effect);
            PlayAt(effect, cell);
        }
    }

    protected override void OnFlashStep(int step, int steps, BoardCellHandler target)
    {
        // With 10 steps the climax plays at step 6; with fewer than four steps it plays at step 0.
        if (step == Math.Max(steps - 4, 0))
        {
            PlayClimax();
        }
    }

    protected override void OnDestroyExecuting()
    {
        base.OnDestroyExecuting();
        _particleSetsFree.Clear();
        _particleSetsInUse.Clear();
    }

    /// <summary>The colour a cell shows: its piece's, else its bomb's, else 0 (none).</summary>
    private static int ColourOf(BoardCellHandler cell) => cell.PrimaryElement switch
    {
        BoardItemHandler item => item.Id,
        _ => cell.SecondaryElement is BoardBombHandler bomb ? bomb.Id : 0,
    };

    private ParticlePlayer? MakeEffect()
    {
        var node = Instantiate(_particleSetTemplate!, Node);
        node.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        return node.GetComponent<ParticlePlayer>();
    }
}
