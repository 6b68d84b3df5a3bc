/*
 * Checks how an actor component starts up, appears, and passes parameters on to its animator,
 * particles and sounds. Each test places a node with a ProbeActor in the scene of a FrameworkHost,
 * mostly through MakeActor. It then calls the actor directly and steps frames with _host.Frames,
 * because animator state changes are asserted only after frames have run. Component values are set
 * in the AddComponent callbacks, before AddRoot, so that the actor's creation hook already finds
 * them.
 */
using System.Collections;
using Engine.Animation;
using Engine.Logging;
using Engine.Objects;
using Engine.Particles;
using Gravelisk.Tests.Core;
using Orvandel.Core;
using Orvandel.Core.Actors;
using Orvandel.Core.Audio;
using Orvandel.Core.Particles;

namespace Gravelisk.Tests.Media.Actors;

public sealed class ActorHandlerBaseTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the scene and the log start
    /// fresh and Dispose ends them with the case.
    /// </summary>
    private readonly FrameworkHost _host = new();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(false, "No kinetra animator has been assigned to 'ProbeActor'")]
    [InlineData(true, "No kinetra controller has been assigned to 'Animator'")]
    public void An_actor_without_a_controller_reports_it_and_skips_its_own_creation(bool withAnimator, string message)
    {
        var node = new SceneNode("Actor");
        if (withAnimator)
        {
            // This animator gets no controller, which moves the expected complaint from the
            // actor's missing animator to the animator's missing controller.
            node.AddComponent<Animator>();
        }

        var actor = node.AddComponent<ProbeActor>();
        _host.Scene.AddRoot(node);

        // Assert.Single also proves that nothing else was logged as an error; only the end is
        // compared because log lines carry a prefix.
        Assert.EndsWith(message, Assert.Single(_host.Lines(LogLevel.Error)), StringComparison.Ordinal);
        Assert.Equal(0, actor.AttendedCalls);
    }

    [Fact]
    public void Appearing_wakes_a_hidden_actor_and_applies_the_trigger_at_once()
    {
        // MakeActor adds the node while it is active and hides it afterwards, so this is an actor
        // that was put to sleep, not one that never entered the scene.
        var (actor, animator) = MakeActor(active: false);
        var phases = new List<(IActor, ActorPhases, ActorPhases)>();
        actor.OnPhaseChangedEvent += (sender, now, before) => phases.Add((sender, now, before));
        actor.IsEnabled = false;

        actor.DoTask_Appear();

        Assert.True(actor.Node.ActiveSelf);
        Assert.True(actor.IsEnabled);
        Assert.Equal(ActorPhases.Appearing, actor.Phase);
        // No frame has run yet, so the trigger is still set and can be read as a bool; the Idle to
        // Appear transition has not used it up.
        Assert.True(animator.GetBool("LetAppear"));
        // Asking again while already Appearing must raise no second event, which the single entry
        // in the list below proves.
        actor.DoTask_Appear();
        Assert.Equal([(actor, ActorPhases.Appearing, ActorPhases.Off)], phases);

        _host.Frames(1);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Appear"));
    }

    [Fact]
    public void An_appearance_asked_for_during_creation_is_applied_in_the_next_frame()
    {
        // With appearOnAwake the probe calls DoTask_Appear from its creation hook, before
        // MakeActor returns. The trigger must be held back, so it still reads false until a frame
        // runs.
        var (actor, animator) = MakeActor(appearOnAwake: true);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        Assert.False(animator.GetBool("LetAppear"));

        _host.Frames(1);

        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Appear"));
        Assert.Empty(_host.Lines(LogLevel.Error));
    }

    /// <summary>
    /// The id is a zero-based index into the actor's particle sets: with two sets, 0 and 1 each
    /// start one, while -1 and 2 lie outside the array and start nothing.
    /// </summary>
    [Theory]
    [InlineData(-1, AudioPlayBackStates.Stopped, AudioPlayBackStates.Stopped)]
    [InlineData(0, AudioPlayBackStates.Playing, AudioPlayBackStates.Stopped)]
    [InlineData(1, AudioPlayBackStates.Stopped, AudioPlayBackStates.Playing)]
    [InlineData(2, AudioPlayBackStates.Stopped, AudioPlayBackStates.Stopped)]
    public void A_parameter_plays_the_particle_set_it_names(int setId, AudioPlayBackStates first, AudioPlayBackStates second)
    {
        var sets = new[] { Player("Sparks"), Player("Smoke") };
        var (actor, _) = MakeActor(particles: sets);

        actor.Apply(new AnimatorParameter("LetAppear", AnimatorParameterTypes.Trigger, 0f) { _particleSetId = setId });

        Assert.Equal((first, second), (sets[0].PlayBackState, sets[1].PlayBackState));
    }

    [Fact]
    public void A_parameter_with_sounds_plays_one_of_them_through_the_sound_manager()
    {
        var mixer = _host.Host.Audio.CreateMixer("Game");
        var group = mixer.AddGroup("Sound");
        mixer.ExposeVolume("SoundVolume", group);
        var sounds = _host.Add<SoundManager>("SoundManager", m =>
        {
            m._audioChannel = group;
            m._volumeParameterId = "SoundVolume";
        });
        // 4800 mono samples at 48000 Hz make a clip of 0.1 s.
        var clip = new SoundClipDefinition { Clip = _host.Host.Audio.CreateClip("hum", new float[4800], 1, 48000) };
        var pool = new SoundPool();
        // The pool holds one entry with a positive weight, so its random pick can only be this
        // clip and the final assertion is deterministic.
        pool.Add(new SoundPoolEntry { _clip = clip, _weight = 1 });
        pool.Initialize();
        var (actor, _) = MakeActor();

        // The same parameter without a pool comes first, to show that the count of 1 below is due
        // to _sounds and not to the trigger.
        actor.Apply(new AnimatorParameter("LetAppear", AnimatorParameterTypes.Trigger, 0f));
        Assert.Equal(0, sounds.Count);
        actor.Apply(new AnimatorParameter("LetAppear", AnimatorParameterTypes.Trigger, 0f) { _sounds = pool });
        Assert.Equal(1, sounds.Count);
        _host.Frames(2);

        Assert.Same(clip, sounds.Clip);
    }

    [Fact]
    public void A_rebind_that_never_initialises_warns_once_after_five_seconds_and_goes_on_waiting()
    {
        var (actor, animator) = MakeActor();
        // An empty controller replaces the working one, so the animator has nothing to initialise
        // from and the appearance has to wait.
        animator.Controller = new AnimatorController();

        actor.DoTask_Appear();
        // The two steps bracket the limit: silence after 290 frames and one warning by 310, which
        // fits 5 s at 60 frames a second, or 300 frames.
        _host.Frames(290);
        Assert.Empty(_host.Lines(LogLevel.Warning));
        _host.Frames(20);
        var warning = Assert.Single(_host.Lines(LogLevel.Warning));
        Assert.EndsWith("'Actor' has waited more than 5 s for its animator to be initialized before applying 'LetAppear'.", warning, StringComparison.Ordinal);

        // The wait goes on far past the limit, and the count must stay at one instead of growing
        // with each frame.
        _host.Frames(600);
        Assert.Single(_host.Lines(LogLevel.Warning));

        // Once the data is mended the wait ends and the trigger is applied.
        animator.Controller = Controllers.Piece();
        _host.Frames(2);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Appear"));
    }

    /// <summary>
    /// Builds an actor on the Controllers.Piece controller. The animator is added before the actor,
    /// and both are configured before the node joins the scene.
    /// </summary>
    private (ProbeActor Actor, Animator Animator) MakeActor(bool active = true, bool appearOnAwake = false, ParticlePlayer[]? particles = null)
    {
        var node = new SceneNode("Actor");
        var animator = node.AddComponent<Animator>(a => a.Controller = Controllers.Piece());
        var actor = node.AddComponent<ProbeActor>(a =>
        {
            a.AppearOnAwake = appearOnAwake;
            a._particles = particles;
        });
        _host.Scene.AddRoot(node);
        node.SetActive(active);
        return (actor, animator);
    }

    /// <summary>
    /// Builds a player whose particle system does not start by itself, so a Playing state in a test
    /// can only come from the applied parameter.
    /// </summary>
    private ParticlePlayer Player(string name)
    {
        var node = new SceneNode(name);
        var system = node.AddChild("System").AddComponent<ParticleSystem>(p => p.PlayOnAwake = false);
        var player = node.AddComponent<ParticlePlayer>(p => p._particles = [system]);
        _host.Scene.AddRoot(node);
        return player;
    }

    /// <summary>
    /// Opens the protected UpdateAnimator to the tests and counts runs of the creation hook, which
    /// shows whether the base class skipped it.
    /// </summary>
    internal sealed class ProbeActor : ActorHandlerBase
    {
        public int AttendedCalls { get; private set; }

        /// <summary>
        /// Read once, inside the creation hook, so it has to be set before the node enters the
        /// scene.
        /// </summary>
        public bool AppearOnAwake { get; set; }

        public void Apply(AnimatorParameter parameter) => UpdateAnimator(parameter);

        protected override void OnAwakeExecutingAttendedly()
        {
            AttendedCalls++;
            if (AppearOnAwake)
            {
                DoTask_Appear();
            }
        }

        protected override IEnumerator OnAwakeExecutingUnattendedly()
        {
            // Ends the coroutine at its first step, so the unattended part of creation adds no
            // waiting.
            yield break;
        }

        protected override void OnUpdateExecuting()
        {
        }
    }
}
