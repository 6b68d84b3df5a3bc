/*
 * Runs animators on live nodes of a headless host and checks what a fixed number of frames does to
 * them. Make covers the usual case of one node with a controller, often the one from
 * TestControllers.Pop; tests that need children or other components build their own tree. Expected
 * normalized times come from frames × 0.05 × speed / clip length, so a changed frame step shifts
 * nearly all the numbers here. Results are read back through the state info, the driven
 * components, the raised events and the host's log. xUnit creates a new instance for each test
 * case, so no host is shared between them.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Logging;
using Engine.Maths;
using Engine.Objects;
using Engine.Rendering;
using Engine.Tests.Support;
using Engine.UI;

namespace Engine.Tests.Animation;

/// <summary>The animator on a headless host stepped 0.05 s a frame.</summary>
public sealed class AnimatorTests : IDisposable
{
    private readonly TestHost _host = new(frameDelta: 0.05);

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_trigger_moves_the_layer_in_the_same_frame_and_is_consumed_by_the_transition()
    {
        var animator = Make(TestControllers.Pop(out _));
        // These frames let the layer settle in Idle, so the trigger is set on an animator that is
        // already running.
        _host.RunFrames(2);

        animator.SetTrigger("LetPop");
        _host.RunFrames(1);

        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Pop"));
        Assert.False(animator.GetBool("LetPop"));
        // The frame that takes the transition enters Pop at time 0 and adds no time to it, so the
        // scale is the clip's first value. One step into Pop would already give 1.1.
        Assert.Equal(1f, animator.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void A_trigger_no_transition_takes_stays_set_until_one_does()
    {
        var animator = Make(TestControllers.Pop(out _));
        animator.SetTrigger("LetPop");
        _host.RunFrames(1);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Pop"));

        // Set again while popping: Pop has no transition on it, so it waits and fires once back in Idle.
        animator.SetTrigger("LetPop");
        // Pop was entered at time 0, so ten frames of 0.05 s reach its 0.5 s end and the exit
        // transition fires in the tenth. The waiting trigger is not taken in that same frame; the
        // layer rests in Idle until the next one.
        _host.RunFrames(10);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        _host.RunFrames(1);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Pop"));
        Assert.False(animator.GetBool("LetPop"));
    }

    [Fact]
    public void The_clip_end_moves_on_by_its_exit_time_and_the_pose_follows_the_clip()
    {
        var animator = Make(TestControllers.Pop(out _));
        animator.Play("Pop");

        // Play enters the state ahead of the frame, so all five frames count, unlike a state
        // entered by a transition during a frame. That is 0.25 s of 0.5 s, and half way from scale
        // 1 to 2 is 1.5.
        _host.RunFrames(5);
        var info = animator.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("Pop"));
        Assert.Equal(0.5f, info.NormalizedTime, 3);
        Assert.Equal(1.5f, animator.Transform.LocalScale.X, 3);

        // Nine frames stop at 0.9, just short of the end; the tenth reaches the exit time.
        _host.RunFrames(4);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Pop"));
        _host.RunFrames(1);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        // The end value of the clip is applied in the frame that leaves Pop, and Idle has no clip
        // to overwrite it.
        Assert.Equal(2f, animator.Transform.LocalScale.X, 3);
    }

    /// <summary>
    /// Each row gives the threshold first and the value second. The row with 2.5 on both sides pins
    /// Greater as a strict comparison.
    /// </summary>
    [Theory]
    [InlineData(ConditionMode.Greater, 2.5f, 3f, true)]
    [InlineData(ConditionMode.Greater, 2.5f, 2.5f, false)]
    [InlineData(ConditionMode.Less, 2.5f, 2f, true)]
    [InlineData(ConditionMode.Equals, 2f, 2f, true)]
    [InlineData(ConditionMode.NotEqual, 2f, 2f, false)]
    public void Float_conditions_compare_with_their_threshold(ConditionMode mode, float threshold, float value, bool moves)
    {
        var controller = new AnimatorController();
        controller.AddParameter("Level", AnimatorParameterType.Float);
        // No default state is named. The rows that expect no move pass only if the layer starts in
        // Rest, the state added first, and not in Go.
        var layer = controller.AddLayer("Base");
        var rest = new AnimatorState { Name = "Rest" };
        rest.Transitions.Add(TestControllers.When("Go", "Level", mode, threshold));
        layer.States.Add(rest);
        layer.States.Add(new AnimatorState { Name = "Go" });
        var animator = Make(controller);

        animator.SetFloat("Level", value);
        _host.RunFrames(1);

        Assert.Equal(moves, animator.GetCurrentAnimatorStateInfo(0).IsName("Go"));
    }

    [Fact]
    public void Each_layer_keeps_its_own_state_and_any_state_transitions_skip_the_current_state()
    {
        var controller = TestControllers.Pop(out _);
        controller.AddParameter("IsScared", AnimatorParameterType.Bool);
        var face = controller.AddLayer("Face", "Calm");
        face.States.Add(new AnimatorState { Name = "Calm" });
        face.States.Add(new AnimatorState { Name = "Scared" });
        // A bool is not consumed by the transition it allows, so this condition stays true in all
        // the frames that follow.
        face.AnyStateTransitions.Add(TestControllers.When("Scared", "IsScared"));
        var animator = Make(controller);

        animator.SetBool("IsScared", true);
        // The first frame enters Scared at time 0 and the other two advance it. If the any-state
        // transition could re-enter the state it is already in, each frame would set the time back
        // to 0.
        _host.RunFrames(3);

        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        var scared = animator.GetCurrentAnimatorStateInfo(1);
        Assert.True(scared.IsName("Scared"));
        // Scared has no clip, and its normalized time then advances by plain seconds, as if it
        // were one second long.
        Assert.Equal(2 * 0.05f, scared.NormalizedTime, 3);
    }

    [Fact]
    public void Initialised_follows_a_usable_controller_and_rebind_returns_to_the_defaults()
    {
        var animator = Make(null);
        Assert.False(animator.IsInitialized);

        // A controller without layers gives the animator nothing to run, so it counts as
        // uninitialised, just as null does.
        animator.Controller = new AnimatorController();
        Assert.False(animator.IsInitialized);

        var controller = TestControllers.Pop(out _);
        controller.AddParameter("Size", AnimatorParameterType.Float, 1.5f);
        animator.Controller = controller;
        Assert.True(animator.IsInitialized);
        Assert.Equal(1.5f, animator.GetFloat("Size"));
        // The trigger and the float move both the state and a parameter off their defaults: after
        // three frames the layer is 0.2 into Pop and Size is 3. The asserts after Rebind therefore
        // cannot pass on values that never changed.
        animator.SetTrigger("LetPop");
        animator.SetFloat("Size", 3f);
        _host.RunFrames(3);
        // Rebind works on a disabled component as long as its node is active. The inactive node
        // further down is the case where it leaves the animator uninitialised.
        animator.Enabled = false;
        animator.Rebind();

        Assert.True(animator.IsInitialized);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        Assert.Equal(0f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime);
        Assert.Equal(1.5f, animator.GetFloat("Size"));

        animator.Node.SetActive(false);
        animator.Rebind();
        Assert.False(animator.IsInitialized);
    }

    [Fact]
    public void A_disabled_or_stopped_animator_holds_where_it_is()
    {
        var animator = Make(TestControllers.Pop(out _));
        animator.Play("Pop");
        // Two frames are 0.1 s of the 0.5 s clip, which gives the 0.2 that both pauses below must
        // keep.
        _host.RunFrames(2);

        animator.Enabled = false;
        _host.RunFrames(3);
        Assert.Equal(0.2f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 3);

        animator.Enabled = true;
        // The component is enabled again here, so only the stopped playback can be what holds the
        // time.
        animator.StopPlayback();
        _host.RunFrames(3);
        Assert.Equal(0.2f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 3);

        // Play also ends the stop. It starts at normalized 0.5, and one frame adds 0.05 / 0.5 =
        // 0.1.
        animator.Play("Pop", 0, 0.5f);
        _host.RunFrames(1);
        Assert.Equal(0.6f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 3);
    }

    [Fact]
    public void Parameters_answer_to_their_name_and_its_hash_and_unknown_ones_are_logged()
    {
        var animator = Make(TestControllers.Pop(out _));

        animator.SetTrigger(Animator.StringToHash("LetPop"));
        Assert.True(animator.GetBool("LetPop"));
        // The name is known but belongs to a trigger, so setting it as a float is one warning. The
        // unknown name on the next line is the second; the call by hash above adds none.
        animator.SetFloat("LetPop", 1f);
        animator.SetTrigger("LetJump");

        Assert.Equal(2, _host.Log.Records.Count(r => r.Level == LogLevel.Warning));
        Assert.Equal(NameHash.Of("LetPop"), Animator.StringToHash("LetPop"));
        // The trailing space is part of the hashed text, so names are not trimmed before they are
        // compared.
        Assert.NotEqual(NameHash.Of("LetPop"), NameHash.Of("LetPop "));
    }

    [Fact]
    public void A_clip_drives_children_colours_sprites_and_active_flags_and_raises_its_events_once_per_pass()
    {
        var sprite = new Sprite("eye", _host.Host.Rendering.CreateTexture(2, 2, "eye"), new Rect(0f, 0f, 2f, 2f), new Vector2(0.5f, 0.5f), 2f);
        var clip = new AnimationClip("wink") { Loop = true, Length = 1f };
        // Paths start below the animator's own node: "Eye" is a child of the root and "Eye/Lid" a
        // grandchild.
        clip.AddCurve("Eye", AnimatedProperty.ColorA, new Keyframe(0f, 0f), new Keyframe(1f, 1f));
        // A constant first key keeps the lid inactive until 0.5 s, where the second key switches
        // it on. A linear key would pass through values between 0 and 1, which say little for a
        // flag.
        clip.AddCurve("Eye/Lid", AnimatedProperty.Active, new Keyframe(0f, 0f, KeyInterpolation.Constant), new Keyframe(0.5f, 1f));
        clip.AddCurve("Eye", AnimatedProperty.RotationZ, new Keyframe(0f, 0f), new Keyframe(1f, 90f));
        clip.Sprites.Add(new SpriteTrack { Path = "Eye" });
        clip.Sprites[0].Keys.Add(new SpriteKey(0.5f, sprite));
        clip.AddEvent(0f, "Open");
        clip.AddEvent(0.75f, "Sound", "creak", 2);
        var controller = new AnimatorController();
        controller.AddLayer("Base").States.Add(new AnimatorState { Name = "Wink", Clip = clip });

        var root = _host.AddLiveRoot("Face");
        var eye = root.AddChild("Eye");
        var eyeRenderer = eye.AddComponent<SpriteRenderer>();
        var lid = eye.AddChild("Lid");
        // Nothing registers this component with the animator. It hears the events because it sits
        // on the same node and implements IAnimationEventReceiver, while the handler below hears
        // the same events through EventFired.
        var heard = root.AddComponent<EventLog>();
        var animator = root.AddComponent<Animator>(a => a.Controller = controller);
        var raised = new List<string>();
        animator.EventFired += (_, e) => raised.Add($"{e.Name}:{e.Text}:{e.Number}");

        // Twelve frames are 0.6 s, giving alpha 0.6 and an angle of 0.6 × 90 = 54. The lid and
        // sprite keys at 0.5 s have been passed.
        _host.RunFrames(12);
        Assert.Equal(0.6f, eyeRenderer.Color.A, 3);
        Assert.True(lid.ActiveSelf);
        Assert.Same(sprite, eyeRenderer.Sprite);
        Assert.Equal(54f, eye.Transform.LocalAngleZ, 2);

        // Past the loop's end: the clip starts over, so its first event comes again and the lid closes.
        _host.RunFrames(10);
        // The 22 frames make 1.1 s, which is 0.1 s into the second pass.
        Assert.Equal(0.1f, eyeRenderer.Color.A, 3);
        Assert.False(lid.ActiveSelf);
        Assert.Equal(["Open", "Sound", "Open"], heard.Names);
        // "Open" was added without text or number, so these read as empty and 0.
        Assert.Equal(["Open::0", "Sound:creak:2", "Open::0"], raised);
    }

    [Fact]
    public void A_looping_state_at_the_animators_speed_raises_the_events_before_and_after_its_wrap_in_one_frame()
    {
        var clip = new AnimationClip("spin") { Loop = true, Length = 1f };
        clip.AddCurve(string.Empty, AnimatedProperty.ScaleX, new Keyframe(0f, 1f), new Keyframe(1f, 2f));
        clip.AddEvent(0f, "Start");
        // The event lies between the 0.96 that frame 16 reaches and the end of the clip, so a
        // single step has to cover both it and the wrap.
        clip.AddEvent(0.97f, "End");
        var controller = new AnimatorController();
        controller.AddLayer("Base").States.Add(new AnimatorState { Name = "Spin", Clip = clip });
        var animator = Make(controller);
        animator.Speed = 1.2f;
        var raised = new List<string>();
        animator.EventFired += (_, e) => raised.Add(e.Name);

        // 0.06 a frame: frame 17 goes from 0.96 to 1.02, over "End" and then over the wrap to "Start".
        _host.RunFrames(16);
        Assert.Equal(["Start"], raised);
        _host.RunFrames(1);

        Assert.Equal(["Start", "End", "Start"], raised);
        // In a loop the normalized time keeps counting instead of wrapping: 17 × 0.06 = 1.02,
        // where the whole part is the number of finished passes.
        Assert.Equal(1.02f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 3);
    }

    [Fact]
    public void A_state_played_part_way_raises_only_the_events_after_that_point()
    {
        var animator = Make(TestControllers.Pop(out var clip));
        // The events go onto the clip after the animator was given its controller and are still
        // raised. Their times are in seconds, not in normalized time.
        clip.AddEvent(0.1f, "Early");
        clip.AddEvent(0.45f, "Late");
        var raised = new List<string>();
        animator.EventFired += (_, e) => raised.Add(e.Name);

        // Normalized 0.5 is 0.25 s into the clip. Two frames reach 0.35 s, between the two events,
        // and two more reach 0.45 s, where "Late" is due. "Early" lies behind the starting point
        // and is not caught up on.
        animator.Play("Pop", 0, 0.5f);
        _host.RunFrames(2);
        Assert.Empty(raised);
        _host.RunFrames(2);
        Assert.Equal(["Late"], raised);

        // Playing from the start passes both events again, so a state's earlier run does not use
        // them up.
        animator.Play("Pop");
        _host.RunFrames(10);
        Assert.Equal(["Late", "Early", "Late"], raised);
    }

    [Fact]
    public void A_handler_that_throws_is_logged_and_the_other_animators_still_run()
    {
        var first = Make(TestControllers.Pop(out var clip));
        // Each call to Pop builds its own clip, so only the first animator carries this event.
        clip.AddEvent(0.1f, "Boom");
        first.EventFired += (_, _) => throw new InvalidOperationException("handler failed");
        var second = Make(TestControllers.Pop(out _));
        first.Play("Pop");
        second.Play("Pop");

        // The event at 0.1 s falls in the second of the four frames. One step lost to the
        // exception would leave the second animator at 0.3 instead of 0.4.
        _host.RunFrames(4);

        Assert.Contains(_host.Errors, r => r.Message == "handler failed");
        Assert.Equal(0.4f, second.GetCurrentAnimatorStateInfo(0).NormalizedTime, 3);
    }

    [Theory]
    [InlineData("itself")]
    [InlineData("the one before it")]
    public void An_event_handler_that_destroys_an_animator_at_once_leaves_the_others_their_step(string whom)
    {
        // This animator, made before the one with the handler, is what the second row destroys.
        // The one made after them is the animator whose steps are counted.
        var before = Make(TestControllers.Pop(out _));
        var first = Make(TestControllers.Pop(out var clip));
        clip.AddEvent(0.1f, "Gone");
        // DestroyImmediate takes effect inside the handler, while the frame is still stepping
        // animators, and destroying the node takes its animator along.
        first.EventFired += (a, _) => EngineObject.DestroyImmediate(whom == "itself" ? a.Node : before.Node);
        var second = Make(TestControllers.Pop(out _));
        before.Play("Pop");
        first.Play("Pop");
        second.Play("Pop");

        _host.RunFrames(4);

        Assert.False(EngineObject.Exists(whom == "itself" ? first : before));
        // Removing the current or an earlier entry is where a plain index loop would skip the next
        // one. A skipped step would show here as 0.3 instead of 0.4.
        Assert.Equal(0.4f, second.GetCurrentAnimatorStateInfo(0).NormalizedTime, 3);
    }

    [Theory]
    [InlineData("sprite")]
    [InlineData("image")]
    [InlineData("raw image")]
    [InlineData("label")]
    public void Colour_and_alpha_curves_drive_a_UI_graphic_as_they_drive_a_sprite(string kind)
    {
        var clip = new AnimationClip("fade") { Length = 1f };
        clip.AddCurve("Frame", AnimatedProperty.ColorA, new Keyframe(0f, 0f), new Keyframe(0.2f, 1f));
        // A flat curve gives 0.5 at any time, which proves that green is driven without depending
        // on the frame. Red has no curve, so it must keep its own value of 1.
        clip.AddCurve("Frame", AnimatedProperty.ColorG, new Keyframe(0f, 0.5f), new Keyframe(1f, 0.5f));
        var controller = new AnimatorController();
        controller.AddLayer("Base").States.Add(new AnimatorState { Name = "Appearing", Clip = clip });
        var root = _host.AddLiveRoot("Panel");
        root.AddComponent<Canvas>();
        var frame = root.AddChild("Frame");
        // Holds a way to read the colour, not a colour, so it can be asked again after more frames
        // whatever the component is.
        Func<Color> color = kind switch
        {
            "sprite" => Of(frame.AddComponent<SpriteRenderer>()),
            "image" => Of(frame.AddComponent<Engine.UI.Image>()),
            "raw image" => Of(frame.AddComponent<RawImage>()),
            _ => Of(frame.AddComponent<Label>()),
        };
        root.AddComponent<Animator>(a => a.Controller = controller);

        // 0.05 s a frame: a quarter of the way into the fade after the first step, whole after the fourth.
        _host.RunFrames(1);
        var first = color();
        _host.RunFrames(3);

        Assert.Equal(0.25f, first.A, 3);
        Assert.Equal(0.5f, first.G, 3);
        Assert.Equal(1f, first.R, 3);
        Assert.Equal(1f, color().A, 3);
        // A binding without a target is logged with these words, so their absence shows that both
        // curves found the graphic.
        Assert.DoesNotContain(_host.Log.Records, r => r.Message.Contains("drives nothing", StringComparison.Ordinal));

        // The image, the raw image and the label are all read through Graphic, so two cases cover
        // the four kinds. Any other component throws rather than letting the test pass on a wrong
        // target.
        static Func<Color> Of(Component target) => target switch
        {
            SpriteRenderer renderer => () => renderer.Color,
            Graphic graphic => () => graphic.Color,
            _ => throw new ArgumentOutOfRangeException(nameof(target)),
        };
    }

    [Fact]
    public void A_curve_or_track_that_finds_nothing_to_drive_is_told_in_one_line_each_once_per_animator()
    {
        var clip = new AnimationClip("panel_appear") { Length = 1f };
        // "Frame" exists but has nothing with a colour or a sprite, and "Frame/Shine" does not
        // exist at all. Of the four bindings, only the scale curve on "Frame" finds something to
        // drive.
        clip.AddCurve("Frame", AnimatedProperty.ColorA, new Keyframe(0f, 0f), new Keyframe(1f, 1f));
        clip.AddCurve("Frame/Shine", AnimatedProperty.ScaleX, new Keyframe(0f, 0f), new Keyframe(1f, 1f));
        clip.AddCurve("Frame", AnimatedProperty.ScaleX, new Keyframe(0f, 0f), new Keyframe(1f, 1f));
        clip.Sprites.Add(new SpriteTrack { Path = "Frame" });
        var controller = new AnimatorController();
        controller.AddLayer("Base").States.Add(new AnimatorState { Name = "Appearing", Clip = clip });
        var root = _host.AddLiveRoot("Panel");
        var frame = root.AddChild("Frame");
        var animator = root.AddComponent<Animator>(a => a.Controller = controller);

        _host.RunFrames(3);
        // Rebinding looks the targets up afresh, which is where the same three warnings could be
        // logged a second time.
        animator.Rebind();
        _host.RunFrames(3);

        var lines = _host.Log.Records.Where(r => r.Level == LogLevel.Warning).Select(r => r.Message).ToList();
        // The whole list is compared, so order and count both matter: curves in the order they
        // were added, then the sprite track, and one line each over six frames and a rebind.
        Assert.Equal(
            [
                "The animation clip 'panel_appear' drives nothing at 'Frame' for ColorA under 'Panel': no sprite renderer or UI graphic there.",
                "The animation clip 'panel_appear' drives nothing at 'Frame/Shine' for ScaleX under 'Panel': no such node.",
                "The animation clip 'panel_appear' drives nothing at 'Frame' for Sprite under 'Panel': no sprite renderer there.",
            ],
            lines);

        // What it can drive, it still drives: 0.15 s into the clip after the rebind.
        Assert.Equal(0.15f, frame.Transform.LocalScale.X, 3);
    }

    /// <summary>
    /// The setup action hands over the controller while the component is being added. Null is
    /// allowed and gives an animator that is not initialised.
    /// </summary>
    private Animator Make(AnimatorController? controller)
        => _host.AddLiveRoot("Animated").AddComponent<Animator>(a => a.Controller = controller);

    /// <summary>
    /// Keeps the names in the order they arrive, repeats included, so a test can check both order
    /// and count.
    /// </summary>
    private sealed class EventLog : Component, IAnimationEventReceiver
    {
        public List<string> Names { get; } = [];

        public void OnAnimationEvent(AnimationEvent animationEvent) => Names.Add(animationEvent.Name);
    }
}
