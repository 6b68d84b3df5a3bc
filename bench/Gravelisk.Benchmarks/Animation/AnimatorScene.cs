/*
 * Builds the load for timing animation alone: the constructor makes a host, one controller shared
 * by all the animators and a grid of pieces, then runs one frame. Controller wires the clips into
 * states that refer to each other by name. Step may then be called repeatedly; it evaluates the
 * animation system directly, without running a whole frame.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Loop;
using Engine.Objects;
using Engine.Rendering;
using Engine.Time;

namespace Gravelisk.Benchmarks.Animation;

/// <summary>
/// 300 animated pieces, each an animator with two layers: a body that bobs and squashes through two
/// states joined by exit times, and a face that blinks (a child switched on and off, an alpha curve).
/// </summary>
internal sealed class AnimatorScene : IDisposable
{
    public const int Pieces = 300;

    public AnimatorScene()
    {
        Host = new EngineHost(new EngineHostOptions { Clock = new ManualClock() });
        var controller = Controller();
        var root = Host.Scenes.Persistent.AddRoot("Board");
        for (var i = 0; i < Pieces; i++)
        {
            var piece = root.AddChild($"Piece {i}");
            // Rows of 20: piece 45 lands at (5, 2) and the last, 299, at (19, 14).
            piece.Transform.LocalPosition = new Vector3(i % 20, i / 20, 0f);
            piece.AddComponent<SpriteRenderer>();
            // The blink clip's curves find this child by its name, so the two must change
            // together.
            piece.AddChild("Eyes").AddComponent<SpriteRenderer>();
            var animator = piece.AddComponent<Animator>(a => a.Controller = controller);

            // Start out of step, as a board's pieces do.
            animator.Play("Bob", 0, (i % 7) / 7f);
        }

        Host.RunFrames(1);
    }

    public EngineHost Host { get; }

    /// <summary>One frame's animation step of every animator.</summary>
    public void Step() => Host.Animation.Evaluate();

    public void Dispose() => Host.Dispose();

    private static AnimatorController Controller()
    {
        var bob = new AnimationClip("bob") { Length = 0.8f };
        bob.AddCurve(string.Empty, AnimatedProperty.PositionY, new Keyframe(0f, 0f, KeyInterpolation.Eased), new Keyframe(0.4f, 0.08f, KeyInterpolation.Eased), new Keyframe(0.8f, 0f));
        bob.AddCurve(string.Empty, AnimatedProperty.ScaleY, new Keyframe(0f, 1f, KeyInterpolation.Eased), new Keyframe(0.4f, 0.95f, KeyInterpolation.Eased), new Keyframe(0.8f, 1f));
        // At 0.15 s the squash is 1.1 wide and 0.9 high; it starts and ends at scale 1, as the
        // bob's ScaleY does, so the states join without a jump in scale.
        var squash = new AnimationClip("squash") { Length = 0.3f };
        squash.AddCurve(string.Empty, AnimatedProperty.ScaleX, new Keyframe(0f, 1f, KeyInterpolation.Eased), new Keyframe(0.15f, 1.1f, KeyInterpolation.Eased), new Keyframe(0.3f, 1f));
        squash.AddCurve(string.Empty, AnimatedProperty.ScaleY, new Keyframe(0f, 1f, KeyInterpolation.Eased), new Keyframe(0.15f, 0.9f, KeyInterpolation.Eased), new Keyframe(0.3f, 1f));
        var blink = new AnimationClip("blink") { Length = 2f, Loop = true };
        // A constant key holds until the next one: the eyes are on until 1.8 s, off until 1.9 s,
        // then on until the clip loops at 2 s.
        blink.AddCurve("Eyes", AnimatedProperty.Active, new Keyframe(0f, 1f, KeyInterpolation.Constant), new Keyframe(1.8f, 0f, KeyInterpolation.Constant), new Keyframe(1.9f, 1f));
        blink.AddCurve("Eyes", AnimatedProperty.ColorA, new Keyframe(0f, 1f), new Keyframe(1.8f, 0.6f), new Keyframe(2f, 1f));

        var controller = new AnimatorController("bench");
        var body = controller.AddLayer("Body", "Bob");
        body.States.Add(State("Bob", bob, "Squash"));
        body.States.Add(State("Squash", squash, "Bob"));
        controller.AddLayer("Face", "Blink").States.Add(new AnimatorState { Name = "Blink", Clip = blink });
        return controller;
    }

    /// <summary>
    /// Exit time is the only condition set, so Bob and Squash take turns without a parameter. The
    /// target is a name, which lets Bob point at Squash before that state is added.
    /// </summary>
    private static AnimatorState State(string name, AnimationClip clip, string next)
    {
        var state = new AnimatorState { Name = name, Clip = clip };
        state.Transitions.Add(new StateTransition { To = next, HasExitTime = true });
        return state;
    }
}
