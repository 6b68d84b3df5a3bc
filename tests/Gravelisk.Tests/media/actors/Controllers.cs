/*
 * Builds a small two-state animator controller, new at each call, so that tests can drive or
 * replace it without sharing state.
 */
using Engine.Animation;

namespace Gravelisk.Tests.Media.Actors;

/// <summary>A piece's controller in small: "Idle", and "Appear" (0.2 s) on "LetAppear", back to "Idle" at its end.</summary>
internal static class Controllers
{
    public static AnimatorController Piece()
    {
        var appear = new AnimationClip("appear");
        appear.AddCurve(string.Empty, AnimatedProperty.ScaleX, new Keyframe(0f, 0f), new Keyframe(0.2f, 1f));
        var controller = new AnimatorController("piece");
        controller.AddParameter("LetAppear", AnimatorParameterType.Trigger);
        // Names "Idle" as the layer's start state before that state exists; it is added further
        // down under the same name.
        var layer = controller.AddLayer("Base", "Idle");
        var idle = new AnimatorState { Name = "Idle" };
        var toAppear = new StateTransition { To = "Appear" };
        toAppear.Conditions.Add(new TransitionCondition { Parameter = "LetAppear" });
        idle.Transitions.Add(toAppear);
        var appearing = new AnimatorState { Name = "Appear", Clip = appear };
        // Has no condition: the exit time alone leads back once the clip has played.
        appearing.Transitions.Add(new StateTransition { To = "Idle", HasExitTime = true });
        layer.States.Add(idle);
        layer.States.Add(appearing);
        return controller;
    }
}
