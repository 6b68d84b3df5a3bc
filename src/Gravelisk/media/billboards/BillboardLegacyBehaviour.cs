using System.Collections;
using Engine.Animation;
using Engine.Routines;

namespace Orvandel.Core.Billboards;

/// <summary>
/// Plays a list of legacy clips, each after its wait, and times both moments by clock: the key event
/// <see cref="KeyEventWait"/> seconds after the start, the end <see cref="EndOffsetWait"/> seconds after
/// the last clip was queued.
/// </summary>
public class BillboardLegacyBehaviour : BillboardBehaviourBase
{
    /// <summary>The step of a clip's wait: the wait counts whole steps of at least one frame each.</summary>
    public const float WaitStep = 0.01f;

    internal float _keyEventWait = 1f;
    internal float _endOffset = 1f;
    internal LegacyAnimation? _animationPlayer;
    internal LegacyAnimationClipDefinition?[]? _clips;

    public float KeyEventWait
    {
        get => _keyEventWait;
        set => _keyEventWait = Math.Max(0f, value);
    }

    public float EndOffsetWait
    {
        get => _endOffset;
        set => _endOffset = Math.Max(0f, value);
    }

    protected override void OnAwakeExecuting()
    {
        _animationPlayer = GetComponent<LegacyAnimation>() ?? Node.AddComponent<LegacyAnimation>();
        foreach (var definition in _clips ?? [])
        {
            if (definition?.Clip is { } clip)
            {
                _animationPlayer.AddClip(clip, definition.Name);
            }
        }
    }

    protected override void OnResetExecuting()
    {
        _animationPlayer?.Stop();
        base.OnResetExecuting();
    }

    protected override void OnUpdateExecuting()
    {
    }

    protected override IEnumerator OnPlaybackRequested()
    {
        yield return null;
        StartRoutine(KeyEvent());
        StartRoutine(QueueClips());
    }

    private IEnumerator KeyEvent()
    {
        yield return new WaitForSeconds(_keyEventWait);
        FireKeyEvent();
    }

    private IEnumerator QueueClips()
    {
        foreach (var definition in _clips ?? [])
        {
            if (definition is null)
            {
                continue;
            }

            // The counter moves one step per pause, however long the pause really took.
            var counter = WaitStep;
            yield return new WaitForSeconds(WaitStep);
            while (counter < definition.Wait)
            {
                counter += WaitStep;
                yield return new WaitForSeconds(WaitStep);
            }

            _animationPlayer?.PlayQueued(definition.Name, definition.QueueMode, definition.PlayMode);
        }

        yield return new WaitForSeconds(_endOffset);
        EndShow();
    }
}
