using Engine.Animation;

namespace Engine.Tests.Animation;

/// <summary>Small controllers built in code: a popping button and a two-layer piece.</summary>
internal static class TestControllers
{
    /// <summary>"Idle" (no clip) and "Pop" (0.5 s, scale x 1 → 2), Idle → Pop on the trigger "LetPop", Pop → Idle at its end.</summary>
    public static AnimatorController Pop(out AnimationClip pop)
    {
        pop = new AnimationClip("pop");
        pop.AddCurve(string.Empty, AnimatedProperty.ScaleX, new Keyframe(0f, 1f), new Keyframe(0.5f, 2f));
        var controller = new AnimatorController("button");
        controller.AddParameter("LetPop", AnimatorParameterType.Trigger);
        var layer = controller.AddLayer("Base", "Idle");
        var idle = new AnimatorState { Name = "Idle" };
        idle.Transitions.Add(When("Pop", "LetPop"));
        var popping = new AnimatorState { Name = "Pop", Clip = pop };
        popping.Transitions.Add(new StateTransition { To = "Idle", HasExitTime = true });
        layer.States.Add(idle);
        layer.States.Add(popping);
        return controller;
    }

    public static StateTransition When(string to, string parameter, ConditionMode mode = ConditionMode.If, float threshold = 0f)
    {
        var transition = new StateTransition { To = to };
        transition.Conditions.Add(new TransitionCondition { Parameter = parameter, Mode = mode, Threshold = threshold });
        return transition;
    }
}
