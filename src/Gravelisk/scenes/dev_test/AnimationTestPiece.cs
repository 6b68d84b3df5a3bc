using System.Collections;
using Orvandel.Core;
using Orvandel.Core.Actors;

namespace Orvandel.Gravelisk.Scenes.DevTest;

/// <summary>
/// A piece that appears, blinks and bursts with its first particle set; like the board's actors it
/// learns that an animation has ended when its controller is back in "Idle".
/// </summary>
public sealed class AnimationTestPiece : ActorHandlerBase
{
    internal AnimatorParameter _blink = new("LetBlink", AnimatorParameterTypes.Trigger, 0f);
    internal AnimatorParameter _burst = new("LetBurst", AnimatorParameterTypes.Trigger, 0f) { _particleSetId = 0 };
    internal AnimatorStateDefinition _idleState = new(0, "Idle");

    private int _watchedHash;

    public void Blink() => UpdateAnimator(_blink);

    public void Burst()
    {
        Phase = ActorPhases.Disappearing;
        UpdateAnimator(_burst);
    }

    protected override void OnAwakeExecutingAttendedly() => _watchedHash = _idleState.StateHash;

    protected override IEnumerator OnAwakeExecutingUnattendedly()
    {
        yield break;
    }

    protected override void OnUpdateExecuting()
    {
        if (Animator is not { Enabled: true } animator)
        {
            return;
        }

        var hash = animator.GetCurrentAnimatorStateInfo(_idleState.LayerId).ShortNameHash;
        if (hash == _watchedHash)
        {
            return;
        }

        var ended = _watchedHash != _idleState.StateHash;
        _watchedHash = hash;
        if (ended && hash == _idleState.StateHash)
        {
            Phase = Phase == ActorPhases.Appearing ? ActorPhases.Playing : ActorPhases.Off;
        }
    }
}
