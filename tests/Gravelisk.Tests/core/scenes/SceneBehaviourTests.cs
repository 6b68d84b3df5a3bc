/*
 * Tests how a scene behaviour ends its state, mainly the one that runs an initializer and moves on
 * when it is done. A test sets the option fields, calls Load, and then runs frames one by one to
 * see when the controller moves. Load returns with the initializing state entered but before its
 * behaviour has ticked; the first tick starts the initializer. If attended, the initializer's end
 * event ends the behaviour and carries its code to the controller; if unattended, the behaviour
 * ends without waiting for it.
 */
using System.Collections;
using Engine.Logging;
using Orvandel.Core;
using Orvandel.Core.Controllers.Scenes;

namespace Gravelisk.Tests.Core.Scenes;

/// <summary>Scene behaviours and the initialize behaviour, in a root scene loaded through the flow manager.</summary>
public sealed class SceneBehaviourTests : IDisposable
{
    private readonly FlowFixture _flow = new();
    private readonly SceneState _resting = new("Resting", 0);
    private readonly SceneState _initializing = new("Initializing", 1);
    private readonly SceneState _next = new("Next", 2);
    private TestRootController _controller = null!;
    private InitializeSceneBehaviour _initialize = null!;
    private CountingInitializer _initializer = null!;
    private TestBehaviour _untargeted = null!;
    /// <summary>
    /// These four options are read by the scene callback during the load, so a change made after
    /// Load has no effect on the scene.
    /// </summary>
    private bool _unattended;
    private bool _withInitializer = true;
    private int _initializerFrames;
    private int _initializerCode = 1;

    public SceneBehaviourTests()
    {
        _flow.Register("Initial", scene =>
        {
            _controller = TestScenes.Root(scene, c => c.FirstStatePosition = 1);
            _initializer = scene.AddRoot("Initializer").AddComponent<CountingInitializer>(i =>
            {
                i.Frames = _initializerFrames;
                i.Code = _initializerCode;
            });
            // The behaviour receives the controller, the state to go to at its end and, unless a
            // test withholds it, the initializer. The initializer component is created either way,
            // so its counters can be read even when the behaviour does not know it.
            _initialize = scene.AddRoot("InitializeBehaviour").AddComponent<InitializeSceneBehaviour>(b =>
            {
                b._handler = _controller;
                b._targetStateOnEnd = _next;
                b._initializer = _withInitializer ? _initializer : null;
                b._canExecuteUnattendedly = _unattended;
                b.activateOnAwake = false;
            });
            _untargeted = TestScenes.AddBehaviour(scene, "Untargeted", _controller, target: null);
            _controller.AddState(_resting);
            _controller.AddState(_initializing, _initialize);
            _controller.AddState(_next, _untargeted);
        });
    }

    public void Dispose() => _flow.Dispose();

    /// <summary>
    /// With three frames of work, the first tick runs the routine to its first yield and two more
    /// frames use up the others. The fourth frame leaves the loop, reports code 4 and moves the
    /// scene in that same frame.
    /// </summary>
    [Fact]
    public void An_attended_initializer_ends_the_behaviour_with_its_code_in_the_frame_it_ends()
    {
        _initializerFrames = 3;
        _initializerCode = 4;
        Load();

        // The first tick of the behaviour comes in the frame after the state was entered.
        _flow.RunFrames(1);
        Assert.Equal(1, _initializer.Executions);
        Assert.True(_initialize.HasInitExecuted);
        _flow.RunFrames(2);
        Assert.Same(_initializing, _controller.CurrentState);
        _flow.RunFrames(1);

        Assert.Same(_next, _controller.CurrentState);
        Assert.Equal((_initialize, _next, 4), _controller.Requests[^1]);
        Assert.Equal(1, _initializer.Executions);
    }

    /// <summary>
    /// The behaviour ends with code 0, since the initializer's 4 is not known yet. When the
    /// initializer finishes later its code leads nowhere: Requests still has two entries, the
    /// start-up one and this one.
    /// </summary>
    [Fact]
    public void An_unattended_initializer_ends_the_behaviour_at_its_first_tick_and_keeps_working()
    {
        _unattended = true;
        _initializerFrames = 5;
        _initializerCode = 4;
        Load();

        _flow.RunFrames(1);

        Assert.Same(_next, _controller.CurrentState);
        Assert.Equal((_initialize, _next, 0), _controller.Requests[^1]);
        Assert.True(_initializer.IsWorking);
        _flow.RunFrames(6);
        Assert.False(_initializer.IsWorking);
        Assert.Equal(2, _controller.Requests.Count);
    }

    [Theory]
    [InlineData(true, 2)]
    [InlineData(false, 1)]
    public void Re_entering_the_state_runs_the_initializer_again_only_with_a_reset(bool reset, int executions)
    {
        // With no frames of work the routine ends without yielding, so the state is left quickly
        // and can be entered again.
        _initializerFrames = 0;
        Load();
        _flow.RunFrames(2);
        Assert.Same(_next, _controller.CurrentState);

        _controller.Hook = (_, _, _) => (true, new SceneResult(reset, 0));
        _controller.Request(_initializing, 0);
        _flow.RunFrames(3);

        Assert.Equal(executions, _initializer.Executions);
    }

    /// <summary>
    /// Requests also holds the start-up entry, so it is searched for this requester instead of
    /// being expected to be empty.
    /// </summary>
    [Fact]
    public void Ending_a_behaviour_without_target_is_refused_and_so_is_its_creation_reported()
    {
        Load();

        _untargeted.EndBehaviour(3);

        Assert.True(_flow.HasLine(LogLevel.Error, "No target has been specified on 'TestBehaviour' for ending."));
        Assert.True(_flow.HasLine(LogLevel.Error, "Cannot end 'TestBehaviour' when it is awakening."));
        Assert.DoesNotContain(_controller.Requests, r => r.Requester == _untargeted);
    }

    /// <summary>
    /// The state passed in takes the place of the behaviour's own target, _next. No frame is run
    /// after the call, so the move happens inside it.
    /// </summary>
    [Fact]
    public void A_behaviour_ended_toward_another_state_asks_for_that_state()
    {
        _initializerFrames = 100;
        Load();

        _initialize.EndBehaviour(_resting, 8);

        Assert.Same(_resting, _controller.CurrentState);
        Assert.Equal((_initialize, _resting, 8), _controller.Requests[^1]);
    }

    [Fact]
    public void Without_an_initializer_the_behaviour_reports_it_and_does_nothing_when_it_ticks()
    {
        _withInitializer = false;
        Load();

        _flow.RunFrames(3);

        Assert.True(_flow.HasLine(LogLevel.Error, "No initializer has been specified for 'InitializeSceneBehaviour'"));
        Assert.Same(_initializing, _controller.CurrentState);
        Assert.Equal(0, _initializer.Executions);
    }

    /// <summary>
    /// The subscription already exists when Load returns, before the initializer has run.
    /// Destroying the behaviour has to remove it, or the initializer would keep a reference to a
    /// destroyed object.
    /// </summary>
    [Fact]
    public void Destroying_the_behaviour_releases_its_hold_on_the_initializer()
    {
        Load();
        Assert.Equal(1, _initializer.EndedSubscriberCount);

        Engine.Objects.EngineObject.DestroyImmediate(_initialize.Node);

        Assert.Equal(0, _initializer.EndedSubscriberCount);
    }

    /// <summary>
    /// The first frame completes the load and the second enters the first state. Tests count their
    /// frames from here, so another frame in this method would shift them all.
    /// </summary>
    private void Load()
    {
        var load = _flow.AddRunner().StartRoutine(_flow.Flow.LoadRootScene(new SceneToLoad("Initial"), useBackgroundMode: false));
        _flow.RunFrames(2);
        Assert.True(load.IsDone);
        Assert.Same(_initializing, _controller.CurrentState);
    }

    /// <summary>
    /// Initializer that works for a set number of frames, ends with a set code and counts how often
    /// it was started.
    /// </summary>
    private sealed class CountingInitializer : InitializerAction
    {
        public int Frames { get; set; }

        public int Code { get; set; } = 1;

        public int Executions { get; private set; }

        public bool IsWorking { get; private set; }

        /// <summary>
        /// An event can't be inspected from outside its class, so this reads the private field
        /// behind it by name, from the type that declares it, because reflection does not find a
        /// base type's private fields through a derived type. The field is null without
        /// subscribers, which gives 0. If the event is renamed, the lookup finds nothing and this
        /// throws.
        /// </summary>
        public int EndedSubscriberCount
        {
            get
            {
                var slot = typeof(ActionBase<int>).GetField("OnActionExecutionEndedEvent", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic);
                return (slot!.GetValue(this) as Delegate)?.GetInvocationList().Length ?? 0;
            }
        }

        protected override IEnumerator OnExecute(int parameter)
        {
            Executions++;
            IsWorking = true;
            for (var i = 0; i < Frames; i++)
            {
                yield return null;
            }

            // Cleared before the end is reported, so whoever reacts to the event sees the work as
            // finished.
            IsWorking = false;
            MarkActionAsEnded(Code);
        }

        protected override void OnAwakeExecuting()
        {
        }

        protected override void OnDestroyExecuting()
        {
        }
    }
}
