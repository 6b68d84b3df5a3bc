/*
 * Starts the game from its boot-up scene on a host with a manual clock and a headless window, and
 * checks what is left once the initial scene has taken over. The managers are reached through
 * static state, namely Factory, the dispatcher's cached values and the Instance properties, so the
 * constructor clears what it can before the host exists and Dispose clears it again. Two tests run
 * 60 frames to look at the finished start; the third runs a single frame to look into the middle
 * of it.
 */
using Engine.Hosting;
using Engine.Logging;
using Engine.Loop;
using Engine.Platform;
using Engine.Time;
using Orvandel.Core;
using Orvandel.Gravelisk.Scenes;
using Orvandel.Gravelisk.Scenes.Boot;
using Orvandel.Gravelisk.Scenes.InitialScene;

namespace Gravelisk.Tests.Scenes.Boot;

public sealed class BootSceneTests : IDisposable
{
    private readonly MemoryLogSink _log = new();
    private readonly LocalAnalyticsService _analytics = new();
    private readonly EngineHost _host;

    public BootSceneTests()
    {
        Factory.Clear();
        DispatchManager.ClearCachedValues();
        _host = new EngineHost(new EngineHostOptions { Clock = new ManualClock(), Window = new HeadlessWindow(), IsDebugBuild = true, Analytics = _analytics });
        // The sink goes in before a scene is loaded, so the checks for missing messages cover the
        // whole boot.
        _host.Log.AddSink(_log);
        GameScenes.RegisterAll(_host.Scenes);
    }

    public void Dispose()
    {
        // The host goes first, so that whatever its shutdown still leaves in the statics is
        // cleared as well.
        _host.Dispose();
        Factory.Clear();
        DispatchManager.ClearCachedValues();
    }

    [Fact]
    public void The_boot_up_scene_loads_the_initial_scene_as_root_through_the_flow_manager_and_keeps_its_managers()
    {
        _host.Scenes.LoadScene(BootSceneBuilder.SceneName);
        _host.RunFrames(60);

        var flow = Factory.GetManager<SceneFlowManager>();
        var root = Assert.IsType<InitialSceneController>(flow!.RootScene);
        Assert.Equal(InitialSceneBuilder.SceneName, root.SceneName);
        // After 60 frames the scene may be in either state, so both are accepted.
        Assert.Contains(root.CurrentState!.Name, new[] { "Initializing", "On" });
        // The boot-up scene must be gone from the loaded scenes, and the visits below must not
        // report it either.
        Assert.Equal([InitialSceneBuilder.SceneName], _host.Scenes.LoadedScenes.Select(s => s.Name));
        Assert.NotNull(Factory.GetManager<DispatchManager>());
        Assert.Same(MainManager.Instance, _host.Receiver);
        Assert.Equal([InitialSceneBuilder.SceneName], _analytics.ScreenVisits);
        Assert.DoesNotContain(_log.Records, r => r.Level == LogLevel.Error);
        Assert.NotEmpty(_host.LastDrawList.FindItems("Logo"));
        Assert.Contains(_host.LastDrawList.FindItems("Version"), t => t.Text == "version " + _host.Application.Version);
    }

    [Fact]
    public void The_online_service_managers_are_kept_with_the_main_manager_with_their_sign_in_panel_set()
    {
        _host.Scenes.LoadScene(BootSceneBuilder.SceneName);
        _host.RunFrames(60);

        ISceneSingleton?[] managers = [FirebaseManager.Instance, FacebookManager.Instance, AdsManager.Instance, Orvandel.Core.InApps.InAppsManager.Instance];
        // The managers have only the interface in common here, so each is cast to a component to
        // compare its parent node with the main manager's.
        Assert.All(managers, m => Assert.Same(MainManager.Instance!.Node, ((Engine.Objects.Component)m!).Node.Parent));
        Assert.DoesNotContain(_log.Records, r => r.Message.Contains("not properly set", StringComparison.Ordinal));
    }

    [Fact]
    public void The_main_manager_finishes_its_creation_before_the_managers_kept_under_it_begin()
    {
        _host.Scenes.LoadScene(BootSceneBuilder.SceneName);
        _host.RunFrames(1);

        // Notes are written once the dispatcher has read the debug flag. Had the dispatcher been
        // created inside the main manager's creation, the main manager's closing note would be written.
        var notes = _log.Records.Select(r => r.Message).ToList();
        Assert.Contains(notes, n => n.EndsWith("] 'DispatchManager' has been initialized.", StringComparison.Ordinal));
        Assert.DoesNotContain(notes, n => n.EndsWith("] 'MainManager' has been initialized.", StringComparison.Ordinal));
    }
}
