/*
 * Runs a bat's cycle of waiting and flying. Awake hooks a timer with a short first wait; its tick
 * stops the timer and starts a flight with a freshly drawn height offset, speed, volume and sound
 * delay. Update then moves the node along its path until the progress reaches 1, resets the bat,
 * gives the timer a new wait and raises the arrival event. IsFlying gates the movement, so a
 * waiting bat does nothing per frame.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Maths;
using Orvandel.Core;
using Orvandel.Core.Audio;
using Orvandel.Core.Timers;

namespace Orvandel.Gravelisk.Scenes.MenuScene;

/// <summary>A bat that now and then flies from one point to another with a bob and a sound, and reports its arrival.</summary>
public sealed class BatHandler : EntityHandlerBase
{
    public const float MinimumOffsetValue = -10f;
    public const float MaximumOffsetValue = 10f;
    public const float MinimumTimeValue = 1f;
    public const float MaximumTimeValue = 60f;
    public const float MinimumSpeedValue = 0f;
    public const float MaximumSpeedValue = 1f;

    /// <summary>The sound's start delay is kept inside [0, 10] seconds.</summary>
    public const float MaximumDelayValue = 10f;

    internal Vector3 _initialPosition;
    internal Vector3 _finalPosition;
    internal Vector2 _positionOffsetRange = new(-1f, 1f);
    internal Vector2 _traslationSpeedRange = new(0f, 1f);
    /// <summary>
    /// The range of the wait between an arrival and the next take-off; the first wait after awake
    /// is drawn from its own, shorter range.
    /// </summary>
    internal Vector2 _timeThreshold = new(10f, 30f);
    internal SoundClipDefinition? _sound;
    internal Vector2 _volume = new(0f, 1f);
    internal Vector2 _delay = new(0f, 1f);
    internal float _verticalAmplitude;
    internal float _verticalSpeed;
    internal Animator? _animator;
    internal Vector3 _positionOffset;
    /// <summary>
    /// The share of the path covered per second, so a flight lasts 1 / speed: at 0.1 it takes 10
    /// seconds.
    /// </summary>
    internal float _traslationSpeed;
    /// <summary>
    /// Progress along the path, from 0 at the start to 1 on arrival.
    /// </summary>
    internal float _elapsedTraslationTimeX;
    /// <summary>
    /// The phase of the bob in radians. Neither a take-off nor a reset sets it back, so a flight
    /// picks the wave up where the last one left it.
    /// </summary>
    internal float _elapsedTraslationTimeY;
    internal TimerStandard? _timer = TimerStandard.Create(nameof(BatHandler), 1f, TimerBase.TimerResetTypes.Total);

    public delegate void OnBatReachedDestinationHandler(BatHandler sender);

    public event OnBatReachedDestinationHandler? OnBatReachedDestinationEvent;

    public Vector3 InitialPosition
    {
        get => _initialPosition;
        set => _initialPosition = value;
    }

    public Vector3 FinalPosition
    {
        get => _finalPosition;
        set => _finalPosition = value;
    }

    /// <summary>
    /// Bound trims the pair to [-10, 10]: (-20, 5) becomes (-10, 5), while (5, 2) is ignored and
    /// the old range stays. Code that writes the field directly skips this check.
    /// </summary>
    public Vector2 PositionOffsetRange
    {
        get => _positionOffsetRange;
        set => _positionOffsetRange = Bound(value, MinimumOffsetValue, MaximumOffsetValue, _positionOffsetRange);
    }

    public Vector2 TraslationSpeedRange
    {
        get => _traslationSpeedRange;
        set => _traslationSpeedRange = Bound(value, MinimumSpeedValue, MaximumSpeedValue, _traslationSpeedRange);
    }

    public Vector2 TimeThreshold
    {
        get => _timeThreshold;
        set => _timeThreshold = Bound(value, MinimumTimeValue, MaximumTimeValue, _timeThreshold);
    }

    public Vector2 Volume
    {
        get => _volume;
        set => _volume = Bound(value, 0f, 1f, _volume);
    }

    public Vector2 Delay
    {
        get => _delay;
        set => _delay = Bound(value, 0f, MaximumDelayValue, _delay);
    }

    public float VerticalOscilationAmplitude
    {
        get => _verticalAmplitude;
        set => _verticalAmplitude = Math.Max(0f, value);
    }

    public float VerticalOscilationSpeed
    {
        get => _verticalSpeed;
        set => _verticalSpeed = Math.Max(0f, value);
    }

    public Vector2 PositionOffset => new(_positionOffset.X, _positionOffset.Y);

    public float TraslationSpeed => _traslationSpeed;

    public bool IsFlying { get; private set; }

    public float PickNextTickValue(float minimumTime, float maximumTime) => Draw(new Vector2(minimumTime, maximumTime));

    public void DoTask_Fly()
    {
        IsFlying = true;
        _elapsedTraslationTimeX = 0f;
        if (_animator is not null)
        {
            _animator.Enabled = true;
        }

        // Drawn once per flight and added to both ends of the path, so the whole line shifts up or
        // down without changing its slope.
        _positionOffset = new Vector3(0f, Draw(_positionOffsetRange), 0f);
        _traslationSpeed = Draw(_traslationSpeedRange);
        if (_sound is not null)
        {
            // Volume and delay are written into the definition itself, so two bats that shared one
            // would overwrite each other's values.
            _sound.Volume = Draw(_volume);
            _sound.Delay = Draw(_delay);
            Factory.GetManager<SoundManager>()?.Play(_sound);
        }
    }

    public void OnTimeTickEvent(TimerStandard timer)
    {
        // Stopped here and played again on arrival, so that the timer does not tick in the middle
        // of the flight.
        _timer?.Stop();
        DoTask_Fly();
    }

    protected override void OnAwakeExecuting()
    {
        _animator = GetComponent<Animator>();
        if (!Exists(_animator))
        {
            _animator = null;
            GameException.LogException(this, true, "reference", "No animator found on '{0}'.", nameof(BatHandler));
            return;
        }

        // DoTask_Fly can do without a sound, but awake ends here without one, before the timer is
        // hooked, so no flight starts by itself.
        if (_sound is null)
        {
            GameException.LogException(this, true, "reference", "No sound found on '{0}'.", nameof(BatHandler));
            return;
        }

        if (_timer is null)
        {
            return;
        }

        AddTimer(_timer);
        // Taken off before it is added, so a repeated awake does not leave two handlers and start
        // two flights per tick.
        _timer.OnTimeTickEvent -= OnTimeTickEvent;
        _timer.OnTimeTickEvent += OnTimeTickEvent;
        _timer.TickTime = PickNextTickValue(1.1f, 1.4f);
        _timer.Play();
    }

    protected override void OnDestroyExecuting()
    {
        if (_timer is not null)
        {
            _timer.Stop();
            _timer.OnTimeTickEvent -= OnTimeTickEvent;
            _timer = null;
        }

        IsFlying = false;
        OnBatReachedDestinationEvent = null;
    }

    /// <summary>
    /// Puts the bat at rest on its bare starting point, without the offset of the last flight, and
    /// switches the wing animation off until the next take-off.
    /// </summary>
    protected override void OnResetExecuting()
    {
        base.OnResetExecuting();
        IsFlying = false;
        _elapsedTraslationTimeX = 0f;
        if (_animator is not null)
        {
            _animator.Enabled = false;
        }

        Transform.LocalPosition = _initialPosition;
    }

    protected override void OnUpdateExecuting()
    {
        if (!IsFlying)
        {
            return;
        }

        var delta = Host.Time.DeltaTime;
        _elapsedTraslationTimeX = Math.Clamp(_elapsedTraslationTimeX + (delta * _traslationSpeed), 0f, 1f);
        // At a vertical speed of 5 a full bob takes 2π / 5, about 1.26 seconds, however fast the
        // bat crosses.
        _elapsedTraslationTimeY += delta * _verticalSpeed;
        var p = Vector3.Lerp(_initialPosition + _positionOffset, _finalPosition + _positionOffset, _elapsedTraslationTimeX);
        p.Y += _verticalAmplitude * MathF.Sin(_elapsedTraslationTimeY);
        Transform.LocalPosition = p;
        if (_elapsedTraslationTimeX < 1f)
        {
            return;
        }

        // The order matters: the bat is reset first, then the timer gets its new wait, and the
        // event comes last, so a listener finds the next wait already running.
        DoReset();
        if (_timer is not null)
        {
            _timer.TickTime = Draw(_timeThreshold);
            _timer.Play();
        }

        OnBatReachedDestinationEvent?.Invoke(this);
    }

    /// <summary>A range kept inside the bounds; a pair whose maximum is below its minimum is ignored.</summary>
    private static Vector2 Bound(Vector2 value, float lower, float upper, Vector2 current)
        => value.Y < value.X ? current : new Vector2(Math.Max(value.X, lower), Math.Min(value.Y, upper));

    private float Draw(Vector2 range) => Host.Random.Range(range.X, range.Y);
}
