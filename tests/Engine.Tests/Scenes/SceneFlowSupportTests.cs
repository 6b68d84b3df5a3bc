/*
 * Checks the parts of scene loading that a loading screen and long-lived nodes rest on, using an
 * EngineHost with a manual clock and a headless window. A test registers scene builders, requests
 * loads and runs frames one at a time, as requests are carried out only while frames run. The host
 * is a field, but xUnit makes a new instance of the class for each test, so no scenes or
 * registrations pass between tests.
 */
using Engine.Hosting;
using Engine.Loop;
using Engine.Objects;
using Engine.Scenes;
using Engine.Time;

namespace Engine.Tests.Scenes;

/// <summary>What the framework's scene flow needs of scene loading: observable progress, held activation, overlays, kept nodes.</summary>
public sealed class SceneFlowSupportTests : IDisposable
{
    private readonly EngineHost _host = new(new EngineHostOptions { Clock = new ManualClock(), Window = new HeadlessWindow() });

    public void Dispose() => _host.Dispose();

    [Fact]
    public void An_asynchronous_load_shows_its_progress_and_waits_at_nine_tenths_until_it_may_activate()
    {
        _host.Scenes.Register("Level", scene => scene.AddRoot("Content"));

        var load = _host.Scenes.LoadSceneAsync("Level", LoadSceneMode.Additive);
        load.AllowSceneActivation = false;
        // The first entry is taken before a frame has run. Frame 1 builds the scene and brings the
        // progress to 0.9, where it stays for as long as activation is held back.
        var seen = new List<float> { load.Progress };
        for (var i = 0; i < 3; i++)
        {
            _host.RunFrames(1);
            seen.Add(load.Progress);
        }

        Assert.Equal([0f, 0.9f, 0.9f, 0.9f], seen);
        Assert.False(load.IsDone);
        Assert.False(_host.Scenes.GetSceneByName("Level").IsValid);

        load.AllowSceneActivation = true;
        _host.RunFrames(1);

        Assert.True(load.IsDone);
        Assert.Equal(1f, load.Progress);
        var scene = _host.Scenes.GetSceneByName("Level");
        Assert.True(scene is { IsValid: true, IsLoaded: true, Name: "Level", BuildIndex: 0 });
    }

    [Fact]
    public void An_overlay_lies_over_a_single_load_until_the_new_scene_replaces_it()
    {
        _host.Scenes.Register("Old", scene => scene.AddRoot("OldContent"));
        _host.Scenes.Register("Overlay", scene => scene.AddRoot("Spinner"));
        _host.Scenes.Register("New", scene => scene.AddRoot("NewContent"));
        _host.Scenes.LoadScene("Old");
        _host.RunFrames(1);

        _host.Scenes.LoadScene("Overlay", LoadSceneMode.Additive);
        _host.RunFrames(1);
        var load = _host.Scenes.LoadSceneAsync("New");
        _host.RunFrames(1);

        // New is built by now but not yet active, so both earlier scenes are still in place. The
        // next frame activates it and removes them together, the additive overlay included.
        Assert.Equal(["Old", "Overlay"], _host.Scenes.LoadedScenes.Select(s => s.Name));
        Assert.Equal(0.9f, load.Progress);

        _host.RunFrames(1);

        Assert.Equal(["New"], _host.Scenes.LoadedScenes.Select(s => s.Name));
    }

    [Fact]
    public void A_component_that_keeps_its_node_from_its_creation_hook_does_not_create_the_rest_ahead_of_order()
    {
        var order = new List<string>();
        _host.Scenes.Register("Boot", scene =>
        {
            var root = scene.AddRoot("Main");
            root.AddComponent<Keeper>(k => k.Order = order);
            root.AddChild("Child").AddComponent<Recorder>(r => r.Order = order);
        });

        _host.Scenes.LoadScene("Boot");
        _host.RunFrames(1);

        // Keeping the node moves the whole root, child included, while the keeper's own hook is
        // still running. Had the move created the child at once, "child" would stand between the
        // keeper's two entries.
        Assert.Equal(["keeper begins", "keeper ends", "child"], order);
        Assert.Equal("Main", _host.Scenes.Persistent.Roots.Single().Name);
    }

    private sealed class Keeper : Component
    {
        public List<string> Order { get; set; } = [];

        protected internal override void OnCreate()
        {
            Order.Add("keeper begins");
            Host.KeepAcrossLoads(Node);
            Order.Add("keeper ends");
        }
    }

    private sealed class Recorder : Component
    {
        public List<string> Order { get; set; } = [];

        protected internal override void OnCreate() => Order.Add("child");
    }
}
