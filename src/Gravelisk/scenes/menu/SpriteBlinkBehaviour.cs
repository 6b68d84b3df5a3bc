/*
 * Alternates two sprites on one renderer with a single timer that is re-armed at every tick. The
 * tick handler shows the other look, sets the time until the next change and flips _isBlinking, so
 * the same timer measures both the short closed phase and the random open one. Awake creates the
 * timer only when the renderer and both sprites are present. A colour change reuses the tick
 * handler to show its effect at once.
 */
using System.Numerics;
using Engine.Maths;
using Engine.Rendering;
using Orvandel.Core;
using Orvandel.Core.Timers;

namespace Orvandel.Gravelisk.Scenes.MenuScene;

/// <summary>A face that blinks: it swaps its open-eyes sprite for the closed one for a moment, at random intervals.</summary>
public sealed class SpriteBlinkBehaviour : BehaviourBase<EntityHandlerBase>
{
    public const float MinimumTickValue = 0.05f;
    public const float MaximumTickValue = 25f;
    public const float MinimumBlinkDurationValue = 0.025f;
    public const float MaximumBlinkDurationValue = 0.125f;

    internal SpriteDefinition? _eyesOpenedSprite;
    internal SpriteDefinition? _eyesClosedSprite;
    internal SpriteRenderer? _renderer;
    internal float _blinkDuration = 0.05f;
    internal Vector2 _tickThreshold = new(0.25f, 4.75f);
    internal TimerStandard? _timer;
    /// <summary>
    /// True while the closed eyes are showing, so it tells the next tick which way to switch.
    /// </summary>
    internal bool _isBlinking;

    public SpriteDefinition? EyesOpenedSprite => _eyesOpenedSprite;

    public SpriteDefinition? EyesClosedSprite => _eyesClosedSprite;

    public bool IsBlinking => _isBlinking;

    public float BlinkDuration
    {
        get => _blinkDuration;
        // Kept between 0.025 and 0.125; a value of 0.5 is stored as 0.125.
        set => _blinkDuration = Math.Clamp(value, MinimumBlinkDurationValue, MaximumBlinkDurationValue);
    }

    public Vector2 TickThreshold
    {
        get => _tickThreshold;
        set
        {
            // A range whose maximum lies below its minimum is ignored and the old one stays.
            if (value.Y < value.X)
            {
                return;
            }

            // Each end is bounded on its own side: (0.01, 30) becomes (0.05, 25).
            _tickThreshold = new Vector2(Math.Max(MinimumTickValue, value.X), Math.Min(MaximumTickValue, value.Y));
        }
    }

    /// <summary>Tints both looks and changes the eyes at once, so the new colour shows immediately.</summary>
    public void SetColors(Color color)
    {
        if (_eyesOpenedSprite is { } opened)
        {
            opened._color = color;
        }

        if (_eyesClosedSprite is { } closed)
        {
            closed._color = color;
        }

        if (_timer is { } timer)
        {
            // This is a full tick, not just a repaint: open eyes close at once in the new colour
            // and open again after the blink duration. Without a timer the colour waits for the
            // next time a look is shown.
            OnTimeTickEvent(timer);
        }
    }

    public void SetNewTickTime()
    {
        if (_timer is { } timer)
        {
            // The random factor runs from 0 up to, but not including, 1. With the default range,
            // 0.5 gives 0.25 + 0.5 * 4.5 = 2.5.
            timer.TickTime = _tickThreshold.X + ((float)Host.Random.NextDouble() * (_tickThreshold.Y - _tickThreshold.X));
        }
    }

    internal void OnTimeTickEvent(TimerStandard sender)
    {
        // Stopped first and played again at the end, so that the new tick time applies to a fresh
        // run.
        sender.Stop();
        if (_isBlinking)
        {
            Show(_eyesOpenedSprite);
            SetNewTickTime();
        }
        else
        {
            // With the defaults, the eyes close here for 0.05; the next tick opens them and draws
            // an interval between 0.25 and 4.75.
            Show(_eyesClosedSprite);
            sender.TickTime = _blinkDuration;
        }

        _isBlinking = !_isBlinking;
        sender.Play();
    }

    protected override void OnAwakeExecuting()
    {
        _renderer = GetComponent<SpriteRenderer>();
        if (!Exists(_renderer))
        {
            _renderer = null;
            GameException.LogException(this, true, "reference", "No sprite renderer has been found on {0}.", GetType().Name);
            return;
        }

        if (_eyesOpenedSprite?._sprite is null || _eyesClosedSprite?._sprite is null)
        {
            GameException.LogException(this, true, "reference", "No sprite has been found on {0} for eyes open/closed.", GetType().Name);
            return;
        }

        // The first blink comes after a fixed 0.5; the random range applies from the first
        // reopening on.
        _timer = TimerStandard.Create("Blink", 0.5f, TimerBase.TimerResetTypes.Total, activateOnAwake: true);
        _timer.OnTimeTickEvent -= OnTimeTickEvent;
        _timer.OnTimeTickEvent += OnTimeTickEvent;
        AddTimer(_timer);
        _timer.Play();
    }

    protected override void OnResetExecuting()
    {
        base.OnResetExecuting();
        Show(_eyesOpenedSprite);
    }

    protected override void OnUpdateExecuting()
    {
    }

    protected override void OnDestroyExecuting()
    {
        if (_timer is { } timer)
        {
            // Stopped and detached before the sprites are dropped, so no tick arrives with nothing
            // to show.
            timer.Stop();
            timer.OnTimeTickEvent -= OnTimeTickEvent;
            _timer = null;
        }

        _eyesOpenedSprite = null;
        _eyesClosedSprite = null;
    }

    private void Show(SpriteDefinition? look)
    {
        // A missing look or a destroyed renderer leaves the picture as it is.
        if (look is null || _renderer is not { } renderer || !Exists(renderer))
        {
            return;
        }

        renderer.Sprite = look._sprite;
        renderer.Color = look._color;
    }
}
