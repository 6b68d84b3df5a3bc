/*
 * Checks the operations that asynchronous loads and unloads return: when they report progress and
 * completion, and what the scene manager shows meanwhile. A load takes two steps in separate
 * frames, first building the scene out of sight and then activating it, while an unload is done in
 * the next frame. Tests read the operation between calls to RunFrames, because it changes only as
 * frames run. Several variables are filled in by the builder and hold nothing useful before that
 * frame.
 */
using Engine.Objects;
using Engine.Scenes;
using Engine.Tests.Support;

namespace Engine.Tests.Scenes;

public sealed class SceneLoadOperationTests
{
    [Fact]
    public void AnAsynchronousLoadBuildsInOneFrameAndActivatesInALaterOne()
    {
        using var t = new TestHost();
        var builtIn = -1;
        Probe probe = null!;
        var completed = 0;
        t.Scenes.Register("Level", s =>
        {
            builtIn = t.Host.Time.FrameCount;
            probe = s.AddRoot("Root").AddComponent<Probe>();
        });

        var load = t.Scenes.LoadSceneAsync("Level");
        load.Completed += _ => completed++;
        Assert.Equal(0f, load.Progress);
        Assert.False(load.IsDone);

        t.RunFrames(1);
        Assert.Equal(1, builtIn);
        Assert.Equal(0.9f, load.Progress);
        Assert.False(load.IsDone);
        // The component exists from the builder onward, but its creation hook waits for
        // activation. Until then the scene cannot be found by name either.
        Assert.False(probe.IsCreated);
        Assert.False(t.Scenes.GetSceneByName("Level").IsValid);

        t.RunFrames(1);
        Assert.True(load.IsDone);
        Assert.Equal(1f, load.Progress);
        Assert.True(probe.IsCreated);
        Assert.Same(load.Scene, t.Scenes.ActiveScene);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void ALoadThatMayNotActivateWaitsAtNineTenthsAndHoldsBackWhatFollows()
    {
        using var t = new TestHost();
        var journal = new List<string>();
        t.Scenes.SceneLoaded += (scene, _) => journal.Add($"loaded {scene.Name} {t.Host.Time.FrameCount}");
        t.Scenes.Register("Old", _ => { });
        t.Scenes.Register("Level", s => s.AddRoot("Root").AddComponent<Probe>(p => (p.Label, p.Journal) = ("level", journal)));
        t.Scenes.Register("Overlay", _ => { });
        t.Scenes.LoadScene("Old");
        t.RunFrames(1);
        // Drops the entry for Old, loaded in frame 1, so that the journal holds only what happens
        // from the held load on.
        journal.Clear();

        var load = t.Scenes.LoadSceneAsync("Level");
        load.AllowSceneActivation = false;
        // This request queues behind the held one. Although it may activate, it must not overtake
        // Level, so ten frames pass with only Old loaded.
        t.Scenes.LoadScene("Overlay", LoadSceneMode.Additive);
        t.RunFrames(10);

        Assert.Equal(0.9f, load.Progress);
        Assert.False(load.IsDone);
        Assert.Empty(journal);
        Assert.Equal(["Old"], t.Scenes.LoadedScenes.Select(s => s.Name));

        load.AllowSceneActivation = true;
        t.RunFrames(1);

        Assert.True(load.IsDone);
        // Ten held frames after frame 1 make 11, so the release takes effect in frame 12. Level's
        // creation hooks run before its notice, and the queued overlay follows in the same frame.
        Assert.Equal(["create level", "loaded Level 12", "loaded Overlay 12"], journal);
        Assert.Equal(["Level", "Overlay"], t.Scenes.LoadedScenes.Select(s => s.Name));
    }

    [Fact]
    public void AnAdditiveAsynchronousLoadLeavesTheActiveScene()
    {
        using var t = new TestHost();
        t.Scenes.Register("Main", _ => { });
        t.Scenes.Register("Extra", _ => { });
        t.Scenes.LoadScene("Main");

        var load = t.Scenes.LoadSceneAsync("Extra", LoadSceneMode.Additive);
        // No frame has run since Main was requested, so these two must serve both requests: Extra
        // can be done by the second only if it is built in the first.
        t.RunFrames(2);

        Assert.True(load.IsDone);
        Assert.Equal(LoadSceneMode.Additive, load.Mode);
        Assert.Equal("Main", t.Scenes.ActiveScene.Name);
        Assert.Equal(2, t.Scenes.SceneCount);
    }

    [Fact]
    public void AnUnloadCompletesInTheNextScenePhase()
    {
        using var t = new TestHost();
        var unloaded = new List<string>();
        t.Scenes.SceneUnloaded += scene => unloaded.Add(scene.Name);
        Probe probe = null!;
        var scene = t.LoadScene(s => probe = s.AddRoot("Root").AddComponent<Probe>());

        var unload = t.Scenes.UnloadSceneAsync(scene)!;
        Assert.False(unload.IsDone);
        Assert.Equal(0f, unload.Progress);
        // The request alone destroys nothing; the scene's components live until the next frame
        // carries it out.
        Assert.Equal(0, probe.DestroyCount);

        t.RunFrames(1);

        Assert.True(unload.IsDone);
        Assert.Equal(1f, unload.Progress);
        Assert.Equal(1, probe.DestroyCount);
        Assert.False(scene.IsLoaded);
        Assert.Equal([scene.Name], unloaded);
        Assert.Equal(0, t.Scenes.SceneCount);
    }

    [Fact]
    public void ASceneThatIsNotLoadedCannotBeUnloaded()
    {
        using var t = new TestHost();
        var scene = t.LoadScene(_ => { });
        // This first unload is valid and logs nothing, so the three errors counted below belong to
        // the three refused calls: a scene already gone, an unknown name and the invalid scene.
        t.Scenes.UnloadSceneAsync(scene);
        t.RunFrames(1);

        Assert.Null(t.Scenes.UnloadSceneAsync(scene));
        Assert.Null(t.Scenes.UnloadSceneAsync("Missing"));
        Assert.Null(t.Scenes.UnloadSceneAsync(Scene.Invalid));
        Assert.Equal(3, t.Errors.Count());
    }
}
