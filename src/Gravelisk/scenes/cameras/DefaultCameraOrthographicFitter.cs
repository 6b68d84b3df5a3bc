/*
 * Fits a camera's orthographic size to the screen and moves the handler's boundaries along with
 * it. DoAdjustCamera stores a start and an end value for size and boundaries and plays the timer.
 * OnUpdateExecuting blends between these pairs while the timer runs, and OnTick stops the timer
 * and writes the end values. On awake the fitted size and boundaries are written directly, so a
 * camera does not start with a visible zoom.
 */
using System.Numerics;
using Orvandel.Core;
using Orvandel.Core.Cameras;
using Orvandel.Core.Timers;

namespace Orvandel.Gravelisk.Cameras;

/// <summary>
/// Fits a camera's orthographic size to the screen's aspect ratio over a short animation; with
/// <see cref="AdjustsBoundaries"/> a taller view narrows the camera's world box vertically by the same
/// growth at both ends, so what it shows stays inside the configured world.
/// </summary>
public sealed class DefaultCameraOrthographicFitter : CameraOrthographicFitterBase
{
    internal float _tickTime = 0.5f;
    internal bool _adjustsBoundaries = true;
    internal TimerStandard? _timer;
    internal float _initialOrthographicSize;
    internal float _finalOrthographicSize;
    internal Vector3 _initialMinimum;
    internal Vector3 _finalMinimum;
    internal Vector3 _initialMaximum;
    internal Vector3 _finalMaximum;

    public float TimeBetweenChanges
    {
        get => _tickTime;
        set
        {
            // A negative time becomes 0, which OnUpdateExecuting treats as already finished.
            _tickTime = Math.Max(0f, value);
            if (_timer is not null)
            {
                _timer.TickTime = _tickTime;
            }
        }
    }

    public bool AdjustsBoundaries
    {
        get => _adjustsBoundaries;
        set => _adjustsBoundaries = value;
    }

    /// <summary>Stores the final size for the screen and returns how much it grew.</summary>
    public float SetTargetOrthographicSize(IGameManager gameManager, bool doFitAspectRatio, bool usesGlobalOrthographicSize)
    {
        ArgumentNullException.ThrowIfNull(gameManager);
        // With size 8 and a conversion factor of 1.25 the target is 10 and the returned growth 2;
        // without fitting the target is the size itself and the growth 0.
        var size = usesGlobalOrthographicSize ? gameManager.DefaultResolution.OrthograpicSize : OrthographicSizeOnAwake;
        _finalOrthographicSize = doFitAspectRatio ? size * gameManager.ConversionFactor : size;
        return _finalOrthographicSize - size;
    }

    public void OnTick(TimerStandard timer)
    {
        // Stopped first so the animation ends here; the exact end values follow, since the last
        // update may have stopped short of them.
        _timer?.Stop();
        if (Camera is { } camera)
        {
            camera.OrthographicSize = _finalOrthographicSize;
        }

        if (_adjustsBoundaries && Handler is { } handler)
        {
            handler.MinimumBoundary = _finalMinimum;
            handler.MaximumBoundary = _finalMaximum;
        }
    }

    protected override void DoAdjustCamera(IGameManager gameManager, bool doFitAspectRatio, bool usesGlobalOrthographicSize)
    {
        if (Camera is not { } camera)
        {
            return;
        }

        // Starting from the current size lets a change during a running animation continue without
        // a jump.
        _initialOrthographicSize = camera.OrthographicSize;
        var growth = SetTargetOrthographicSize(gameManager, doFitAspectRatio, usesGlobalOrthographicSize);
        if (Handler is { } handler)
        {
            _initialMinimum = handler.MinimumBoundary;
            // Computed from the handler's initial boundaries, not its current ones, so repeated
            // adjustments do not add up. A growth of 2 turns a Y range of -10 to 10 into -8 to 8;
            // a negative growth widens it.
            _finalMinimum = handler.InitialMinimumBoundary with { Y = handler.InitialMinimumBoundary.Y + growth };
            _initialMaximum = handler.MaximumBoundary;
            _finalMaximum = handler.InitialMaximumBoundary with { Y = handler.InitialMaximumBoundary.Y - growth };
        }

        _timer?.Play();
    }

    protected override void OnAwakeExecuting()
    {
        base.OnAwakeExecuting();
        if (Camera is not { } camera)
        {
            return;
        }

        var gameManager = Factory.GetManager<IGameManager>();
        if (IsDirty && FitsToGlobalAspectRatio && gameManager is not null)
        {
            SetTargetOrthographicSize(gameManager, true, UsesGlobalOrthographicSize);
            // Written before the timer exists, so a later DoAdjustCamera reads the fitted size as
            // its starting point.
            camera.OrthographicSize = _finalOrthographicSize;
        }

        _timer = TimerStandard.Create(nameof(DefaultCameraOrthographicFitter), _tickTime, TimerBase.TimerResetTypes.Total);
        AddTimer(_timer);
        // Removing the handler before adding it keeps a single subscription.
        _timer.OnTimeTickEvent -= OnTick;
        _timer.OnTimeTickEvent += OnTick;
        if (IsDirty && gameManager is not null)
        {
            OnResolutionChanged(gameManager);
            if (_adjustsBoundaries && Handler is { } handler)
            {
                // Equal start and end values keep the blend in OnUpdateExecuting from pulling the
                // boundaries back to their old place.
                _initialMinimum = _finalMinimum;
                handler.MinimumBoundary = _finalMinimum;
                _initialMaximum = _finalMaximum;
                handler.MaximumBoundary = _finalMaximum;
            }
        }
    }

    protected override void OnDestroyExecuting()
    {
        base.OnDestroyExecuting();
        if (_timer is not null)
        {
            _timer.OnTimeTickEvent -= OnTick;
            _timer.OnDestroyExecuted();
            _timer = null;
        }
    }

    protected override void OnUpdateExecuting()
    {
        if (_timer is not { InstanceState: TimerStates.Running } timer || Camera is not { } camera)
        {
            return;
        }

        // With a time of 0.5 and 0.2 seconds elapsed t is 0.4, so a size going from 8 to 10 stands
        // at 8.8. A time of 0 gives 1 and avoids the division.
        var t = _tickTime <= 0f ? 1f : Math.Clamp(timer.ElapsedSeconds / _tickTime, 0f, 1f);
        camera.OrthographicSize = float.Lerp(_initialOrthographicSize, _finalOrthographicSize, t);
        if (_adjustsBoundaries && Handler is { } handler)
        {
            handler.MinimumBoundary = Vector3.Lerp(_initialMinimum, _finalMinimum, t);
            handler.MaximumBoundary = Vector3.Lerp(_initialMaximum, _finalMaximum, t);
        }
    }
}
