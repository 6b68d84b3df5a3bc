/*
 * Checks how the scene manager registers scenes, carries out load and unload requests, picks the
 * active scene and searches nodes, and how it copes with hooks and handlers that spawn or throw.
 * Tests register builders under names, queue requests and call RunFrames, since a request takes
 * effect in the next frame. Journals filled by event handlers and Probe hooks pin down the order
 * of events. The tests on destruction hooks add nodes while scenes are being torn down and require
 * that nothing is left alive there.
 */
using Engine.Objects;
using Engine.Scenes;
using Engine.Tests.Support;

namespace Engine.Tests.Scenes;

public sealed class SceneManagerTests
{
    [Fact]
    public void DefinitionsTakeTheNextFreeBuildIndexFromZero()
    {
        using var t = new TestHost();

        var boot = t.Scenes.Register("Boot", _ => { });
        var map = t.Scenes.Register("Map", _ => { });
        var level = t.Scenes.Register("Level", 5, _ => { });
        var after = t.Scenes.Register("After", _ => { });

        // Boot and Map get 0 and 1, and Level asks for 5. After then gets 6, one past the highest
        // index in use, rather than the gap at 2.
        Assert.Equal([0, 1, 5, 6], new[] { boot, map, level, after }.Select(d => d.BuildIndex));
        Assert.Same(level, t.Scenes.GetDefinition(5));
        Assert.Same(map, t.Scenes.GetDefinition("Map"));
        Assert.Null(t.Scenes.GetDefinition("Missing"));
        Assert.Equal(4, t.Scenes.DefinitionCount);
    }

    [Theory]
    [InlineData("Boot", 7)]
    [InlineData("Other", 0)]
    public void ANameOrBuildIndexIsRegisteredOnce(string name, int buildIndex)
    {
        using var t = new TestHost();
        t.Scenes.Register("Boot", _ => { });

        // Boot holds index 0 from the line above. The first case repeats its name under a free
        // index, the second takes its index under a new name; either clash alone is refused.
        Assert.Throws<InvalidOperationException>(() => t.Scenes.Register(name, buildIndex, _ => { }));
    }

    [Fact]
    public void ALoadCompletesInTheNextFramesScenePhase()
    {
        using var t = new TestHost();
        t.Scenes.Register("Boot", s => s.AddRoot("Root").AddComponent<Probe>());

        // True means only that the request was accepted. Until a frame runs there is no scene and
        // no active one.
        Assert.True(t.Scenes.LoadScene("Boot"));
        Assert.True(t.Scenes.HasPendingWork);
        Assert.Equal(0, t.Scenes.SceneCount);
        Assert.False(t.Scenes.ActiveScene.IsValid);

        t.RunFrames(1);

        var scene = t.Scenes.ActiveScene;
        Assert.Equal("Boot", scene.Name);
        Assert.Equal(0, scene.BuildIndex);
        Assert.True(scene.IsLoaded);
        Assert.Same(scene, t.Scenes.GetSceneByName("Boot"));
        Assert.Same(scene, t.Scenes.GetSceneAt(0));
        Assert.True(scene.Roots[0].GetComponent<Probe>()!.IsCreated);
    }

    [Fact]
    public void ALoadByBuildIndexFindsItsDefinition()
    {
        using var t = new TestHost();
        t.Scenes.Register("Boot", _ => { });
        t.Scenes.Register("Map", _ => { });

        Assert.True(t.Scenes.LoadScene(1));
        t.RunFrames(1);

        Assert.Equal("Map", t.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void AnUnknownSceneFailsAtOnceWithALoggedError()
    {
        using var t = new TestHost();
        t.Scenes.Register("Boot", _ => { });

        Assert.False(t.Scenes.LoadScene("Missing"));
        Assert.False(t.Scenes.LoadScene(3));
        // An unknown name still yields an operation, not null. It is both failed and done from the
        // start, so code that waits on IsDone is not held up, and success has to be read from
        // Failed.
        var operation = t.Scenes.LoadSceneAsync("Missing");

        Assert.True(operation.Failed);
        Assert.True(operation.IsDone);
        Assert.False(operation.Scene.IsValid);
        Assert.Equal(3, t.Errors.Count());
        Assert.Contains("Missing", t.Errors.First().Message, StringComparison.Ordinal);
        Assert.False(t.Scenes.HasPendingWork);
    }

    [Fact]
    public void ASingleLoadReplacesTheLoadedScenesButNotWhatIsKeptAcrossLoads()
    {
        using var t = new TestHost();
        var journal = new List<string>();
        t.Scenes.SceneLoaded += (scene, mode) => journal.Add($"loaded {scene.Name} {mode}");
        t.Scenes.SceneUnloaded += scene => journal.Add($"unloaded {scene.Name}");
        t.Scenes.Register("Menu", s => s.AddRoot("MenuRoot").AddComponent<Probe>(p => (p.Label, p.Journal) = ("menu", journal)));
        t.Scenes.Register("Side", s => s.AddRoot("SideRoot").AddComponent<Probe>(p => (p.Label, p.Journal) = ("side", journal)));
        t.Scenes.Register("Level", s => s.AddRoot("LevelRoot"));
        t.Scenes.LoadScene("Menu");
        t.Scenes.LoadScene("Side", LoadSceneMode.Additive);
        t.RunFrames(1);
        var kept = t.Scenes.GetSceneByName("Menu").Roots[0];
        var keptChild = kept.AddChild("KeptChild").AddComponent<Probe>(p => (p.Label, p.Journal) = ("kept child", journal));
        // Keeping the root moves it, with its child, out of Menu and into the persistent scene. It
        // must happen before the next load, which destroys what Menu still holds.
        t.Host.KeepAcrossLoads(kept);
        journal.Clear();

        t.Scenes.LoadScene("Level");
        t.RunFrames(1);

        // Menu unloads without a "destroy" entry because its only root was moved out. Side's
        // component is destroyed before its scene is reported unloaded, and Level is announced
        // only after both old scenes are gone.
        Assert.Equal(["unloaded Menu", "destroy side", "unloaded Side", "loaded Level Single"], journal);
        Assert.Equal(["Level"], t.Scenes.LoadedScenes.Select(s => s.Name));
        Assert.Equal("Level", t.Scenes.ActiveScene.Name);
        Assert.True(EngineObject.Exists(kept));
        Assert.True(EngineObject.Exists(keptChild));
        Assert.Same(t.Scenes.Persistent, keptChild.Node.Scene);
        // LevelRoot carries no Probe and Side's is destroyed, so the search can only find the kept
        // one.
        Assert.Same(kept, t.Scenes.FindFirstObjectOfType<Probe>()!.Node);
    }

    [Fact]
    public void AnAdditiveLoadKeepsTheActiveSceneUntilItIsChanged()
    {
        using var t = new TestHost();
        var changes = new List<string>();
        t.Scenes.ActiveSceneChanged += (from, to) => changes.Add($"{from.Name}>{to.Name}");
        t.Scenes.Register("Main", _ => { });
        t.Scenes.Register("Overlay", _ => { });

        t.Scenes.LoadScene("Main");
        t.Scenes.LoadScene("Overlay", LoadSceneMode.Additive);
        t.RunFrames(1);
        Assert.Equal("Main", t.Scenes.ActiveScene.Name);
        Assert.Equal(2, t.Scenes.SceneCount);

        var overlay = t.Scenes.GetSceneByName("Overlay");
        Assert.True(t.Scenes.SetActiveScene(overlay));
        Assert.False(t.Scenes.SetActiveScene(Scene.Invalid));
        // Instantiate places the new node in the active scene, so this shows that the change took
        // effect at once, without a frame.
        Assert.Same(overlay, EngineObject.Instantiate(new Template("T", () => new SceneNode("T"))).Scene);

        t.Scenes.UnloadSceneAsync(overlay);
        t.RunFrames(1);
        Assert.Equal("Main", t.Scenes.ActiveScene.Name);

        t.Scenes.UnloadSceneAsync("Main");
        t.RunFrames(1);
        Assert.False(t.Scenes.ActiveScene.IsValid);
        // The invalid scene stands on the nameless side of the first and last entries. Unloading
        // the active overlay falls back to Main, which is still loaded; unloading Main leaves
        // nothing to fall back to. The refused call with Scene.Invalid adds no entry.
        Assert.Equal([">Main", "Main>Overlay", "Overlay>Main", "Main>"], changes);
    }

    [Fact]
    public void ASingleLoadMovesTheActiveSceneOnceFromTheOldSceneToTheNew()
    {
        using var t = new TestHost();
        var changes = new List<string>();
        t.Scenes.Register("Menu", _ => { });
        t.Scenes.Register("Side", _ => { });
        t.Scenes.Register("Level", _ => { });
        t.Scenes.LoadScene("Menu");
        t.Scenes.LoadScene("Side", LoadSceneMode.Additive);
        t.RunFrames(1);
        // Subscribed only after the set-up, so the change to Menu is not recorded.
        t.Scenes.ActiveSceneChanged += (from, to) => changes.Add($"{from.Name}>{to.Name}");

        t.Scenes.LoadScene("Level");
        t.RunFrames(1);

        // Menu goes while Side is still loaded. Falling back to Side, as a plain unload would,
        // would give "Menu>Side" and "Side>Level" instead of one change.
        Assert.Equal(["Menu>Level"], changes);
    }

    [Fact]
    public void TheInvalidSceneHasNoNameNoIndexAndIsNotLoaded()
    {
        using var t = new TestHost();
        t.Scenes.Register("Boot", _ => { });

        // Boot is registered but not loaded, and lookups cover loaded scenes only. Both return the
        // shared invalid scene rather than null or an exception, so callers test IsValid.
        Assert.Same(Scene.Invalid, t.Scenes.GetSceneByName("Boot"));
        Assert.Same(Scene.Invalid, t.Scenes.GetSceneAt(0));
        Assert.False(Scene.Invalid.IsValid);
        Assert.False(Scene.Invalid.IsLoaded);
        Assert.Equal(string.Empty, Scene.Invalid.Name);
        Assert.Equal(-1, Scene.Invalid.BuildIndex);
    }

    [Fact]
    public void TagAndTypeSearchesCoverLoadedScenesAndKeptNodesAndSkipInactiveOnes()
    {
        using var t = new TestHost();
        t.LoadScene(s =>
        {
            var hidden = s.AddRoot("Hidden");
            hidden.Tag = "Enemy";
            hidden.AddComponent<Marker>(m => m.Value = 1);
            // Hidden comes first among the roots and matches both tag and type, so a search that
            // did not skip inactive nodes would return it before the nested Enemy.
            hidden.SetActive(false);
            var holder = s.AddRoot("Holder");
            var enemy = holder.AddChild("Enemy");
            enemy.Tag = "Enemy";
            enemy.AddComponent<Marker>(m => m.Value = 2);
        });
        var keptEnemy = t.AddLiveRoot("Kept");
        keptEnemy.Tag = "Enemy";
        keptEnemy.AddComponent<Probe>();

        Assert.Equal("Enemy", t.Scenes.FindWithTag("Enemy")!.Name);
        // The loaded scene's nodes come before the kept ones, and the search reaches below the
        // roots, as Enemy is a child of Holder.
        Assert.Equal(["Enemy", "Kept"], t.Scenes.FindAllWithTag("Enemy").Select(n => n.Name));
        Assert.Null(t.Scenes.FindWithTag("Player"));
        Assert.Equal(2, t.Scenes.FindFirstObjectOfType<Marker>()!.Value);
        // Only with includeInactive does the value change from 2 to 1, as Hidden is then the first
        // match.
        Assert.Equal(1, t.Scenes.FindFirstObjectOfType<Marker>(includeInactive: true)!.Value);
        Assert.Same(keptEnemy, t.Scenes.FindFirstObjectOfType<Probe>()!.Node);
        Assert.Null(t.Scenes.FindFirstObjectOfType<SceneManagerTests>());
    }

    [Theory]
    [InlineData("Unload")]
    [InlineData("Single load")]
    [InlineData("Dispose host")]
    public void WhatADestructionHookSpawnsIntoAGoingSceneGoesWithIt(string how)
    {
        // There is no using declaration because one case disposes the host itself. The finally
        // block covers the other cases and failed assertions, and makes a second Dispose in that
        // case, which the host must accept.
        var t = new TestHost();
        try
        {
            var effect = new Template("Effect", () =>
            {
                var node = new SceneNode("Effect");
                node.AddComponent<Probe>();
                return node;
            });
            var spawned = new List<Probe>();
            t.Scenes.Register("Next", _ => { });
            var scene = t.LoadScene(s =>
            {
                // The hook runs while its own scene is being torn down, and the effect lands in
                // that scene. Other follows as a further root, so the spawn happens with part of
                // the scene still to be destroyed.
                s.AddRoot("Spawner").AddComponent<Probe>(p => p.Destroyed = _ => spawned.Add(EngineObject.Instantiate<Probe>(effect)!));
                s.AddRoot("Other");
            });

            switch (how)
            {
                case "Unload":
                    t.Scenes.UnloadSceneAsync(scene);
                    t.RunFrames(1);
                    break;
                case "Single load":
                    t.Scenes.LoadScene("Next");
                    t.RunFrames(1);
                    break;
                case "Dispose host":
                    t.Dispose();
                    break;
            }

            var effectProbe = Assert.Single(spawned);
            Assert.True(effectProbe.IsCreated);
            // The late arrival gets a full life: it is created and then destroyed exactly once,
            // and the scene ends up without roots.
            Assert.Equal(1, effectProbe.DestroyCount);
            Assert.False(EngineObject.Exists(effectProbe));
            Assert.Empty(scene.Roots);
        }
        finally
        {
            t.Dispose();
        }
    }

    [Theory]
    [InlineData("Instantiate")]
    [InlineData("AddRoot")]
    public void WhatAnAdditiveScenesHookAddsToTheUnloadedRootSceneInASingleLoadIsNeverBroughtToLife(string how)
    {
        using var t = new TestHost();
        var spawned = new List<Probe>();
        var placedAlive = new List<bool>();
        // The hook below captures this variable, not its value, so it sees the scene assigned
        // after the first load. That assignment must come before Next is loaded, which runs the
        // hook.
        var root = Scene.Invalid;
        var effect = new Template("Effect", () =>
        {
            var node = new SceneNode("Effect");
            // Recorded while the template builds, so the probe is known in both cases, even if the
            // node is never placed in a scene.
            spawned.Add(node.AddComponent<Probe>());
            return node;
        });
        t.Scenes.Register("Root", _ => { });
        t.Scenes.Register("Overlay", s => s.AddRoot("Spawner").AddComponent<Probe>(p => p.Destroyed = _ =>
        {
            if (how == "Instantiate")
            {
                placedAlive.Add(EngineObject.Exists(EngineObject.Instantiate(effect)));
            }
            else
            {
                // Build only makes the node, and AddRoot puts it straight into the unloaded scene.
                // Nothing goes into placedAlive on this path, so that list is expected to be
                // empty.
                root.AddRoot(effect.Build());
            }
        }));
        t.Scenes.Register("Next", _ => { });
        t.Scenes.LoadScene("Root");
        t.Scenes.LoadScene("Overlay", LoadSceneMode.Additive);
        t.RunFrames(1);
        root = t.Scenes.GetSceneByName("Root");

        t.Scenes.LoadScene("Next");
        t.RunFrames(1);

        // The root scene went first, so the overlay's hook ran with an unloaded active scene.
        var probe = Assert.Single(spawned);
        // Unlike a node spawned into a scene still being torn down, this one arrives after its
        // scene has gone, so its creation hook must not run at all.
        Assert.Equal(0, probe.CreateCount);
        Assert.False(EngineObject.Exists(probe));
        Assert.Empty(root.Roots);
        Assert.Equal("Next", t.Scenes.ActiveScene.Name);

        // An instantiating caller sees at once that nothing was placed.
        Assert.Equal(how == "Instantiate" ? [false] : [], placedAlive);
    }

    [Fact]
    public void RootsALastHookAddsToSeveralUnloadedScenesOfASingleLoadAreAllDestroyed()
    {
        using var t = new TestHost();
        var targets = new List<Scene>();
        var added = new List<Probe>();
        t.Scenes.Register("Root", _ => { });
        t.Scenes.Register("Overlay", _ => { });
        t.Scenes.Register("Last", s => s.AddRoot("Spawner").AddComponent<Probe>(p => p.Destroyed = _ =>
        {
            // The list is still empty when the hook is set up and is filled once the scenes are
            // loaded. The hook reads it only when Last is destroyed.
            foreach (var scene in targets)
            {
                var node = new SceneNode("Left");
                added.Add(node.AddComponent<Probe>());
                scene.AddRoot(node);
            }
        }));
        t.Scenes.Register("Next", _ => { });
        t.Scenes.LoadScene("Root");
        t.Scenes.LoadScene("Overlay", LoadSceneMode.Additive);
        // Last is loaded after the others, and a single load unloads in that order, so Root and
        // Overlay are already gone when its hook runs.
        t.Scenes.LoadScene("Last", LoadSceneMode.Additive);
        t.RunFrames(1);
        targets.Add(t.Scenes.GetSceneByName("Root"));
        targets.Add(t.Scenes.GetSceneByName("Overlay"));

        t.Scenes.LoadScene("Next");
        t.RunFrames(1);

        // Both scenes were unloaded before the last one's hook ran; neither may keep what it added.
        Assert.Equal(2, added.Count);
        Assert.All(targets, s => Assert.Empty(s.Roots));
        Assert.All(added, p => Assert.False(EngineObject.Exists(p)));
    }

    [Fact]
    public void AFailingBuilderIsLoggedAndWhatItBuiltStillLoads()
    {
        using var t = new TestHost();

        var scene = t.LoadScene(s =>
        {
            s.AddRoot("Built").AddComponent<Probe>();
            // The root is added before the throw, so it must still be created and its scene
            // loaded; the exception appears only as one logged error.
            throw new InvalidOperationException("builder failed");
        });

        Assert.True(scene.IsLoaded);
        Assert.True(scene.Roots[0].GetComponent<Probe>()!.IsCreated);
        Assert.Equal("builder failed", Assert.Single(t.Errors).Exception!.Message);
    }

    [Fact]
    public void AFailingNoticeHandlerIsLoggedAndTheLoadStillCompletes()
    {
        using var t = new TestHost();
        var heard = new List<string>();
        // In each pair the throwing handler is subscribed first. A plain multicast call would end
        // at its exception, so the second handler is heard only if handlers are called and guarded
        // one by one.
        t.Scenes.SceneLoaded += (_, _) => throw new InvalidOperationException("loaded handler failed");
        t.Scenes.SceneLoaded += (scene, _) => heard.Add($"loaded {scene.Name}");
        t.Scenes.SceneUnloaded += _ => throw new InvalidOperationException("unloaded handler failed");
        t.Scenes.SceneUnloaded += scene => heard.Add($"unloaded {scene.Name}");
        t.Scenes.ActiveSceneChanged += (_, _) => throw new InvalidOperationException("active handler failed");
        t.Scenes.Register("First", _ => { });
        t.Scenes.Register("Second", _ => { });
        var frames = 0;
        t.Host.Receiver = new FrameCounter(() => frames++);

        var load = t.Scenes.LoadSceneAsync("First");
        load.Completed += _ => throw new InvalidOperationException("completed handler failed");
        // First needs two frames, one to build and one to activate, and Second, loaded without an
        // operation, needs one. That makes the three frames expected below.
        t.RunFrames(2);
        t.Scenes.LoadScene("Second");
        t.RunFrames(1);

        Assert.True(load.IsDone);
        Assert.Equal(1f, load.Progress);
        Assert.Equal("Second", t.Scenes.ActiveScene.Name);
        Assert.Equal(["loaded First", "unloaded First", "loaded Second"], heard);
        // The receiver was called in each of the three frames, so a failing handler did not cut a
        // frame short.
        Assert.Equal(3, frames);
        // Two loaded, one unloaded, two active-scene changes and one completion failed.
        Assert.Equal(6, t.Errors.Count());
    }
}
