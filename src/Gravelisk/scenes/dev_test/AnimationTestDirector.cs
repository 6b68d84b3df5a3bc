using Engine.Animation;
using Orvandel.Core;
using Orvandel.Core.Billboards;
using Orvandel.Core.Controllers;

namespace Orvandel.Gravelisk.Scenes.DevTest;

/// <summary>
/// Runs the animation-test scene's show on a loop of <see cref="CycleSeconds"/>: the piece appears,
/// blinks and bursts, the panel pops in, its button pops, the panel pops out; the splash billboard
/// plays again a moment after each end. The show is timed in frames, <see cref="FramesPerSecond"/> to
/// a second, not by the clock, so a frame number (--frames N) catches the same moment of the loop
/// however fast a screen draws.
/// </summary>
public sealed class AnimationTestDirector : ControllerBase
{
    public const float CycleSeconds = 4f;

    public const float PanelAppearsAt = 1.2f;

    public const float FramesPerSecond = 60f;

    internal Animator? _panel;
    internal Animator? _button;
    internal AnimationTestPiece? _piece;
    internal BillboardHandler? _billboard;

    private readonly AnimatorParameter _appear = new("LetAppear", AnimatorParameterTypes.Trigger, 0f);
    private readonly AnimatorParameter _disappear = new("LetDisappear", AnimatorParameterTypes.Trigger, 0f);
    private readonly AnimatorParameter _pop = new("LetPop", AnimatorParameterTypes.Trigger, 0f);
    private float _time = -1f;
    private float _billboardEndedAt = -1f;

    protected override void OnAwakeExecuting()
    {
    }

    protected override void OnResetExecuting() => base.OnResetExecuting();

    protected override void OnUpdateExecuting()
    {
        var before = _time;
        _time += 1f / FramesPerSecond;
        if (before < 0f)
        {
            _time = 0f;
            PlayBillboard();
        }

        var cycleStart = MathF.Floor(_time / CycleSeconds) * CycleSeconds;
        bool Passed(float at) => before < cycleStart + at && _time >= cycleStart + at;

        if (Passed(0.2f))
        {
            _piece?.DoTask_Appear();
        }

        if (Passed(1f))
        {
            _piece?.Blink();
        }

        if (Passed(PanelAppearsAt))
        {
            _panel.SetParameter(_appear);
        }

        if (Passed(2f))
        {
            _button.SetParameter(_pop);
        }

        if (Passed(2.5f))
        {
            _piece?.Burst();
        }

        if (Passed(3.1f))
        {
            _panel.SetParameter(_disappear);
        }

        if (_billboard is { HasEnded: true })
        {
            if (_billboardEndedAt < 0f)
            {
                _billboardEndedAt = _time;
            }
            else if (_time - _billboardEndedAt > 0.6f)
            {
                PlayBillboard();
            }
        }
    }

    protected override void OnDestroyExecuting()
    {
    }

    private void PlayBillboard()
    {
        if (_billboard is not { } billboard)
        {
            return;
        }

        _billboardEndedAt = -1f;
        billboard.DoReset();
        billboard.SetActivationState(true, true);
        billboard.Play();
    }
}
