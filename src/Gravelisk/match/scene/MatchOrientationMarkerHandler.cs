/*
 * Mirrors the board's gravity in a marker image. Each update compares the board's orientation with
 * the last one stored here and does nothing while they match. On a change it stores the new value,
 * flips the image through its vertical scale and fires the switch trigger.
 */
using System.Numerics;
using Engine.Animation;
using Engine.UI;
using Orvandel.Core;
using Orvandel.Core.Controllers;

namespace Orvandel.Gravelisk.Scenes.MatchScene;

/// <summary>Shows which way the pieces fall: the marker flips upside down and plays its switch when gravity changes.</summary>
public sealed class MatchOrientationMarkerHandler : ControllerBase
{
    internal BoardHandler? _board;
    internal Image? _marker;
    internal AnimatorParameter _switch = new("LetSwitch", AnimatorParameterTypes.Trigger, 0f);
    internal Animator? _animator;

    /// <summary>
    /// The last orientation shown. Starting at AtRandom makes a board that falls in a definite
    /// direction count as changed on the first update.
    /// </summary>
    public MatchOrientations Orientation { get; set; } = MatchOrientations.AtRandom;

    protected override void OnAwakeExecuting()
    {
        _animator = GetComponent<Animator>();
        if (!Exists(_animator))
        {
            _animator = null;
            GameException.LogException(this, true, "reference", "No animator found on '{0}'.", GetType().Name);
            return;
        }

        if (!Exists(_board))
        {
            GameException.LogException(this, true, "reference", "No board assigned to '{0}'.", GetType().Name);
            return;
        }

        if (!Exists(_marker))
        {
            GameException.LogException(this, true, "reference", "No ortientation marker assigned to '{0}'.", GetType().Name);
        }
    }

    protected override void OnUpdateExecuting()
    {
        if (!Exists(_board) || _board.Orientation == Orientation)
        {
            return;
        }

        Orientation = _board.Orientation;
        if (Exists(_marker))
        {
            var scale = _marker.Transform.LocalScale;
            // Taking the absolute value first keeps the result independent of the current sign: a
            // Y scale of -1 becomes 1 for Downwards, and 1 becomes -1 for any other value.
            _marker.Transform.LocalScale = new Vector3(scale.X, Orientation == MatchOrientations.Downwards ? Math.Abs(scale.Y) : -Math.Abs(scale.Y), scale.Z);
        }

        if (Exists(_animator) && _animator.IsInitialized)
        {
            _animator.SetTrigger(_switch.IdHash);
        }
    }

    protected override void OnDestroyExecuting()
    {
        _board = null;
        _marker = null;
        _animator = null;
    }
}
