/*
 * Drives a match piece whose tint and rim opacity swing back and forth and whose arrow flips with
 * the board's orientation. Waking checks the sprite references, then subscribes to the board's
 * orientation event; destruction removes that subscription. Between the two, each update advances
 * one shared progress value, from which both the tint and the rim alpha are computed.
 */
using System.Numerics;
using Engine.Maths;
using Engine.Objects;
using Engine.Rendering;
using Orvandel.Core;

namespace Orvandel.Gravelisk.Scenes.MatchScene;

/// <summary>A piece to bring out at the border: it points along gravity and pulses its colour.</summary>
public class BoardIngredientHandler : BoardMovableActorHandlerBase
{
    public const string BoardTag = "Board";

    internal SpriteRenderer? _arrow;
    internal SpriteRenderer? _rim;
    internal Vector2 _rimAlphaTargets = new(0f, 1f);
    internal Color _wavingColor = Color.Red;
    internal float _speedForColor = 0.1f;
    internal float _orientationFactor = 1f;
    /// <summary>
    /// Pulse progress rather than seconds: it climbs to 1 and falls back to 0, and may overshoot
    /// either end by part of a step.
    /// </summary>
    internal float _elapsedTimeForColor;
    internal SpriteRenderer? _renderer;
    internal BoardHandler? _board;
    internal AnimatorParameter _isFacingUp = new("IsFacingUp", AnimatorParameterTypes.Boolean, 0f);

    public float ColorWavingSpeed
    {
        get => _speedForColor;
        // Negative speeds become 0, which freezes the pulse where it stands. At the default 0.1,
        // one sweep from 0 to 1 takes about ten seconds.
        set => _speedForColor = Math.Max(0f, value);
    }

    public Vector2 RimAlphaTargets
    {
        get => _rimAlphaTargets;
        set
        {
            // A reversed pair is ignored silently and the old targets stay. An ordered pair is
            // then clamped, so (0.2, 1.5) is stored as (0.2, 1).
            if (value.X > value.Y)
            {
                return;
            }

            _rimAlphaTargets = new Vector2(Math.Clamp(value.X, 0f, 1f), Math.Clamp(value.Y, 0f, 1f));
        }
    }

    public void OnOrientationChangedEvent(BoardHandler sender, MatchOrientations orientation)
    {
        var up = orientation == MatchOrientations.Upwards;
        if (Exists(Animator) && Animator.IsInitialized)
        {
            Animator.SetBool(_isFacingUp.IdHash, up);
        }

        if (Exists(_arrow))
        {
            var scale = _arrow.Transform.LocalScale;
            // Math.Abs drops the current sign first, so repeated events for one orientation don't
            // flip the arrow again. Only Downwards gives a positive Y scale.
            _arrow.Transform.LocalScale = new Vector3(scale.X, orientation == MatchOrientations.Downwards ? Math.Abs(scale.Y) : -Math.Abs(scale.Y), scale.Z);
        }
    }

    protected override void OnAwakeExecutingAttendedly()
    {
        _renderer = GetComponent<SpriteRenderer>();
        if (!Exists(_renderer))
        {
            _renderer = null;
            GameException.LogException(this, true, "reference", "No sprite renderer has been found on '{0}'", GetType().Name);
            return;
        }

        if (!Exists(_rim))
        {
            GameException.LogException(this, true, "reference", "No sprite renderer has been assigned on '{0}' for the rim effect.", GetType().Name);
            return;
        }

        if (!Exists(_arrow))
        {
            GameException.LogException(this, true, "reference", "No sprite renderer has been assigned on '{0}' for the orientation arrow.", GetType().Name);
            return;
        }

        MainColor = new Color(1f, 0f, 1f);
        OutlineColor = Color.Black;
        // The pool's board is the one that moves this piece; a loose ingredient looks for the tagged board.
        _board = _owner ?? Host.Scenes.FindWithTag(BoardTag)?.GetComponent<BoardHandler>();
        if (Exists(_board))
        {
            // Removing the handler before adding it keeps a single subscription if this runs again
            // for the same board.
            _board.OnOrientationChangedEvent -= OnOrientationChangedEvent;
            _board.OnOrientationChangedEvent += OnOrientationChangedEvent;
        }
    }

    protected override void OnUpdateExecuting()
    {
        base.OnUpdateExecuting();
        UpdatePulse(Host.Time.DeltaTime);
    }

    internal void UpdatePulse(float deltaTime)
    {
        _elapsedTimeForColor += _orientationFactor * _speedForColor * deltaTime;
        // Colours use the clamped copy, so an overshoot to 1.02 still draws as 1.
        var p = Math.Clamp(_elapsedTimeForColor, 0f, 1f);
        if (Exists(_renderer))
        {
            _renderer.Color = Color.Lerp(Color.White, _wavingColor, p);
        }

        if (Exists(_rim))
        {
            _rim.Color = _rim.Color.WithAlpha(_rimAlphaTargets.X + ((_rimAlphaTargets.Y - _rimAlphaTargets.X) * p));
        }

        // The direction turns only at the ends; between them the last one is kept.
        if (_elapsedTimeForColor >= 1f)
        {
            _orientationFactor = -1f;
        }
        else if (_elapsedTimeForColor <= 0f)
        {
            _orientationFactor = 1f;
        }
    }

    protected override void OnAnimationEnded(int task)
    {
    }

    protected override void OnDestroyExecuting()
    {
        // Unsubscribe while the reference is still held; otherwise the board's event would keep
        // this piece reachable and go on calling it.
        if (_board is { } board)
        {
            board.OnOrientationChangedEvent -= OnOrientationChangedEvent;
        }

        _board = null;
        base.OnDestroyExecuting();
        _renderer = null;
        _rim = null;
        _arrow = null;
    }
}
