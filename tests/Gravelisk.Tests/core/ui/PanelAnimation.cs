using Engine.Animation;
using Orvandel.Core.Controllers.UI;

namespace Gravelisk.Tests.Core.UI;

/// <summary>A panel's controller in small: "Hidden", "Appearing" (0.2 s) on "LetAppear", "Shown", and "Disappearing" (0.2 s) on "LetDisappear" back to "Hidden".</summary>
internal static class PanelAnimation
{
    public static readonly string[] States = ["Hidden", "Appearing", "Shown", "Disappearing"];

    public static AnimatorController Controller()
    {
        var controller = new AnimatorController("panel");
        controller.AddParameter(OptionPanelControllerBase.AppearTrigger, AnimatorParameterType.Trigger);
        controller.AddParameter(OptionPanelControllerBase.DisappearTrigger, AnimatorParameterType.Trigger);
        var layer = controller.AddLayer("Base", "Hidden");
        layer.States.Add(State("Hidden", (OptionPanelControllerBase.AppearTrigger, "Appearing")));
        layer.States.Add(State("Appearing", (OptionPanelControllerBase.DisappearTrigger, "Disappearing"), (null, "Shown")));
        layer.States.Add(State("Shown", (OptionPanelControllerBase.DisappearTrigger, "Disappearing")));
        layer.States.Add(State("Disappearing", (null, "Hidden")));
        return controller;
    }

    /// <summary>The name of the state the animator's first layer is in.</summary>
    public static string StateOf(Animator animator)
    {
        var info = animator.GetCurrentAnimatorStateInfo(0);
        return States.FirstOrDefault(info.IsName) ?? "(none)";
    }

    /// <summary>A state whose transitions go on a trigger, or (null) at the end of its 0.2 s clip.</summary>
    private static AnimatorState State(string name, params (string? Trigger, string To)[] transitions)
    {
        var clip = new AnimationClip(name);
        clip.AddCurve(string.Empty, AnimatedProperty.ScaleX, new Keyframe(0f, 1f), new Keyframe(0.2f, 1f));
        var state = new AnimatorState { Name = name, Clip = clip };
        foreach (var (trigger, to) in transitions)
        {
            var transition = new StateTransition { To = to, HasExitTime = trigger is null };
            if (trigger is not null)
            {
                transition.Conditions.Add(new TransitionCondition { Parameter = trigger });
            }

            state.Transitions.Add(transition);
        }

        return state;
    }
}
