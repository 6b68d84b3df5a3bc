/*
 * Checks when creation and destruction hooks run, in which order and how often. Scenes are built
 * in a callback given to LoadScene; the hooks wait until that callback returns, and components on
 * inactive nodes wait until their node first becomes active. Probes write to a journal, count
 * their hook calls and can run extra code inside a hook, which the tests use to throw, destroy,
 * deactivate or move nodes in the middle of a pass. A component that was never created gets no
 * destruction hook either.
 */
using Engine.Objects;
using Engine.Scenes;
using Engine.Tests.Support;

namespace Engine.Tests.Objects;

public sealed class LifecycleTests
{
    [Fact]
    public void SceneLoadCreatesEveryComponentOnceInDefinitionOrderBeforeTheLoadedNotice()
    {
        using var t = new TestHost();
        var journal = new List<string>();
        t.Scenes.SceneLoaded += (scene, _) => journal.Add($"loaded {scene.Name}");

        t.LoadScene(scene =>
        {
            var a = scene.AddRoot("A");
            a.AddComponent<Probe>(p => (p.Label, p.Journal) = ("a1", journal));
            a.AddComponent<Probe>(p => (p.Label, p.Journal) = ("a2", journal));
            a.AddChild("A.Child").AddComponent<Probe>(p => (p.Label, p.Journal) = ("a.child", journal));
            scene.AddRoot("B").AddComponent<Probe>(p => (p.Label, p.Journal) = ("b", journal));
            // The builder is still running here, so no creation hook may have run yet, although
            // four components have been added.
            Assert.Empty(journal);
        });

        // The order is depth first: a node's own components as they were added, then its children,
        // then the next root. The loaded event follows the last creation.
        Assert.Equal(["create a1", "create a2", "create a.child", "create b", "loaded Scene1"], journal);
    }

    [Fact]
    public void EveryFieldOfTheTreeIsSetBeforeTheFirstCreationHookRuns()
    {
        using var t = new TestHost();
        var seen = new List<int>();

        t.LoadScene(scene =>
        {
            var root = scene.AddRoot("Root");
            // The hook looks down into a child and across to another root, both of which are added
            // later in the builder.
            root.AddComponent<Probe>(p => p.Created = self =>
            {
                seen.Add(self.GetComponentInChildren<Marker>()!.Value);
                seen.Add(self.Node.Scene!.Roots[1].GetComponent<Marker>()!.Value);
            });
            var childMarker = root.AddChild("Child").AddComponent<Marker>();
            var other = scene.AddRoot("Other").AddComponent<Marker>();

            // Set after the probe above was added: the builder is not done yet.
            childMarker.Value = 7;
            other.Value = 8;
        });

        // A hook that ran while the tree was still being built would fail to find the markers or
        // miss the values set at the end.
        Assert.Equal([7, 8], seen);
    }

    [Fact]
    public void AddComponentOnALiveNodeCreatesAfterTheConfigureStep()
    {
        using var t = new TestHost();
        var node = t.AddLiveRoot();
        string? labelSeen = null;

        // The creation hook's callback is itself set in the configure step, so it could not run at
        // all if creation came first.
        var probe = node.AddComponent<Probe>(p => (p.Label, p.Created) = ("configured", self => labelSeen = self.Label));

        Assert.Equal("configured", labelSeen);
        Assert.Equal(1, probe.CreateCount);
        Assert.True(probe.IsCreated);
    }

    [Fact]
    public void AComponentOnAnInactiveNodeIsCreatedInsideItsFirstActivation()
    {
        using var t = new TestHost();
        Probe inner = null!;
        Probe deeper = null!;
        SceneNode parent = null!;
        t.LoadScene(scene =>
        {
            parent = scene.AddRoot("Parent");
            // Two levels are switched off, the parent here and the grandchild below, so activating
            // the parent wakes only the part between them.
            parent.SetActive(false);
            var child = parent.AddChild("Child");
            inner = child.AddComponent<Probe>();
            var grandchild = child.AddChild("Grandchild");
            grandchild.SetActive(false);
            deeper = grandchild.AddComponent<Probe>();
        });
        Assert.False(inner.IsCreated);

        parent.SetActive(true);

        Assert.Equal(1, inner.CreateCount);
        // The grandchild's own flag is still off, so its component keeps waiting until that node
        // is activated as well.
        Assert.Equal(0, deeper.CreateCount);

        deeper.Node.SetActive(true);
        Assert.Equal(1, deeper.CreateCount);
    }

    /// <summary>
    /// The names select both the setup and the action. One that matched no case would leave the
    /// probe uncreated and fail the count at the end.
    /// </summary>
    public static TheoryData<string> Activations => ["SetActive", "SetActive on the parent", "SetParent to an active node", "AddRoot", "KeepAcrossLoads"];

    [Theory]
    [MemberData(nameof(Activations))]
    public void EveryWayOfBecomingActiveInALiveSceneCreatesInsideThatCall(string activation)
    {
        using var t = new TestHost();
        var scene = t.LoadScene(s =>
        {
            var parent = s.AddRoot("Parent");
            // Only the "SetActive" case switches off the node itself. The others switch off its
            // parent and leave the node's own flag on, so moving the node away from that parent is
            // enough to make it active.
            var node = parent.AddChild("Node");
            (activation == "SetActive" ? node : parent).SetActive(false);
            node.AddComponent<Probe>();
            s.AddRoot("Active");
        });
        // The probe's node is inactive at this point, so the search has to include inactive nodes.
        var probe = t.Scenes.FindFirstObjectOfType<Probe>(includeInactive: true)!;
        Assert.False(probe.IsCreated);

        switch (activation)
        {
            case "SetActive": probe.Node.SetActive(true); break;
            case "SetActive on the parent": probe.Node.Parent!.SetActive(true); break;
            // The second root is the node named "Active", which was never switched off.
            case "SetParent to an active node": probe.Node.SetParent(scene.Roots[1]); break;
            case "AddRoot": scene.AddRoot(probe.Node); break;
            case "KeepAcrossLoads": t.Host.KeepAcrossLoads(probe.Node); break;
        }

        // No frame has run since the switch, so the creation must have happened inside the chosen
        // call.
        Assert.Equal(1, probe.CreateCount);
    }

    [Fact]
    public void AComponentIsCreatedOnceHoweverOftenItsNodeMovesOrToggles()
    {
        using var t = new TestHost();
        var other = t.AddLiveRoot("Other");
        var node = t.AddLiveRoot("Node");
        var probe = node.AddComponent<Probe>();

        // The node goes through toggling itself, moving under another root, toggling through that
        // parent, and moving back to be a root. Each change that makes it active again is a chance
        // for a wrong second creation.
        node.SetActive(false);
        node.SetActive(true);
        node.SetParent(other);
        other.SetActive(false);
        other.SetActive(true);
        node.SetParent(null);
        t.Scenes.Persistent.AddRoot(node);
        t.RunFrames(3);

        Assert.Equal(1, probe.CreateCount);
    }

    [Fact]
    public void ACreationHookThatDeactivatesOrDestroysWhatFollowsHoldsBackItsCreation()
    {
        using var t = new TestHost();
        var journal = new List<string>();
        Probe later = null!;
        Probe sibling = null!;

        t.LoadScene(scene =>
        {
            var node = scene.AddRoot("Node");
            // The lambda refers to a sibling that is assigned further down. That works because it
            // reads the variable when the hook runs, after the builder has filled it in.
            node.AddComponent<Probe>(p => (p.Label, p.Journal, p.Created) = ("first", journal, self =>
            {
                self.Node.SetActive(false);
                EngineObject.DestroyImmediate(sibling);
            }
            ));
            later = node.AddComponent<Probe>(p => (p.Label, p.Journal) = ("later", journal));
            sibling = scene.AddRoot("Other").AddComponent<Probe>(p => (p.Label, p.Journal) = ("sibling", journal));
        });
        // Activity and presence are checked again before each creation: "later" is skipped because
        // its node was just switched off, and "sibling" because it was destroyed.
        Assert.Equal(["create first"], journal);

        // The skipped creation was postponed and not dropped, so activating the node makes up for
        // it.
        later.Node.SetActive(true);

        Assert.Equal(["create first", "create later"], journal);
        // The sibling was destroyed before it was ever created, so its destruction hook must not
        // run.
        Assert.Equal(0, sibling.DestroyCount);
    }

    [Fact]
    public void AFailingCreationHookIsLoggedAndTheOthersStillRun()
    {
        using var t = new TestHost();
        Probe failing = null!;
        Probe after = null!;
        var journal = new List<string>();

        t.LoadScene(scene =>
        {
            var root = scene.AddRoot("Root");
            root.AddComponent<Probe>(p => (p.Label, p.Journal) = ("before", journal));
            // The component sits between two others, one on the same node and one on a child, so
            // the journal shows whether the pass goes on after the exception.
            failing = root.AddComponent<Probe>(p => (p.Label, p.Journal, p.Created) = ("failing", journal, _ => throw new InvalidOperationException("creation failed")));
            after = root.AddChild("Child").AddComponent<Probe>(p => (p.Label, p.Journal) = ("after", journal));
        });

        // "create failing" is listed because the probe writes its entry before it runs the
        // callback that throws.
        Assert.Equal(["create before", "create failing", "create after"], journal);
        var error = Assert.Single(t.Errors);
        // The logged error carries the component whose hook failed, which lets a reader of the log
        // find it.
        Assert.Same(failing, error.Context);
        Assert.IsType<InvalidOperationException>(error.Exception);
        Assert.True(after.IsCreated);
    }

    [Fact]
    public void AFailingDestructionHookIsLoggedAndTheRestOfTheSubtreeIsStillDestroyed()
    {
        using var t = new TestHost();
        var root = t.AddLiveRoot();
        // The throwing hook belongs to the first component of the root, with a sibling and a child
        // still to be destroyed with it.
        var failing = root.AddComponent<Probe>(p => p.Destroyed = _ => throw new InvalidOperationException("destruction failed"));
        var sibling = root.AddComponent<Probe>();
        var child = root.AddChild("Child").AddComponent<Probe>();

        EngineObject.DestroyImmediate(root);

        Assert.Same(failing, Assert.Single(t.Errors).Context);
        Assert.Equal(1, sibling.DestroyCount);
        Assert.Equal(1, child.DestroyCount);
        // The exception does not keep the failing component alive; it counts as gone like the
        // rest.
        Assert.False(EngineObject.Exists(failing));
        Assert.False(EngineObject.Exists(child.Node));
    }

    public static TheoryData<string> DestructionPaths => ["Destroy component", "Destroy node", "DestroyImmediate component", "DestroyImmediate node", "Unload scene", "Dispose host"];

    [Theory]
    [MemberData(nameof(DestructionPaths))]
    public void TheDestructionHookRunsOnceAndOnlyAfterCreation(string path)
    {
        // Declared without using because one of the paths disposes the host itself. The finally
        // block covers the others, and a repeated Dispose does nothing.
        var t = new TestHost();
        Probe created = null!;
        Probe neverCreated = null!;
        var scene = t.LoadScene(s =>
        {
            var root = s.AddRoot("Root");
            created = root.AddComponent<Probe>();
            var hidden = root.AddChild("Hidden");
            hidden.SetActive(false);
            // Its node is inactive from the start, so this component is never created on any of
            // the paths.
            neverCreated = hidden.AddComponent<Probe>();
        });

        try
        {
            // Asked twice: the second request finds the object gone or already queued.
            for (var i = 0; i < 2; i++)
            {
                switch (path)
                {
                    case "Destroy component":
                        EngineObject.Destroy(created);
                        // The component paths have to name both objects. The node and scene paths
                        // reach the hidden one through the subtree.
                        EngineObject.Destroy(neverCreated);
                        break;
                    case "Destroy node":
                        EngineObject.Destroy(created.Node);
                        break;
                    case "DestroyImmediate component":
                        EngineObject.DestroyImmediate(created);
                        EngineObject.DestroyImmediate(neverCreated);
                        break;
                    case "DestroyImmediate node":
                        EngineObject.DestroyImmediate(created.Node);
                        break;
                    case "Unload scene":
                        t.Scenes.UnloadSceneAsync(scene);
                        break;
                    case "Dispose host":
                        t.Dispose();
                        break;
                }
            }

            // A disposed host refuses to run frames, and its disposal has already destroyed the
            // objects. The queued paths need a frame to take effect.
            if (path != "Dispose host")
            {
                t.RunFrames(2);
            }

            Assert.Equal(1, created.DestroyCount);
            Assert.Equal(0, neverCreated.DestroyCount);
            Assert.False(EngineObject.Exists(created));
            Assert.False(EngineObject.Exists(neverCreated));
        }
        finally
        {
            t.Dispose();
        }
    }

    [Fact]
    public void AComponentStillCountsAsPresentInsideItsOwnDestructionHook()
    {
        using var t = new TestHost();
        var node = t.AddLiveRoot();
        var seen = new List<bool>();
        // The hook records its own presence, whether a lookup by type still finds it, and whether
        // its node is present. Cleanup code can therefore still use its component and node.
        var probe = node.AddComponent<Probe>(p => p.Destroyed = self =>
        {
            seen.Add(EngineObject.Exists(self));
            seen.Add(self.GetComponent<Probe>() == self);
            seen.Add(EngineObject.Exists(self.Node));
        });

        EngineObject.DestroyImmediate(node);

        Assert.Equal([true, true, true], seen);
        // Presence ends once the hook has returned, within the same DestroyImmediate call.
        Assert.False(EngineObject.Exists(probe));
    }

    [Fact]
    public void MovingALiveTreeFromInsideACreationHookRunsNoOtherHookInsideIt()
    {
        using var t = new TestHost();
        var journal = new List<string>();

        t.LoadScene(scene =>
        {
            var keeper = scene.AddRoot("Keeper");
            // The hook moves its own tree to the persistent scene while the load is still creating
            // that tree's components.
            keeper.AddComponent<Probe>(p => (p.Label, p.Journal, p.Created) = ("keeper", journal, self =>
            {
                self.Host.KeepAcrossLoads(self.Node);
                journal.Add("kept");
            }
            ));
            keeper.AddComponent<Probe>(p => (p.Label, p.Journal) = ("sibling", journal));
            keeper.AddChild("Child").AddComponent<Probe>(p => (p.Label, p.Journal) = ("child", journal));
        });

        // "kept" directly follows "create keeper". If the move created the waiting components
        // itself, "create sibling" would come before "kept"; instead the pass already running
        // creates them afterwards, once each.
        Assert.Equal(["create keeper", "kept", "create sibling", "create child"], journal);
        // The move did take effect at once or during the load, although the creations it would
        // normally trigger were held back.
        Assert.Equal(SceneManager.PersistentSceneName, t.Scenes.FindFirstObjectOfType<Probe>()!.Node.Scene!.Name);
    }
}
