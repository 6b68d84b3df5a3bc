/*
 * Boots a TestGameManager over a GameManagerRig and checks its creation, its choice of scene
 * controller, its reaction to screen size, and its handling of logins and logouts. The deciding
 * input is _preloadedScene: when it names the running "Boot" scene the manager loads the initial
 * scene, and when it names another it hooks the tagged controller already there. Work spread over
 * time moves only when a test calls Frames, and online replies arrive through Answer, so the order
 * of these calls is part of each test. Profilers are placeholders whose work stays open until End
 * is called, which lets a test look at a load or save while it runs.
 */
using System.Numerics;
using System.Reflection;
using Engine.Logging;
using Engine.Objects;
using Engine.Platform.Backend;
using Engine.Rendering;
using Gravelisk.Tests.Core.Scenes;
using Gravelisk.Tests.Media.Cameras;
using Orvandel.Core;
using Orvandel.Core.Profiles;
using static Orvandel.Core.Profiles.ProfileControllerBase;

namespace Gravelisk.Tests.Core.Objects;

public sealed class GameManagerBaseTests : IDisposable
{
    /// <summary>
    /// Differs from the rig's "Boot", the scene that really runs, so a manager given this name
    /// takes itself as started from elsewhere.
    /// </summary>
    private const string ElsewhereBoot = "AnotherBoot";

    /// <summary>
    /// Unique for each test instance, so cached logins cannot leak between tests. It reaches the
    /// rig only where a test passes it on, hence the existence check in Dispose.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "gravelisk-gamemanager-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Holds only the rig last made through Rig(), which is the one Dispose ends. A test that needs
    /// two must dispose the other itself, as the cached-login test does.
    /// </summary>
    private GameManagerRig? _rig;

    public void Dispose()
    {
        // The rig ends before its data folder is deleted, so that it is no longer using the files
        // there.
        _rig?.Dispose();
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    [Fact]
    public void CreationMakesTheDeviceThenPlayerThenMatchProfilerAsChildrenWhileTheManagerIsStillDisabled()
    {
        var rig = Rig();

        var manager = rig.AddManager();

        Assert.True(manager.IsEnabled);
        var profilers = new ProfileControllerBase[] { manager.GetDeviceProfiler()!, manager.GetPlayerProfiler()!, manager.GetMatchProfiler()! };
        Assert.All(profilers, p => Assert.Same(manager.Node, p.Node.Parent));
        Assert.All(profilers, p => Assert.Equal(ObjectStates.Initialized, p.InstanceState));
        Assert.Equal(["DeviceProfiler(Clone)", "PlayerProfiler(Clone)", "MatchProfiler(Clone)"], manager.Node.Children.Select(c => c.Name));

        // Each profiler's creation ran inside the manager's, in order, while the manager was not yet ticked.
        var lines = rig.Services.Framework.AllLines.ToList();
        var created = lines.Where(l => l.Contains(PlaceholderProfiles.CreatedNote, StringComparison.Ordinal)).ToList();
        Assert.Equal(3, created.Count);
        Assert.EndsWith("PlaceholderDeviceProfiler (game manager enabled: False)", created[0], StringComparison.Ordinal);
        Assert.EndsWith("PlaceholderPlayerProfiler (game manager enabled: False)", created[1], StringComparison.Ordinal);
        Assert.EndsWith("PlaceholderMatchProfiler (game manager enabled: False)", created[2], StringComparison.Ordinal);
        // The last profiler's note must come before the manager's own line, which shows that the
        // profilers were made inside the manager's creation and not after it.
        Assert.True(lines.IndexOf(created[2]) < lines.FindIndex(l => l.EndsWith("'TestGameManager' has been initialized.", StringComparison.Ordinal)));
    }

    [Fact]
    public void StartedFromTheBootUpSceneItLoadsTheInitialSceneAndHooksItsControllerOnceLoaded()
    {
        var rig = Rig();
        var manager = rig.AddManager();
        Assert.Null(manager.CurrentSceneController);

        // The load needs frames to go through; the rig's scenes have a WaitBeforeLoading of zero,
        // so a few are enough.
        rig.Frames(5);

        var root = rig.Roots[GameManagerRig.InitialSceneName];
        Assert.Equal(GameManagerRig.InitialSceneName, rig.Host.Scenes.ActiveScene.Name);
        Assert.Same(root, manager.CurrentSceneController);
        Assert.Same(root, SceneFlowManager.Instance!.RootScene);

        // A request on the root reaches Moves only through the manager's hook, and Single also
        // rules out a hook made twice.
        root.Request(rig.Play, 3);
        var move = Assert.Single(manager.Moves);
        Assert.Same(root, move.Sender);
        Assert.Same(rig.Play, move.New);
    }

    [Fact]
    public void StartedFromAnotherSceneItHooksTheTaggedControllerOnceAndLoadsNothing()
    {
        var rig = Rig();
        // Must be in the scene before the manager is added, since the manager looks for the tagged
        // controller while it is created.
        var controller = rig.AddSceneController();

        var manager = rig.AddManager(m => m._preloadedScene = GameManagerRig.Scene(ElsewhereBoot));
        rig.Frames(5);

        Assert.Same(controller, manager.CurrentSceneController);
        Assert.Equal(GameManagerRig.BootSceneName, rig.Host.Scenes.ActiveScene.Name);
        // The rig fills Roots when it builds "Initial" or "Next", so an empty dictionary means
        // that neither was loaded.
        Assert.Empty(rig.Roots);
        controller.Request(rig.Play, 2);
        Assert.Single(manager.Moves);
    }

    [Fact]
    public void StartedFromASceneWithoutAControllerItSaysSoAndBootsOn()
    {
        var rig = Rig();

        var manager = rig.AddManager(m => m._preloadedScene = GameManagerRig.Scene(ElsewhereBoot));

        // No frame has run yet, so the search and its message belong to the manager's creation.
        Assert.True(rig.Services.Logged("No scene controller found on active scene 'Boot'."));
        Assert.Null(manager.CurrentSceneController);
        Assert.True(manager.IsEnabled);
    }

    [Fact]
    public void ALaterRootLoadLetsGoOfTheOldControllerAndFollowsTheNewOne()
    {
        var rig = Rig();
        var old = rig.AddSceneController();
        // Keeps the old controller alive through the load. If it went away with its scene, its
        // silence afterwards would not show that the manager had unhooked it.
        rig.Host.KeepAcrossLoads(old.Node);
        var manager = rig.AddManager(m => m._preloadedScene = GameManagerRig.Scene(ElsewhereBoot));

        var load = manager.LoadRoot(GameManagerRig.Scene(GameManagerRig.NextSceneName));
        rig.Frames(5);

        Assert.True(load.IsDone);
        var next = rig.Roots[GameManagerRig.NextSceneName];
        Assert.Same(next, manager.CurrentSceneController);
        // The old controller still raises its request, but no move may arrive; the new one then
        // delivers exactly one.
        old.Request(rig.Play, 1);
        Assert.Empty(manager.Moves);
        next.Request(rig.Play, 4);
        Assert.Same(next, Assert.Single(manager.Moves).Sender);
    }

    [Fact]
    public void AnInitialSceneWithoutAControllerEndsTheLoadWithAnErrorAndHooksNothing()
    {
        var rig = Rig();

        var manager = rig.AddManager(m => m._initialScene = GameManagerRig.Scene(GameManagerRig.BareSceneName));
        rig.Frames(5);

        Assert.Equal(GameManagerRig.BareSceneName, rig.Host.Scenes.ActiveScene.Name);
        Assert.Null(manager.CurrentSceneController);
        Assert.True(rig.Services.Logged("No root scene controller found after loading 'Bare'."));
    }

    /// <summary>
    /// The profilers are made in the order device, player, match, and a missing prefab stops
    /// creation at that point. Without the player prefab, for example, the device profiler exists,
    /// the count is 1 and the manager stays disabled. A missing scene is reported too, but all
    /// three profilers are made and the manager is enabled.
    /// </summary>
    [Theory]
    [InlineData("boot-up scene", false, 3)]
    [InlineData("initial scene", true, 3)]
    [InlineData("device-profiler prefab", false, 0)]
    [InlineData("player-profiler prefab", false, 1)]
    [InlineData("match-profiler prefab", false, 2)]
    public void AMissingReferenceIsReportedAndEndsTheBootWhereItIsFirstUsed(string missing, bool bootsThrough, int profilerCount)
    {
        var rig = Rig();
        var changes = 0;

        var manager = rig.AddManager(m =>
        {
            switch (missing)
            {
                case "boot-up scene": m._preloadedScene = null; break;
                case "initial scene": m._initialScene = null; break;
                case "device-profiler prefab": m._deviceProfilerTemplate = null; break;
                case "player-profiler prefab": m._playerProfilerTemplate = null; break;
                default: m._matchProfilerTemplate = null; break;
            }
        });
        manager.OnResolutionChangedEvent += _ => changes++;
        // Changes the size after creation, so that an enabled manager has one change to report on
        // its next tick.
        rig.Window.Height = 1000;
        rig.Frames(5);

        Assert.True(rig.Services.Logged($"No {missing} has been referenced on the manager of type 'TestGameManager'."));
        // One gap gives one report of this kind; the failed load of a missing initial scene is
        // logged with a different text.
        Assert.Equal(1, rig.Services.LoggedCount("has been referenced on the manager"));
        Assert.Equal(bootsThrough, manager.IsEnabled);
        Assert.Equal(bootsThrough, !rig.Services.Logged("Exception raised when awaking 'TestGameManager' up"));
        Assert.Equal(profilerCount, new object?[] { manager.GetDeviceProfiler(), manager.GetPlayerProfiler(), manager.GetMatchProfiler() }.Count(p => p is not null));

        // A manager left disabled is not ticked, so it never tells of a new screen size.
        Assert.Equal(bootsThrough ? 1 : 0, changes);
        if (missing == "initial scene")
        {
            Assert.True(rig.Services.Logged("No scene to load as root on the manager of type 'TestGameManager'."));
            Assert.Null(manager.CurrentSceneController);
        }
    }

    [Fact]
    public void WithoutABackendManagerTheManagerStaysDisabled()
    {
        // Leaves out the online-service managers, so the manager's creation throws. The exception
        // is caught and logged as a warning, and the manager is never enabled.
        var rig = Rig(withBackend: false);

        var manager = rig.AddManager();

        Assert.False(manager.IsEnabled);
        Assert.Contains(rig.Services.Framework.Lines(LogLevel.Warning), l => l.Contains("High Priority", StringComparison.Ordinal)
            && l.Contains("Exception raised when awaking 'TestGameManager' up: 'No backend manager", StringComparison.Ordinal));
    }

    [Fact]
    public void AChangeOfTheScreenHeightAloneRefitsTheCamerasOnceAndTheSameSizeAgainNothing()
    {
        var rig = Rig();
        // The width already has its final value before the manager exists, so the later step
        // changes the height alone.
        rig.Window.Width = 1440;
        rig.Window.Height = 1000;
        var manager = rig.AddManager(m =>
        {
            m._preloadedScene = GameManagerRig.Scene(ElsewhereBoot);
            m._defaultResolution = new() { Size = new Vector2(1080f, 1920f) };
        });
        var changes = 0;
        manager.OnResolutionChangedEvent += _ => changes++;
        var fitter = AddFitter(rig);
        // Taken as a baseline because the fitter may have fitted while it was being added; only
        // the difference counts.
        var fits = fitter.FitCount;

        rig.Window.Height = 3120;
        rig.Frames(1);

        Assert.Equal(1, changes);
        Assert.Equal(new Vector2(1440f, 3120f), manager.ScreenSize);
        // The screen's height to width is 3120 / 1440 = 2.1667 and the default's is 1920 / 1080 =
        // 1.7778; the first divided by the second gives 1.21875.
        Assert.Equal(1.21875f, manager.ConversionFactor, 5);
        Assert.Equal(fits + 1, fitter.FitCount);
        // Expects 12.1875. The size of 4 that AddFitter gives the camera does not enter into it,
        // as that would give 4.875.
        Assert.Equal(10f * 1.21875f, fitter.Camera!.OrthographicSize, 4);

        // More frames at an unchanged size must raise no event and cause no further fit.
        rig.Frames(3);
        Assert.Equal(1, changes);
        Assert.Equal(fits + 1, fitter.FitCount);
    }

    /// <summary>
    /// The second case has an empty social name, for which the manager stores its NoUserName text
    /// instead.
    /// </summary>
    [Theory]
    [InlineData("Lantern Keeper", "Lantern Keeper")]
    [InlineData("", TestGameManager.NoUserName)]
    public void AFreshLoginWritesTheNameAndReloadsThePlayerThenTheMatchProfileButNotTheDevice(string socialName, string storedName)
    {
        var rig = BootedElsewhere();
        rig.Services.Social.UserName = socialName;
        var manager = TestGameManager.Instance!;

        rig.LogIn();
        // The login only asks for the reloads; they start in the frames that follow.
        rig.Frames(3);
        rig.Services.Answer();

        var uid = rig.Services.Firebase.LoggedUser!.UserId;
        Assert.Equal(storedName, rig.Services.Backend.LocalDatabase.Peek($"users/{uid}/username"));
        Assert.Equal(TaskStates.Loading, manager.GetPlayerProfiler()!.TaskState);
        Assert.Equal(TaskStates.Loading, manager.GetMatchProfiler()!.TaskState);
        Assert.Equal(TaskStates.Idle, manager.GetDeviceProfiler()!.TaskState);
        // The states show that both loads are running, and the log shows which of them began
        // first.
        var lines = rig.Services.Framework.AllLines.ToList();
        Assert.True(lines.FindIndex(l => l.EndsWith("Loading 'PlaceholderPlayerProfiler' ...", StringComparison.Ordinal))
            < lines.FindIndex(l => l.EndsWith("Loading 'PlaceholderMatchProfiler' ...", StringComparison.Ordinal)));
    }

    [Fact]
    public void AFreshLoginWhileASaveRunsReloadsTheProfileOnceTheSaveHasEnded()
    {
        var rig = BootedElsewhere();
        var player = TestGameManager.Instance!.GetPlayerProfiler()!;
        // The placeholder's save stays open until End is called, so the login below falls in the
        // middle of it.
        player.SaveProfile();
        rig.Frames(3);

        rig.LogIn();
        rig.Frames(3);
        rig.Services.Answer();
        rig.Frames(3);
        Assert.NotNull(rig.Services.Firebase.LoggedUser);
        // The login has gone through, yet the builder has been given nothing but the save: the
        // reload is held back.
        Assert.Equal([ProfilerActionBase.Actions.Serialize], player.DevelopmentBuilder!.Started.Select(s => s.Action));

        // Ending the save frees the profiler, and the waiting reload starts within the next frames
        // without another login.
        player.DevelopmentBuilder.End(1);
        rig.Frames(3);
        Assert.Equal([ProfilerActionBase.Actions.Serialize, ProfilerActionBase.Actions.Deserialize], player.DevelopmentBuilder.Started.Select(s => s.Action));
        Assert.Equal(TaskStates.Loading, player.TaskState);
    }

    [Fact]
    public void ALoginRestoredFromTheCacheWritesTheNameAndReloadsNothing()
    {
        // Logs in once to leave a cached login in the folder. The block disposes this rig before
        // the second one opens the same folder.
        using (var first = new GameManagerRig(dataFolder: _folder))
        {
            first.Services.StartKits();
            first.LogIn();
        }

        var rig = BootedElsewhere(_folder);
        var manager = TestGameManager.Instance!;
        // Takes the restoring path in place of LogIn, so the user comes from the cache and no
        // prompt is answered.
        rig.Services.Firebase.StartRoutine(rig.Services.Firebase.TryToGetLoggedUserCoroutine());
        rig.Services.StartKits();
        rig.Frames(3);
        rig.Services.Answer();

        var uid = rig.Services.Firebase.LoggedUser!.UserId;
        Assert.Equal("Lantern Keeper", rig.Services.Backend.LocalDatabase.Peek($"users/{uid}/username"));
        // An empty record shows that no load was ever begun, which the Idle state alone could not
        // tell from one that had already ended.
        Assert.Empty(manager.GetPlayerProfiler()!.DevelopmentBuilder!.Started);
        Assert.Empty(manager.GetMatchProfiler()!.DevelopmentBuilder!.Started);
        Assert.Equal(TaskStates.Idle, manager.GetPlayerProfiler()!.TaskState);
    }

    [Fact]
    public void ALoginRaisedOnAWorkerThreadStartsTheLoadsOnTheMainThreadAtTheNextFrame()
    {
        var rig = BootedElsewhere();
        var manager = TestGameManager.Instance!;
        var firebase = rig.Services.Firebase;
        // Outside its class an event can only be subscribed to or unsubscribed from. Its delegate
        // sits in a private field of the same name, which reflection reads so that the test can
        // call the handlers from a thread of its choice.
        var raise = (FirebaseManager.OnUserLoggedInHandler)typeof(FirebaseManager)
            .GetField(nameof(FirebaseManager.OnUserLoggedInEvent), BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(firebase)!;
        var player = manager.GetPlayerProfiler()!;

        var worker = new Thread(() => raise(firebase, new BackendUser("worker-uid", "Night Owl", null), false));
        worker.Start();
        // Once the worker has ended, the handlers have run in full. The player is still Idle
        // because no frame has passed, so nothing was started on the worker.
        worker.Join();
        Assert.Equal(TaskStates.Idle, player.TaskState);

        rig.Frames(3);
        Assert.Equal(TaskStates.Loading, player.TaskState);
        Assert.Equal(TaskStates.Loading, manager.GetMatchProfiler()!.TaskState);
        // Frames runs on the test's own thread, so the recorded thread id must match it and not
        // the worker's.
        Assert.Equal([(ProfilerActionBase.Actions.Deserialize, Environment.CurrentManagedThreadId)], player.DevelopmentBuilder!.Started);
    }

    [Fact]
    public void ALogoutResetsThePlayerAndMatchProfilesButNotTheDevice()
    {
        var rig = BootedElsewhere();
        rig.LogIn();
        var manager = TestGameManager.Instance!;
        // A visible mark in both profiles, so that the empty id after the logout can only come
        // from a reset.
        manager.GetPlayerProfiler()!.Data.PlayerId = "ghost-7";
        manager.GetMatchProfiler()!.Data.PlayerId = "ghost-7";
        string[] names = ["PlaceholderDeviceProfiler", "PlaceholderPlayerProfiler", "PlaceholderMatchProfiler"];
        // Resets may have been logged before this point, so the counts are compared as
        // differences: 0 for the device, 1 each for player and match.
        var before = names.Select(n => rig.Services.LoggedCount($"'{n}' has been reset.")).ToArray();

        rig.Services.Firebase.LogOut();
        rig.Services.Answer();

        Assert.Equal(string.Empty, manager.GetPlayerProfiler()!.Data.PlayerId);
        Assert.Equal(string.Empty, manager.GetMatchProfiler()!.Data.PlayerId);
        Assert.Equal([0, 1, 1], names.Select((n, i) => rig.Services.LoggedCount($"'{n}' has been reset.") - before[i]));
    }

    [Fact]
    public void ADestroyedManagerHearsNoMoreLoginsLogoutsOrSceneMoves()
    {
        var rig = BootedElsewhere();
        var manager = TestGameManager.Instance!;
        var controller = (TestRootController)manager.CurrentSceneController!;
        var player = manager.GetPlayerProfiler()!;
        player.Data.PlayerId = "ghost-7";
        // Gives the manager's own event a subscriber as well, so that it is destroyed with one
        // attached.
        manager.OnResolutionChangedEvent += _ => { };

        // Passes the component and not its node, since the player profiler on a child node is
        // still read below.
        EngineObject.DestroyImmediate(manager);
        rig.LogIn();
        rig.Services.Firebase.LogOut();
        rig.Services.Answer();
        controller.Request(rig.Play, 1);

        Assert.Empty(manager.Moves);
        Assert.Equal(TaskStates.Idle, player.TaskState);
        // The mark survives the logout, which would have cleared it had the manager still been
        // listening.
        Assert.Equal("ghost-7", player.Data.PlayerId);
    }

    /// <summary>
    /// Puts the camera, fitter and handler on one node and links them before the node joins the
    /// scene, because components wake on joining and must find each other by then.
    /// </summary>
    private static ScalingFitter AddFitter(GameManagerRig rig)
    {
        var node = new SceneNode("camera");
        node.AddComponent<Camera>(c => c.OrthographicSize = 4f);
        var fitter = node.AddComponent<ScalingFitter>();
        fitter._handler = node.AddComponent<ProbeCameraHandler>(h => h._goalBehaviours = []);
        rig.Services.Framework.Scene.AddRoot(node);
        return fitter;
    }

    private GameManagerRig Rig(bool withBackend = true, string? dataFolder = null) => _rig = new GameManagerRig(withBackend, dataFolder);

    /// <summary>Kits started and a manager that hooked a controller of the running scene, so no load moves anything.</summary>
    private GameManagerRig BootedElsewhere(string? dataFolder = null)
    {
        var rig = Rig(dataFolder: dataFolder);
        rig.Services.StartKits();
        // The controller goes in before the manager, which hooks it during creation. The manager
        // itself is not returned; tests reach it through TestGameManager.Instance.
        rig.AddSceneController();
        rig.AddManager(m => m._preloadedScene = GameManagerRig.Scene(ElsewhereBoot));
        return rig;
    }
}
