/*
 * Tests the manager that loads and unloads root, additive and loading scenes, against a host that
 * advances one frame at a time. A load is a routine started on a runner: in the background it
 * shows the overlay, if one is named, pauses, loads and activates, while in the foreground a root
 * load starts at once. When a scene arrives, the manager's notice records the root controller,
 * reports the visit and clears the kind being loaded. That kind also serves as the guard against
 * overlapping loads, so many tests check that it returns to None, even after a failure.
 */
using Engine.Logging;
using Engine.Scenes;
using Orvandel.Core;
using Orvandel.Core.Controllers.Scenes;
using LoadKind = Orvandel.Core.SceneFlowManager.LoadingSceneTypes;

namespace Gravelisk.Tests.Core.Scenes;

public sealed class SceneFlowManagerTests : IDisposable
{
    private readonly FlowFixture _flow = new();

    /// <summary>
    /// Two root and two additive scenes allow one load to follow or overlap another of the same
    /// kind. Bare has no controller, and a name left out here, such as Nowhere, is unknown to the
    /// host.
    /// </summary>
    public SceneFlowManagerTests()
    {
        _flow.Register("Menu", TestScenes.Root);
        _flow.Register("Map", TestScenes.Root);
        _flow.Register("Shop", TestScenes.Additive);
        _flow.Register("Store", TestScenes.Additive);
        _flow.Register("Loader", TestScenes.Loader);
        _flow.Register("Bare", TestScenes.WithoutController);
    }

    private SceneFlowManager Flow => _flow.Flow;

    public void Dispose() => _flow.Dispose();

    /// <summary>
    /// Nothing is loaded and no frame is run here, so the asserts describe what the fixture leaves
    /// behind for each of the other tests: no root scene, no visit and no errors.
    /// </summary>
    [Fact]
    public void The_boot_up_scene_notice_only_marks_the_initial_scene_loaded()
    {
        Assert.True(Flow.IsInitialSceneLoaded);
        Assert.Equal(LoadKind.None, Flow.SceneBeingLoaded);
        Assert.Null(Flow.RootScene);
        Assert.Empty(_flow.Analytics.ScreenVisits);
        Assert.Empty(_flow.Errors);
        Assert.DoesNotContain(_flow.Warnings, line => line.Contains("Boot", StringComparison.Ordinal));
    }

    /// <summary>
    /// The kind being loaded stays None while the overlay is up and the pause runs; it turns to
    /// Root only when the real load begins. The overlay needs no unload of its own here, as the
    /// root load replaces all loaded scenes and Menu alone remains.
    /// </summary>
    [Fact]
    public void A_background_root_load_shows_its_overlay_pauses_follows_progress_and_hands_over_the_root()
    {
        var runner = _flow.AddRunner();
        var load = runner.StartRoutine(Flow.LoadRootScene(new SceneToLoad("Menu", "Loader"), useBackgroundMode: true));

        _flow.RunFrames(1);
        Assert.True(_flow.Host.Scenes.GetSceneByName("Loader").IsLoaded);
        Assert.True(_flow.HasLine(LogLevel.Information, "Loading scene 'Loader' has been loaded."));
        Assert.Equal(LoadKind.None, Flow.SceneBeingLoaded);

        // The pause is 0.5 s of game time: nothing loads before it is over.
        _flow.RunFrames(27);
        Assert.Equal(LoadKind.None, Flow.SceneBeingLoaded);
        var seen = new List<(LoadKind Kind, float Progress)>();
        // The loop stops after the frame that finishes the load, so the last entry shows the state
        // just after it: no kind and progress back at 0. The earlier entries must include the 0.9
        // reached before activation.
        for (var i = 0; i < 8 && !load.IsDone; i++)
        {
            _flow.RunFrames(1);
            seen.Add((Flow.SceneBeingLoaded, Flow.Progress));
        }

        Assert.Contains((LoadKind.Root, 0.9f), seen);
        Assert.Equal((LoadKind.None, 0f), seen[^1]);
        Assert.True(load.IsDone);
        var menu = Assert.IsType<TestRootController>(Flow.RootScene);
        Assert.Equal("Menu", menu.SceneName);
        Assert.Equal(["Menu"], _flow.Analytics.ScreenVisits);
        Assert.True(_flow.HasLine(LogLevel.Information, "Menu has been loaded as 'root' scene."));
        Assert.Equal(["Menu"], _flow.Host.Scenes.LoadedScenes.Select(s => s.Name));
    }

    [Fact]
    public void A_foreground_root_load_starts_at_once_without_overlay_pause_or_progress()
    {
        var runner = _flow.AddRunner();
        var load = runner.StartRoutine(Flow.LoadRootScene(new SceneToLoad("Menu", "Loader"), useBackgroundMode: false));

        // Checked before any frame is run: the routine gets as far as setting the kind during
        // StartRoutine itself.
        Assert.Equal(LoadKind.Root, Flow.SceneBeingLoaded);
        _flow.RunFrames(1);

        Assert.True(load.IsDone);
        Assert.Equal(0f, Flow.Progress);
        Assert.Equal("Menu", Flow.RootScene!.SceneName);
        Assert.False(_flow.Host.Scenes.GetSceneByName("Loader").IsValid);
        Assert.DoesNotContain(_flow.Notes, line => line.Contains("Loading scene", StringComparison.Ordinal));
    }

    /// <summary>
    /// An additive load leaves the root scene in place, so the overlay does not vanish by itself
    /// and has to be unloaded. That takes effect after the load is done, hence the additional
    /// frame.
    /// </summary>
    [Fact]
    public void An_additive_load_lies_over_the_root_and_its_notice_removes_the_overlay()
    {
        LoadRoot("Menu");
        var runner = _flow.AddRunner();

        var load = runner.StartRoutine(Flow.LoadAdditiveScene(new SceneToLoad("Shop", "Loader")));
        RunUntil(() => load.IsDone);
        _flow.RunFrames(1);

        Assert.Equal(["Menu", "Shop"], _flow.Host.Scenes.LoadedScenes.Select(s => s.Name));
        Assert.Equal("Menu", Flow.RootScene!.SceneName);
        Assert.Equal(LoadKind.None, Flow.SceneBeingLoaded);
        Assert.True(_flow.HasLine(LogLevel.Information, "Shop has been loaded as an 'additive' scene and activated."));
        Assert.True(_flow.HasLine(LogLevel.Information, "Scene 'Loader' has been unloaded."));
        Assert.Equal(["Menu", "Shop"], _flow.Analytics.ScreenVisits);
    }

    /// <summary>
    /// Without a pause, one frame is enough for the root load to set the kind, and the additive
    /// request then meets it and gives up.
    /// </summary>
    [Fact]
    public void An_additive_request_while_a_root_load_runs_is_refused()
    {
        var runner = _flow.AddRunner();
        runner.StartRoutine(Flow.LoadRootScene(new SceneToLoad("Menu") { WaitBeforeLoading = 0f }, useBackgroundMode: true));
        _flow.RunFrames(1);
        Assert.Equal(LoadKind.Root, Flow.SceneBeingLoaded);

        var refused = runner.StartRoutine(Flow.LoadAdditiveScene(new SceneToLoad("Shop")));
        RunUntil(() => Flow.SceneBeingLoaded == LoadKind.None);
        // A load with the default pause is complete within 36 frames in the background test above,
        // so 40 more would reveal a Shop load that was only delayed.
        _flow.RunFrames(40);

        Assert.True(refused.IsDone);
        Assert.True(_flow.HasLine(LogLevel.Warning, "Cannot load 'Shop' unattendedly as 'additive' since a loading operation is not yet finished. Aborted!"));
        Assert.False(_flow.Host.Scenes.GetSceneByName("Shop").IsValid);
    }

    /// <summary>
    /// Unlike an additive request, a root request is not dropped while another load runs. It logs
    /// an error at once, before any frame, then waits and logs a warning when its turn comes. The
    /// order of the visits shows that Shop was finished before Map.
    /// </summary>
    [Fact]
    public void A_background_root_request_while_an_additive_load_runs_waits_for_it_and_then_loads()
    {
        LoadRoot("Menu");
        var runner = _flow.AddRunner();
        runner.StartRoutine(Flow.LoadAdditiveScene(new SceneToLoad("Shop") { WaitBeforeLoading = 0f }));
        _flow.RunFrames(1);
        Assert.Equal(LoadKind.Additive, Flow.SceneBeingLoaded);

        var root = runner.StartRoutine(Flow.LoadRootScene(new SceneToLoad("Map") { WaitBeforeLoading = 0f }, useBackgroundMode: true));
        Assert.True(_flow.HasLine(LogLevel.Error, "Cannot load 'Map' unattendedly as 'root' since a loading operation is not yet finished."));
        RunUntil(() => root.IsDone);

        Assert.True(_flow.HasLine(LogLevel.Warning, "Now 'Map' can be loaded unattendedly as 'root' given that the previous loading operation has finished."));
        Assert.Equal("Map", Flow.RootScene!.SceneName);
        Assert.Equal(["Menu", "Shop", "Map"], _flow.Analytics.ScreenVisits);
    }

    /// <summary>
    /// The guard looks at the kind being loaded when the request is made, and the kind is set only
    /// after the pause. Both requests therefore find None and go on to load, where a request made
    /// after the pause would be refused.
    /// </summary>
    [Fact]
    public void Two_additive_requests_in_one_frame_both_start_since_the_kind_is_set_after_the_pause()
    {
        LoadRoot("Menu");
        var runner = _flow.AddRunner();

        var first = runner.StartRoutine(Flow.LoadAdditiveScene(new SceneToLoad("Shop")));
        var second = runner.StartRoutine(Flow.LoadAdditiveScene(new SceneToLoad("Store")));
        RunUntil(() => first.IsDone && second.IsDone);

        Assert.True(_flow.Host.Scenes.GetSceneByName("Shop").IsLoaded);
        Assert.True(_flow.Host.Scenes.GetSceneByName("Store").IsLoaded);
        Assert.DoesNotContain(_flow.Warnings, line => line.Contains("Aborted!", StringComparison.Ordinal));
    }

    /// <summary>
    /// A scene loaded directly through the host has no kind set, which normally gives a warning.
    /// The first notice is exempt because it counts as the initial scene; the second is not. Menu
    /// becomes the root scene all the same.
    /// </summary>
    [Fact]
    public void Scenes_loaded_without_the_manager_warn_except_the_first_notice()
    {
        // As when the game starts from another scene than the boot-up one: no notice has come yet.
        Flow._isInitialSceneLoaded = false;

        _flow.Host.Scenes.LoadScene("Menu");
        _flow.RunFrames(1);
        _flow.Host.Scenes.LoadScene("Shop", LoadSceneMode.Additive);
        _flow.RunFrames(1);

        Assert.False(_flow.HasLine(LogLevel.Warning, "Scene 'Menu' has been loaded with no type indicated in the operation."));
        Assert.True(_flow.HasLine(LogLevel.Warning, "Scene 'Shop' has been loaded with no type indicated in the operation."));
        Assert.Equal("Menu", Flow.RootScene!.SceneName);
    }

    /// <summary>
    /// The controller's own kind decides how the scene is handled, not the kind requested: Map is
    /// loaded as additive and still becomes the root scene. The mismatch is logged as an error, the
    /// visit is reported and the kind is cleared, so loading can continue.
    /// </summary>
    [Fact]
    public void A_scene_of_the_wrong_kind_is_reported_and_still_handled()
    {
        LoadRoot("Menu");
        var runner = _flow.AddRunner();

        var additive = runner.StartRoutine(Flow.LoadAdditiveScene(new SceneToLoad("Map")));
        RunUntil(() => additive.IsDone);
        Assert.True(_flow.HasLine(LogLevel.Error, "A scene marked as 'root' has been loaded as 'additive': Map"));
        Assert.Equal("Map", Flow.RootScene!.SceneName);

        var root = runner.StartRoutine(Flow.LoadRootScene(new SceneToLoad("Shop"), useBackgroundMode: false));
        RunUntil(() => root.IsDone);
        Assert.True(_flow.HasLine(LogLevel.Error, "A scene marked as 'additive' has been loaded as 'root': Shop"));
        Assert.Equal(["Menu", "Map", "Shop"], _flow.Analytics.ScreenVisits);
        Assert.Equal(LoadKind.None, Flow.SceneBeingLoaded);
    }

    /// <summary>
    /// Both modes must clean up after a failed load by clearing the kind and removing the overlay.
    /// If the kind stayed at Root, the next background load would log that an operation is not yet
    /// finished and wait for it.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_root_load_of_an_unknown_scene_is_logged_and_does_not_block_later_loads(bool background)
    {
        var runner = _flow.AddRunner();

        var failed = runner.StartRoutine(Flow.LoadRootScene(new SceneToLoad("Nowhere", "Loader"), background));
        RunUntil(() => failed.IsDone);

        Assert.True(_flow.HasLine(LogLevel.Error, "Cannot load 'Nowhere' as 'root' since no scene of that name is registered."));
        Assert.Equal(LoadKind.None, Flow.SceneBeingLoaded);
        // The overlay's unload needs one more frame after the failed load is done.
        _flow.RunFrames(1);
        Assert.False(_flow.Host.Scenes.GetSceneByName("Loader").IsValid);

        var next = runner.StartRoutine(Flow.LoadRootScene(new SceneToLoad("Menu"), useBackgroundMode: true));
        RunUntil(() => next.IsDone);
        Assert.Equal("Menu", Flow.RootScene!.SceneName);
        Assert.DoesNotContain(_flow.Errors, line => line.Contains("not yet finished", StringComparison.Ordinal));
    }

    /// <summary>
    /// The first request must end with the kind at None, otherwise the request for Shop would be
    /// refused and Shop would never appear.
    /// </summary>
    [Fact]
    public void An_additive_load_of_an_unknown_scene_is_logged_and_does_not_block_later_loads()
    {
        LoadRoot("Menu");
        var runner = _flow.AddRunner();

        var failed = runner.StartRoutine(Flow.LoadAdditiveScene(new SceneToLoad(string.Empty)));
        RunUntil(() => failed.IsDone);
        var next = runner.StartRoutine(Flow.LoadAdditiveScene(new SceneToLoad("Shop")));
        RunUntil(() => next.IsDone);

        Assert.True(_flow.HasLine(LogLevel.Error, "Cannot load 'undefined' as 'additive' since no scene of that name is registered."));
        Assert.True(_flow.Host.Scenes.GetSceneByName("Shop").IsLoaded);
    }

    /// <summary>
    /// Here the scene itself does load, but no controller can tell its kind. The load still has to
    /// end, clear the kind and progress and remove the overlay; just the visit is left out.
    /// </summary>
    [Fact]
    public void A_loaded_scene_without_controller_is_logged_and_does_not_block_later_loads()
    {
        LoadRoot("Menu");
        var runner = _flow.AddRunner();

        var bare = runner.StartRoutine(Flow.LoadAdditiveScene(new SceneToLoad("Bare", "Loader")));
        RunUntil(() => bare.IsDone);

        Assert.True(_flow.HasLine(LogLevel.Error, "Loaded scene 'Bare' has no scene controller assigned."));
        Assert.Equal(LoadKind.None, Flow.SceneBeingLoaded);
        Assert.Equal(0f, Flow.Progress);
        _flow.RunFrames(1);
        Assert.False(_flow.Host.Scenes.GetSceneByName("Loader").IsValid);
        Assert.DoesNotContain("Bare", _flow.Analytics.ScreenVisits);

        var shop = runner.StartRoutine(Flow.LoadAdditiveScene(new SceneToLoad("Shop")));
        RunUntil(() => shop.IsDone);
        Assert.True(_flow.Host.Scenes.GetSceneByName("Shop").IsLoaded);
    }

    /// <summary>
    /// The old Menu is still loaded when its reload begins, so finding a loaded scene of that name
    /// can't be the sign that the load is over. The routine must still be running after one frame
    /// and end with another controller, the first one being destroyed.
    /// </summary>
    [Fact]
    public void Reloading_the_current_root_scene_waits_for_the_new_copy()
    {
        var first = LoadRoot("Menu");
        var runner = _flow.AddRunner();

        var reload = runner.StartRoutine(Flow.LoadRootScene(new SceneToLoad("Menu") { WaitBeforeLoading = 0f }, useBackgroundMode: true));
        _flow.RunFrames(1);
        Assert.False(reload.IsDone);
        RunUntil(() => reload.IsDone);

        Assert.NotSame(first, Flow.RootScene);
        Assert.False(Engine.Objects.EngineObject.Exists(first));
    }

    /// <summary>
    /// With ActivateWhenLoaded off, the load halts at 0.9 and keeps its kind, so it counts as
    /// running until it is marked. Ten frames without a pause are enough to reach that point.
    /// </summary>
    [Fact]
    public void A_load_that_may_not_activate_waits_at_nine_tenths_until_it_is_marked()
    {
        var runner = _flow.AddRunner();
        var load = runner.StartRoutine(Flow.LoadRootScene(new SceneToLoad("Menu") { WaitBeforeLoading = 0f, ActivateWhenLoaded = false }, useBackgroundMode: true));

        _flow.RunFrames(10);
        Assert.False(load.IsDone);
        Assert.Equal(LoadKind.Root, Flow.SceneBeingLoaded);
        Assert.Equal(0.9f, Flow.Progress);

        Flow.MarkRootSceneForActivation();
        RunUntil(() => load.IsDone);

        Assert.Equal("Menu", Flow.RootScene!.SceneName);
    }

    [Fact]
    public void Marking_for_activation_without_a_load_warns()
    {
        Flow.MarkRootSceneForActivation();

        Assert.True(_flow.HasLine(LogLevel.Warning, "There is no loading operation to mark for activation."));
    }

    [Fact]
    public void Unloads_test_the_kind_of_the_scene()
    {
        LoadRoot("Menu");
        LoadAdditive("Shop");
        // Loaded straight through the host so that a loading scene lies there without a load that
        // would remove it.
        _flow.Host.Scenes.LoadScene("Loader", LoadSceneMode.Additive);
        _flow.RunFrames(1);

        // Four unloads that must do nothing: a root scene as additive, an additive scene as
        // loading, a name that is not loaded and an invalid scene. Each leaves a warning and
        // throws nothing, and all three scenes are still there a frame later.
        Flow.UnloadAdditiveScene("Menu");
        Flow.UnloadLoadingScene("Shop");
        Flow.UnloadAdditiveScene("Nowhere");
        Flow.UnloadLoadingScene(Scene.Invalid);
        _flow.RunFrames(1);
        Assert.Equal(["Menu", "Shop", "Loader"], _flow.Host.Scenes.LoadedScenes.Select(s => s.Name));

        // The same methods succeed when the kind fits, given either the scene or its name.
        Flow.UnloadAdditiveScene(_flow.Host.Scenes.GetSceneByName("Shop"));
        Flow.UnloadLoadingScene("Loader");
        _flow.RunFrames(1);

        Assert.Equal(["Menu"], _flow.Host.Scenes.LoadedScenes.Select(s => s.Name));
        Assert.True(_flow.HasLine(LogLevel.Warning, "Cannot unload scene with name 'Menu' since it is not additive ('Root')."));
        Assert.True(_flow.HasLine(LogLevel.Warning, "Cannot unload scene with name 'Shop' since it is not a loading scene ('Additive')."));
        Assert.True(_flow.HasLine(LogLevel.Warning, "An error occurred while attempting to unload additive scene 'Nowhere': 'no loaded scene has that name'."));
        Assert.Contains(_flow.Warnings, line => line.Contains("An error occurred while attempting to unload loading scene ''", StringComparison.Ordinal));
    }

    /// <summary>
    /// The exception's message ends up in a warning instead of leaving the notice, so the steps
    /// that matter to loading still happen: the root scene is set and the kind is cleared.
    /// </summary>
    [Fact]
    public void A_failing_analytics_report_is_a_lowest_warning_and_the_notice_goes_on()
    {
        _flow.Analytics.Failure = new InvalidOperationException("offline");

        LoadRoot("Menu");

        Assert.True(_flow.HasLine(LogLevel.Warning, "Analytics: offline."));
        Assert.Contains(_flow.Warnings, line => line.Contains("Lowest Priority", StringComparison.Ordinal));
        Assert.Equal("Menu", Flow.RootScene!.SceneName);
        Assert.Equal(LoadKind.None, Flow.SceneBeingLoaded);
    }

    /// <summary>
    /// The setter goes by the controller's SceneType, not its class: the second one derives from
    /// the root base class but calls itself additive. Either refusal logs an error and keeps the
    /// present root scene.
    /// </summary>
    [Fact]
    public void Only_a_root_controller_can_be_set_as_the_root_scene()
    {
        var menu = LoadRoot("Menu");
        var mislabelled = _flow.AddLiveRoot("Mislabelled").AddComponent<MislabelledRootController>();

        Flow.RootScene = null;
        Flow.RootScene = mislabelled;

        Assert.Same(menu, Flow.RootScene);
        Assert.True(_flow.HasLine(LogLevel.Error, "Attempting to set a null controller as the root scene."));
        Assert.True(_flow.HasLine(LogLevel.Error, "Attempting to set the controller of a scene that is not the root one."));
    }

    /// <summary>
    /// Negative pauses become 0, so -2 reads back as 0, while 1.5 is kept. A scene has an overlay
    /// when it is created with the name of one.
    /// </summary>
    [Theory]
    [InlineData(-2f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(1.5f, 1.5f)]
    public void The_pause_before_loading_is_never_negative(float written, float read)
    {
        var scene = new SceneToLoad("Menu") { WaitBeforeLoading = written };

        Assert.Equal(read, scene.WaitBeforeLoading);
        Assert.False(scene.HasLoadingOverlay);
        Assert.True(new SceneToLoad("Menu", "Loader").HasLoadingOverlay);
    }

    /// <summary>
    /// The runner is destroyed while the load is still in its pause, and the load must finish
    /// without it. The wait watches RootScene because this test keeps no handle to the routine.
    /// </summary>
    [Fact]
    public void A_load_goes_on_when_the_object_that_asked_for_it_is_destroyed()
    {
        var runner = _flow.AddRunner();
        runner.StartRoutine(Flow.LoadRootScene(new SceneToLoad("Menu"), useBackgroundMode: true));

        Engine.Objects.EngineObject.DestroyImmediate(runner.Node);
        RunUntil(() => Flow.RootScene is not null);

        Assert.Equal("Menu", Flow.RootScene!.SceneName);
    }

    /// <summary>
    /// Loads in the foreground, so there is no overlay or pause to wait for, and returns the
    /// controller the manager took as root. Each call uses a runner of its own. The name must
    /// belong to a scene with a root controller.
    /// </summary>
    private RootSceneControllerBase LoadRoot(string name)
    {
        var load = _flow.AddRunner().StartRoutine(Flow.LoadRootScene(new SceneToLoad(name), useBackgroundMode: false));
        RunUntil(() => load.IsDone);
        return Flow.RootScene!;
    }

    private void LoadAdditive(string name)
    {
        // The pause is set to 0 to save the frames the default one would take.
        var load = _flow.AddRunner().StartRoutine(Flow.LoadAdditiveScene(new SceneToLoad(name) { WaitBeforeLoading = 0f }));
        RunUntil(() => load.IsDone);
    }

    /// <summary>
    /// Tests the condition before each frame, so one that already holds costs no frames. After the
    /// last frame it is tested once more, and the test fails there instead of hanging when a load
    /// never ends. The condition is called repeatedly and should only read state.
    /// </summary>
    private void RunUntil(Func<bool> condition, int maxFrames = 200)
    {
        for (var i = 0; i < maxFrames && !condition(); i++)
        {
            _flow.RunFrames(1);
        }

        Assert.True(condition(), "the condition did not hold within the frames allowed");
    }

    /// <summary>
    /// A root controller by class that reports itself as additive, for the one check that tells the
    /// two apart.
    /// </summary>
    private sealed class MislabelledRootController : RootSceneControllerBase
    {
        public override SceneTypes SceneType => SceneTypes.Additive;

        /// <summary>
        /// Accepts any request and leaves the result as it was passed in.
        /// </summary>
        protected override bool OnSceneStateIsRequested(ISceneBehaviour? requester, SceneState requestedState, int behaviourResultCode, ref SceneResult sceneResult) => true;

        protected override void DoAwakeAttended()
        {
        }

        protected override void OnUpdateExecuting()
        {
        }
    }
}
