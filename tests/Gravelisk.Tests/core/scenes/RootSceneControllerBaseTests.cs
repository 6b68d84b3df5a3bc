/*
 * Tests the controller of a root scene as a state machine: which requests move it, what a move
 * does to the behaviours on either side, and how display settings are limited and applied. The
 * constructor only registers how the scenes are built; Load starts a real load, and that fills the
 * controller and behaviour fields. From there a test ends a behaviour or calls Request, then reads
 * Moves for the moves made and Requests for what was asked. Hook decides whether a request is
 * accepted and with which result; where a test leaves it unset, valid requests are accepted.
 */
using Engine.Logging;
using Orvandel.Core;
using Orvandel.Core.Controllers.Scenes;

namespace Gravelisk.Tests.Core.Scenes;

/// <summary>The root-scene state machine, driven through a real load of a scene with five states.</summary>
public sealed class RootSceneControllerBaseTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the fixture and the fields below
    /// start fresh and Dispose ends them with the test.
    /// </summary>
    private readonly FlowFixture _flow = new();
    /// <summary>
    /// Each state's value equals its position in the list built below, so position 2 and value 2
    /// both lead to _playing.
    /// </summary>
    private readonly SceneState _resting = new("Resting", 0);
    private readonly SceneState _intro = new("Intro", 1);
    private readonly SceneState _playing = new("Playing", 2);
    private readonly SceneState _ending = new("Ending", 3);
    private readonly SceneState _idle = new("Idle", 4);
    private TestRootController _controller = null!;
    private TestBehaviour _introBehaviour = null!;
    private TestBehaviour _playingBehaviour = null!;
    private TestBehaviour _endingBehaviour = null!;
    /// <summary>
    /// Read while the scene is being built, so it has to be set before the load starts. With -1 the
    /// controller stays in its resting state.
    /// </summary>
    private int _firstState = -1;

    public RootSceneControllerBaseTests()
    {
        // The callback runs during the load, not here, which is why the fields are null until
        // then. The controller is created before the behaviours because they take it as an
        // argument. The last argument of AddBehaviour is the state requested when that behaviour
        // ends: intro leads to playing, playing to ending, and ending to resting.
        _flow.Register("Match", scene =>
        {
            _controller = TestScenes.Root(scene, c =>
            {
                c._vSyncMode = RootSceneControllerBase.VSyncModes.Half;
                c._targetFPS = 30;
                c._dpiMultiplier = 0.5f;
                c.FirstStatePosition = _firstState;
            });
            _introBehaviour = TestScenes.AddBehaviour(scene, "IntroBehaviour", _controller, _playing);
            _playingBehaviour = TestScenes.AddBehaviour(scene, "PlayingBehaviour", _controller, _ending);
            _endingBehaviour = TestScenes.AddBehaviour(scene, "EndingBehaviour", _controller, _resting);
            // The order of these calls gives the positions, from 0 for resting to 4 for idle.
            // Resting and idle get no behaviour, so moves into and out of them have nothing to
            // enable or disable on that side.
            _controller.AddState(_resting);
            _controller.AddState(_intro, _introBehaviour);
            _controller.AddState(_playing, _playingBehaviour);
            _controller.AddState(_ending, _endingBehaviour);
            _controller.AddState(_idle);
        });
        _flow.Register("Menu", TestScenes.Root);
    }

    public void Dispose() => _flow.Dispose();

    /// <summary>
    /// Load runs a single frame here, after which VSyncCount is still 0. The next frame applies the
    /// settings given in the callback, where Half turns into a count of 2. The memory counts are
    /// checked as lower bounds, so additional collections do not fail the test.
    /// </summary>
    [Fact]
    public void A_new_root_scene_rests_in_its_first_pair_and_applies_its_display_settings_one_frame_later()
    {
        Load(firstState: -1);

        Assert.Same(_resting, _controller.CurrentState);
        Assert.Same(_resting, _controller.PreviousState);
        Assert.Empty(_controller.Moves);
        Assert.All([_introBehaviour, _playingBehaviour, _endingBehaviour], b => Assert.False(b.IsEnabled));
        Assert.Equal(0, _flow.Host.Quality.VSyncCount);

        _flow.RunFrames(1);

        Assert.Equal(2, _flow.Host.Quality.VSyncCount);
        Assert.Equal(30, _flow.Host.Quality.TargetFrameRate);
        Assert.Equal(0.5f, _flow.Host.Quality.ResolutionScalingFixedDpiFactor);
        Assert.True(_flow.Host.Memory.UnloadRequestCount >= 1);
        Assert.True(_flow.Host.Memory.CollectionCount >= 1);
        Assert.True(_flow.HasLine(LogLevel.Information, "Collecting garbage: 'Optimized' mode ..."));
        Assert.True(_flow.HasLine(LogLevel.Information, "Garbage collected."));
    }

    /// <summary>
    /// With a first state, Load runs a second frame, and the request falls in it. It has no
    /// requester and is the first entry in both Requests and Moves, so the counts in the other
    /// tests that load with a first state include it.
    /// </summary>
    [Fact]
    public void The_start_up_routine_requests_the_first_working_state_a_frame_after_creation()
    {
        Load(firstState: 1);

        Assert.Same(_intro, _controller.CurrentState);
        Assert.Same(_resting, _controller.PreviousState);
        Assert.True(_introBehaviour.IsEnabled);
        Assert.Equal([(_intro, _resting, 0)], _controller.Moves);
        Assert.Null(_controller.Requests.Single().Requester);
    }

    /// <summary>
    /// Requests holds the code the behaviour ended with, 7, while Moves holds the one the hook
    /// returned, 7 * 6 = 42. A move also stops the work of the behaviour being left.
    /// </summary>
    [Fact]
    public void A_behaviour_that_ends_moves_the_scene_to_its_target_with_the_code_the_hook_chose()
    {
        Load(firstState: 1);
        _introBehaviour.StartWork();
        _controller.Hook = (_, _, code) => (true, new SceneResult(false, code * 6));

        _introBehaviour.EndBehaviour(7);

        Assert.Equal((_introBehaviour, _playing, 7), _controller.Requests[^1]);
        Assert.Equal((_playing, _intro, 42), _controller.Moves[^1]);
        Assert.False(_introBehaviour.IsEnabled);
        Assert.True(_introBehaviour.Work!.WasStopped);
        Assert.True(_playingBehaviour.IsEnabled);

        // The behaviour that left is no longer heard.
        _introBehaviour.EndBehaviour(1);
        Assert.Same(_playing, _controller.CurrentState);
        // The two moves are the start-up one into intro and the one into playing; a third would
        // mean the controller still listened to intro.
        Assert.Equal(2, _controller.Moves.Count);
    }

    /// <summary>
    /// The hook returns false together with a result that asks for a reset, and playing is still
    /// not reset: a refusal discards the whole result. Both ways of asking are refused, the end of
    /// a behaviour and a direct request.
    /// </summary>
    [Fact]
    public void A_refused_move_changes_nothing_and_the_behaviour_is_still_heard()
    {
        Load(firstState: 1);
        _controller.Hook = (_, _, _) => (false, new SceneResult(true, 5));

        _introBehaviour.EndBehaviour(3);
        _controller.Request(_ending, 0);

        Assert.Same(_intro, _controller.CurrentState);
        Assert.Same(_resting, _controller.PreviousState);
        Assert.True(_introBehaviour.IsEnabled);
        Assert.Single(_controller.Moves);
        Assert.Equal(0, _playingBehaviour.Resets);

        // Only the hook changes before intro ends again, so the move that follows shows that the
        // refusal left the controller listening to intro.
        _controller.Hook = (_, _, _) => (true, SceneResult.Default);
        _introBehaviour.EndBehaviour(3);
        Assert.Same(_playing, _controller.CurrentState);
    }

    /// <summary>
    /// Playing is entered twice, first with a result that asks for a reset and then with
    /// SceneResult.Default, which does not. The reset count therefore rises by one, not two. Ending
    /// is visited in between because a request for the current state would not enter playing again.
    /// </summary>
    [Fact]
    public void The_entered_behaviour_is_reset_before_it_is_enabled_only_when_the_hook_asks()
    {
        Load(firstState: 1);
        var resetsBefore = _playingBehaviour.Resets;
        var resetWhileDisabled = false;
        _playingBehaviour.OnIsEnabledChangedEvent += (_, enabled) => resetWhileDisabled = enabled && _playingBehaviour.Resets == resetsBefore + 1;

        _controller.Hook = (_, _, _) => (true, new SceneResult(true, 0));
        _controller.Request(_playing, 0);
        _controller.Hook = (_, _, _) => (true, SceneResult.Default);
        _controller.Request(_ending, 0);
        _controller.Request(_playing, 0);

        Assert.True(resetWhileDisabled);
        Assert.Equal(resetsBefore + 1, _playingBehaviour.Resets);
    }

    /// <summary>
    /// The hook asks for a reset and chooses code 9, but only the code has an effect: the event
    /// carries it, while intro is neither reset nor disabled. PreviousState does change, from
    /// resting to intro.
    /// </summary>
    [Fact]
    public void A_request_for_the_current_state_only_raises_the_event()
    {
        Load(firstState: 1);
        var resets = _introBehaviour.Resets;
        _controller.Hook = (_, _, _) => (true, new SceneResult(true, 9));

        _controller.Request(_intro, 0);

        Assert.Equal((_intro, _intro, 9), _controller.Moves[^1]);
        Assert.Same(_intro, _controller.PreviousState);
        Assert.Equal(resets, _introBehaviour.Resets);
        Assert.True(_introBehaviour.IsEnabled);
        // Intro must still be heard after the repeated request, otherwise its end would not lead
        // to playing.
        _introBehaviour.EndBehaviour(0);
        Assert.Same(_playing, _controller.CurrentState);
    }

    /// <summary>
    /// The first request makes the states playing with intro before it; the second overwrites the
    /// previous state with playing as well, so intro is no longer remembered.
    /// </summary>
    [Fact]
    public void After_moving_to_a_state_and_asking_for_it_again_the_previous_state_is_that_state()
    {
        Load(firstState: 1);

        _controller.Request(_playing, 0);
        _controller.Request(_playing, 0);

        Assert.Same(_playing, _controller.PreviousState);
        Assert.Same(_playing, _controller.CurrentState);
    }

    /// <summary>
    /// SceneState compares by value, so the new state with value 2 equals _playing. The controller
    /// refuses it all the same, which shows that equality is not enough to be found in its list.
    /// </summary>
    [Fact]
    public void States_are_matched_by_asset_so_an_unlisted_state_with_a_listed_value_is_refused()
    {
        Load(firstState: 1);
        var impostor = new SceneState("Impostor", 2);

        _controller.Request(impostor, 0);

        Assert.Equal(impostor, _playing);
        Assert.True(_flow.HasLine(LogLevel.Error, "No state 'Impostor' is available for 'TestRootController'"));
        Assert.Same(_intro, _controller.CurrentState);
        Assert.Single(_controller.Moves);
    }

    /// <summary>
    /// The valid positions are 0 to 4, so 5 is the first one past the end. The message gives the
    /// number of states, 5, and not the last valid position. A refused position adds nothing to
    /// Requests.
    /// </summary>
    [Theory]
    [InlineData(5)]
    [InlineData(-1)]
    public void A_position_outside_the_list_is_refused_naming_the_count(int position)
    {
        Load(firstState: 1);

        _controller.Request(position, 0);

        Assert.True(_flow.HasLine(LogLevel.Error, $"The position provided for the target state is invalid: {position} (maximum: 5)."));
        Assert.Single(_controller.Requests);
    }

    [Fact]
    public void A_state_without_behaviour_can_be_entered_and_left()
    {
        Load(firstState: 1);

        _controller.Request(_idle, 0);
        Assert.False(_introBehaviour.IsEnabled);
        Assert.Equal((_idle, _intro, 0), _controller.Moves[^1]);

        // This overload takes a position; 2 is _playing.
        _controller.Request(2, 0);
        Assert.True(_playingBehaviour.IsEnabled);
        Assert.Equal((_playing, _idle, 0), _controller.Moves[^1]);
        Assert.Empty(_flow.Errors);
    }

    /// <summary>
    /// The refusal comes before the request is recorded, so Requests still holds just the start-up
    /// entry.
    /// </summary>
    [Fact]
    public void A_request_for_no_state_is_refused()
    {
        Load(firstState: 1);

        _controller.Request((SceneState?)null, 0);

        Assert.True(_flow.HasLine(LogLevel.Error, "Cannot request a null state for 'TestRootController'"));
        Assert.Single(_controller.Requests);
    }

    /// <summary>
    /// Values under 15 are raised to 15, so 10 reads back as 15. No frame is run after the write,
    /// so the VSyncCount of 2 shows that the setter itself applies all the display settings.
    /// </summary>
    [Theory]
    [InlineData(10, 15)]
    [InlineData(15, 15)]
    [InlineData(120, 120)]
    public void The_frame_rate_is_never_below_fifteen_and_each_write_applies_the_settings(int written, int read)
    {
        Load(firstState: -1);

        _controller.TargetFPS = written;

        Assert.Equal(read, _controller.TargetFPS);
        Assert.Equal(read, _flow.Host.Quality.TargetFrameRate);
        Assert.Equal(2, _flow.Host.Quality.VSyncCount);
    }

    /// <summary>
    /// The multiplier is held between 0.25 and 1: 2 becomes 1 and 0.1 becomes 0.25. The later write
    /// to VSyncMode applies the settings again and must keep the limited scale.
    /// </summary>
    [Theory]
    [InlineData(2f, 1f)]
    [InlineData(0.1f, 0.25f)]
    [InlineData(0.75f, 0.75f)]
    public void The_render_scale_stays_between_a_quarter_and_one(float written, float read)
    {
        Load(firstState: -1);

        _controller.DpiMultiplier = written;
        _controller.VSyncMode = RootSceneControllerBase.VSyncModes.Off;

        Assert.Equal(read, _controller.DpiMultiplier);
        Assert.Equal(read, _flow.Host.Quality.ResolutionScalingFixedDpiFactor);
        Assert.Equal(0, _flow.Host.Quality.VSyncCount);
        Assert.False(_controller.IsVSyncOn());
    }

    [Fact]
    public void The_controller_knows_its_scene_by_exact_name()
    {
        Load(firstState: -1);

        Assert.Equal("Match", _controller.SceneName);
        Assert.True(_controller.IsOnSameScene("Match"));
        Assert.False(_controller.IsOnSameScene("match"));
        Assert.Equal(5, _controller.SceneStateCount);
        Assert.Equal(SceneTypes.Root, ((IRootSceneController)_controller).SceneType);
    }

    /// <summary>
    /// The field still refers to the controller after the engine has destroyed it, so its cleared
    /// states can be read. The listener stays subscribed through the change of scene and hears
    /// nothing, so the teardown raises no state change.
    /// </summary>
    [Fact]
    public void Leaving_the_scene_destroys_the_controller_which_drops_its_listeners_and_states()
    {
        Load(firstState: 1);
        var heard = 0;
        _controller.OnRootSceneStateChangedEvent += (_, _, _, _) => heard++;

        var load = _flow.AddRunner().StartRoutine(_flow.Flow.LoadRootScene(new SceneToLoad("Menu"), useBackgroundMode: false));
        _flow.RunFrames(2);

        Assert.True(load.IsDone);
        Assert.Null(_controller.CurrentState);
        Assert.Null(_controller.PreviousState);
        Assert.True(_flow.HasLine(LogLevel.Information, "Scene 'Controller' has been destroyed."));
        Assert.Equal(0, heard);
    }

    /// <summary>
    /// The controller listens only to the behaviour of its current state; ending belongs to a state
    /// that has not been entered, so not even a request is recorded.
    /// </summary>
    [Fact]
    public void A_behaviour_whose_state_is_not_current_moves_nothing_when_it_ends()
    {
        Load(firstState: 1);

        _endingBehaviour.EndBehaviour(2);

        Assert.Same(_intro, _controller.CurrentState);
        Assert.Single(_controller.Requests);
    }

    /// <summary>
    /// The twin has another name and description but the same value, 4, and that is enough for
    /// equality and hash. Its name is trimmed at both ends at once, its description only at the
    /// start until OnBeforeSave trims the rest. Results order by the reset flag before the code, so
    /// (false, 9) comes before (true, 0).
    /// </summary>
    [Fact]
    public void Scene_states_compare_and_hash_by_value_and_read_as_name_and_value()
    {
        var twin = new SceneState("  Other  ", 4, "  about it ");

        Assert.Equal(_idle, twin);
        Assert.Equal(_idle.GetHashCode(), twin.GetHashCode());
        Assert.Equal([_resting, _intro, _playing], new[] { _playing, _resting, _intro }.Order());
        Assert.Equal("Other:= 4", twin.ToString());
        Assert.Equal("about it ", twin.Description);
        twin.OnBeforeSave();
        Assert.Equal("about it", twin.Description);
        Assert.Equal(1, twin.CompareTo(null));
        Assert.True(new SceneResult(false, 9) < new SceneResult(true, 0));
        Assert.Equal(SceneResult.Default, new SceneResult(false, 0));
    }

    /// <summary>Loads the scene in the foreground; with a first state, also runs the frame that requests it.</summary>
    private void Load(int firstState)
    {
        _firstState = firstState;
        var load = _flow.AddRunner().StartRoutine(_flow.Flow.LoadRootScene(new SceneToLoad("Match"), useBackgroundMode: false));
        // One frame completes a foreground load. The start-up request comes a frame later, hence
        // the second frame below when there is a first state.
        _flow.RunFrames(1);
        Assert.True(load.IsDone);
        Assert.Same(_controller, _flow.Flow.RootScene);
        if (firstState >= 0)
        {
            _flow.RunFrames(1);
        }
    }
}
