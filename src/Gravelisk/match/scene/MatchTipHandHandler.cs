/*
 * Runs a looping pointer animation over three board cells. Show stores the request, the next
 * update turns it into a coroutine, and that coroutine reads the cell positions, reveals the hand
 * and starts the trail timer. From then on two clocks run side by side: updates move the hand
 * along its curve through _elapsedTime, while timer ticks pass positions down the shadow pool.
 * Resetting stops the timer and the routines and parks the hand and its shadows at _homePosition.
 * The shadow sprite has to be set before the handler awakes, or the timer is not hooked up.
 */
using System.Collections;
using System.Numerics;
using Engine.Objects;
using Engine.Rendering;
using Orvandel.Core;
using Orvandel.Core.Timers;

namespace Orvandel.Gravelisk.Scenes.MatchScene;

/// <summary>
/// The hand that points out a possible chain: it sweeps from the chain's first cell, bending towards the
/// second, to the third, again and again, trailed by shrinking, fading shadows.
/// </summary>
public sealed class MatchTipHandHandler : EntityHandlerBase
{
    public const float MinimumSpeedValue = 0f;
    public const float MaximumSpeedValue = 10f;
    public const string ShadowName = "TutorialHandShadow";

    internal List<SpriteRenderer>? _shadowPool = new(16);
    /// <summary>
    /// Request slot between Show and the next update, which empties it once the coroutine has been
    /// started; null means nothing is waiting.
    /// </summary>
    internal IEnumerable<BoardCellHandler>? _movement;
    internal Vector3 _homePosition;
    internal Sprite? _shadowSprite;
    internal int _shadowCount = 10;
    internal float _tickDelay = 0.1f;
    internal float _delayAtEnd = 0.325f;
    internal float _scaleFactor = 0.9f;
    /// <summary>
    /// Progress gained per second, where 1 is a full sweep: 10 crosses the curve in about 0.1 s,
    /// and 0 freezes the hand.
    /// </summary>
    internal float _speed = 10f;
    internal float _controlPositionFactor = 1f;
    internal float _finalPositionFactor = 1f;
    internal SpriteRenderer? _renderer;
    internal Vector3 _initialPosition;
    internal Vector3 _controlPosition;
    internal Vector3 _finalPosition;
    internal Vector3 _lastPositionTaken;
    /// <summary>
    /// Serves two purposes in turn: curve progress from 0 to 1 during a sweep, then the count
    /// towards _delayAtEnd during a rest.
    /// </summary>
    internal float _elapsedTime;
    internal TimerStandard _timer = TimerStandard.Create("TipHandTrail", 0.1f);

    public bool IsShowingTip { get; private set; }

    public bool IsResting { get; private set; }

    /// <summary>
    /// A live view of the pool rather than a copy; it reads as empty once destruction has dropped
    /// the pool.
    /// </summary>
    public IReadOnlyList<SpriteRenderer> Shadows => (IReadOnlyList<SpriteRenderer>?)_shadowPool ?? [];

    public int ShadowCount
    {
        get => _shadowCount;
        set
        {
            // Negative counts become 0, and the pool grows or shrinks at once to match.
            _shadowCount = Math.Max(0, value);
            UpdateShadowPool();
        }
    }

    public float TickDelay
    {
        get => _tickDelay;
        set
        {
            _tickDelay = Math.Max(0f, value);
            _timer.TickTime = _tickDelay;
        }
    }

    public float DelayAtEnd
    {
        get => _delayAtEnd;
        set => _delayAtEnd = Math.Max(0f, value);
    }

    public float ScaleFactor
    {
        get => _scaleFactor;
        set => _scaleFactor = Math.Max(0f, value);
    }

    public float Speed
    {
        get => _speed;
        set => _speed = Math.Clamp(value, MinimumSpeedValue, MaximumSpeedValue);
    }

    public float ControlPositionFactor
    {
        get => _controlPositionFactor;
        set => _controlPositionFactor = Math.Max(0f, value);
    }

    public float FinalPositionFactor
    {
        get => _finalPositionFactor;
        set => _finalPositionFactor = Math.Max(0f, value);
    }

    /// <summary>Sweeps along a chain of more than two cells; anything shorter hides the hand.</summary>
    public void Show(IEnumerable<BoardCellHandler>? movement)
    {
        if (movement is not null && movement.Skip(2).Any())
        {
            // The board's hint queue changes with every search: the sweep keeps its own copy.
            _movement = movement.ToArray();
            SetActivationState(true, true);
            return;
        }

        DoReset();
        SetActivationState(false, true);
    }

    /// <summary>
    /// Brings the pool to exactly _shadowCount entries, trimming from the tail so that the shadows
    /// nearest the hand survive. Does nothing once the pool is gone.
    /// </summary>
    public void UpdateShadowPool()
    {
        if (_shadowPool is not { } pool)
        {
            return;
        }

        while (pool.Count > _shadowCount)
        {
            var last = pool[^1];
            pool.RemoveAt(pool.Count - 1);
            if (Exists(last))
            {
                EngineObject.DestroyImmediate(last.Node);
            }
        }

        while (pool.Count < _shadowCount)
        {
            var node = new SceneNode(ShadowName);
            node.Transform.Position = _homePosition;
            var renderer = node.AddComponent<SpriteRenderer>(r =>
            {
                r.Sprite = _shadowSprite;
                r.SortingLayer = _renderer?.SortingLayer ?? r.SortingLayer;
                r.SortingOrder = (_renderer?.SortingOrder ?? 0) - 1;
                r.Size = _renderer?.Size ?? r.Size;
                r.Enabled = false;
            });
            // Shadows become siblings of the hand, not children, so they stay where a tick put
            // them while the hand moves on.
            if (Node.Parent is { } parent)
            {
                node.SetParent(parent);
            }
            else
            {
                Node.Scene?.AddRoot(node);
            }

            // Set again after attaching, so the shadow starts at home whatever attaching did to
            // its position.
            node.Transform.Position = _homePosition;
            pool.Add(renderer);
        }
    }

    /// <summary>
    /// Shifts the trail one step: the first shadow takes the hand's current position and each later
    /// one takes the place its predecessor just left.
    /// </summary>
    internal void OnTimeTickEvent(TimerStandard sender)
    {
        if (_shadowPool is not { } pool)
        {
            return;
        }

        var p = Transform.Position;
        _lastPositionTaken = p;
        var s = Transform.LocalScale;
        for (var i = 0; i < pool.Count; i++)
        {
            var shadow = pool[i];
            if (!Exists(shadow))
            {
                continue;
            }

            // Scale compounds along the trail: with a factor of 0.9 the shadows get 0.9, 0.81,
            // 0.729 and so on of the hand's scale.
            s *= _scaleFactor;
            var old = shadow.Transform.Position;
            shadow.Transform.Position = p;
            shadow.Transform.LocalScale = s;
            shadow.Enabled = true;
            // The extra 1 in the divisor keeps the last shadow faintly visible: with 10 shadows
            // alpha falls from about 0.91 to about 0.09.
            shadow.Color = shadow.Color.WithAlpha(1f - ((i + 1f) / (pool.Count + 1f)));
            p = old;
        }
    }

    protected override void OnAwakeExecuting()
    {
        _renderer = GetComponent<SpriteRenderer>();
        if (!Exists(_renderer))
        {
            _renderer = null;
            GameException.LogException(this, true, "reference", "No sprite renderer has been found on '{0}'.", GetType().Name);
            return;
        }

        _renderer.Enabled = false;
        if (_shadowSprite is null)
        {
            GameException.LogException(this, true, "reference", "No sprite has been set on '{0}' for shadows.", GetType().Name);
            return;
        }

        AddTimer(_timer);
        // The field may differ from the 0.1 the timer was created with, so it is applied again
        // here.
        _timer.TickTime = _tickDelay;
        // Removing the handler first keeps a single subscription if this runs more than once; a
        // double one would shift the trail twice per tick.
        _timer.OnTimeTickEvent -= OnTimeTickEvent;
        _timer.OnTimeTickEvent += OnTimeTickEvent;
        UpdateShadowPool();
    }

    protected override void OnUpdateExecuting()
    {
        if (_movement is { } movement)
        {
            StartRoutine(ShowCoroutine(movement));
            IsShowingTip = true;
            _movement = null;
            return;
        }

        if (!IsShowingTip)
        {
            return;
        }

        // The rest is counted at _speed too, so a _delayAtEnd of 0.325 lasts about 0.0325 s at
        // speed 10.
        _elapsedTime += Host.Time.DeltaTime * _speed;
        if (IsResting)
        {
            if (_elapsedTime < _delayAtEnd)
            {
                return;
            }

            IsResting = false;
            _elapsedTime = 0f;
        }
        else if (_elapsedTime > 1f)
        {
            _elapsedTime = 0f;
            IsResting = true;
            return;
        }

        PlaceAt(_elapsedTime);
    }

    /// <summary>Puts the hand on its curve at a progress: from the first cell, bent towards the second, to the end.</summary>
    internal void PlaceAt(float progress)
    {
        // Both factors at 1 use the cells' own positions. For cells at x 0, 1 and 2 with factors
        // 0.5 and 0.5, the control point is 0.5 and the end is 0.5 + 1.5 * 0.5 = 1.25, because the
        // end is measured from the scaled control point.
        var control = _initialPosition + ((_controlPosition - _initialPosition) * _controlPositionFactor);
        var end = control + ((_finalPosition - control) * _finalPositionFactor);
        Transform.Position = HelpersOnCore.GetBezierValue(_initialPosition, end, control, Math.Clamp(progress, 0f, 1f));
    }

    protected override void OnResetExecuting()
    {
        base.OnResetExecuting();
        _lastPositionTaken = _homePosition;
        Transform.Position = _homePosition;
        if (Exists(_renderer))
        {
            _renderer.Enabled = false;
        }

        IsShowingTip = false;
        IsResting = false;
        _timer.Stop();
        StopAllRoutines();
        if (_shadowPool is { } pool)
        {
            foreach (var shadow in pool)
            {
                if (Exists(shadow))
                {
                    shadow.Transform.Position = _homePosition;
                    shadow.Enabled = false;
                }
            }
        }
    }

    protected override void OnDestroyExecuting()
    {
        _timer.Stop();
        _timer.OnTimeTickEvent -= OnTimeTickEvent;
        // A count of 0 makes the pool update destroy every shadow; it must run before the pool is
        // set to null, which would make it return early.
        _shadowCount = 0;
        UpdateShadowPool();
        _shadowPool = null;
    }

    private IEnumerator ShowCoroutine(IEnumerable<BoardCellHandler> movement)
    {
        yield return null;
        _elapsedTime = 0f;
        IsResting = false;
        var cells = movement.Take(3).ToArray();
        if (cells.Length < 3)
        {
            yield break;
        }

        // Positions are read once here, so cells that move later do not bend a running sweep;
        // cells after the third are ignored.
        _initialPosition = cells[0].Transform.Position;
        _controlPosition = cells[1].Transform.Position;
        _finalPosition = cells[2].Transform.Position;
        _lastPositionTaken = _initialPosition;
        Transform.Position = _initialPosition;
        yield return null;
        // Shown a frame after being moved to the first cell, so the hand does not appear at its
        // old place.
        if (Exists(_renderer))
        {
            _renderer.Enabled = true;
        }

        if (_shadowPool is { } pool)
        {
            foreach (var shadow in pool)
            {
                if (Exists(shadow))
                {
                    // Gathers the shadows at the start so that the first ticks hand down this
                    // position instead of one from an earlier trail; each stays hidden until a
                    // tick enables it.
                    shadow.Transform.Position = _initialPosition;
                    shadow.Enabled = false;
                }
            }
        }

        _timer.Play();
    }
}
