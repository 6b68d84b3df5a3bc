/*
 * Checks what destroying an engine object means: when it takes effect, what goes with it and what
 * stays readable afterwards. Destroy queues the object until the end of the running or next frame,
 * so those tests call RunFrames before checking, while DestroyImmediate finishes inside the call.
 * Probes count their hook calls, and EngineObject.Exists tells whether an object is still present.
 */
using Engine.Loop;
using Engine.Objects;
using Engine.Tests.Support;

namespace Engine.Tests.Objects;

public sealed class EngineObjectTests
{
    [Fact]
    public void AMissingReferenceAndADestroyedObjectAreAlikeMissing()
    {
        using var t = new TestHost();
        var node = t.AddLiveRoot("Gone");
        var component = node.AddComponent<Marker>();

        Assert.False(EngineObject.Exists(null));
        Assert.True(EngineObject.Exists(node));
        Assert.True(EngineObject.Exists(component));

        // Only the node is named, yet its component must count as missing too.
        EngineObject.DestroyImmediate(node);

        Assert.False(EngineObject.Exists(node));
        Assert.False(EngineObject.Exists(component));

        // Still a usable reference: its values can be read, and asking again does nothing.
        Assert.Equal("Gone", node.Name);
        Assert.Same(node, component.Node);
        // Neither call may throw on an object that is already gone.
        EngineObject.Destroy(node);
        EngineObject.DestroyImmediate(component);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ADataAssetCanBeDestroyedLikeAnyEngineObject(bool immediate)
    {
        using var t = new TestHost();
        // The asset is made with a plain constructor and sits on no node, so its destruction
        // cannot depend on a scene tree.
        var asset = new Setup();

        if (immediate)
        {
            EngineObject.DestroyImmediate(asset);
        }
        else
        {
            EngineObject.Destroy(asset);
            // The queued form leaves the asset present until a frame has run.
            Assert.True(EngineObject.Exists(asset));
            t.RunFrames(1);
        }

        Assert.False(EngineObject.Exists(asset));
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void DestroyWaitsForTheEndOfTheFrame()
    {
        using var t = new TestHost();
        var node = t.AddLiveRoot();
        var probe = node.AddComponent<Probe>();
        var existsLate = new List<bool>();
        // Samples the node inside the frame. LateUpdate comes before queued destruction is carried
        // out, so the one frame records a single true.
        t.Host.AddSystem(FramePhase.LateUpdate, () => existsLate.Add(EngineObject.Exists(node)));

        EngineObject.Destroy(node);
        Assert.True(EngineObject.Exists(node));
        Assert.Equal(0, probe.DestroyCount);

        t.RunFrames(1);

        Assert.Equal([true], existsLate);
        Assert.False(EngineObject.Exists(node));
        Assert.Equal(1, probe.DestroyCount);
    }

    [Fact]
    public void DestroyingANodeTakesItsWholeSubtreeOutOfTheScene()
    {
        using var t = new TestHost();
        var parent = t.AddLiveRoot("Parent");
        var node = parent.AddChild("Node");
        var child = node.AddChild("Child");
        var grandchild = child.AddChild("Grandchild");
        // One probe at each of three depths shows that the destruction reaches further than the
        // direct children.
        var probes = new[] { node, child, grandchild }.Select(n => n.AddComponent<Probe>()).ToArray();
        // A sibling under the same parent must survive, which shows that only the named branch is
        // removed.
        var sibling = parent.AddChild("Sibling").AddComponent<Probe>();

        EngineObject.Destroy(node);
        t.RunFrames(1);

        Assert.All(probes, p => Assert.Equal(1, p.DestroyCount));
        Assert.All(new[] { node, child, grandchild }, n => Assert.False(EngineObject.Exists(n)));
        Assert.Equal(["Sibling"], parent.Children.Select(c => c.Name));
        Assert.True(EngineObject.Exists(sibling));
        Assert.Equal(0, sibling.DestroyCount);
    }

    [Fact]
    public void DestroyingAComponentLeavesItsNodeAndTheOtherComponents()
    {
        using var t = new TestHost();
        var node = t.AddLiveRoot();
        var first = node.AddComponent<Probe>();
        // Two components of the same type show that removal goes by instance: after the first is
        // destroyed, the lookup by type has to return the second.
        var second = node.AddComponent<Probe>();

        EngineObject.Destroy(first);
        t.RunFrames(1);

        Assert.True(EngineObject.Exists(node));
        Assert.Same(second, node.GetComponent<Probe>());
        Assert.Equal([second], node.Components);
    }

    [Fact]
    public void DestroyImmediateRunsTheHooksInsideTheCall()
    {
        using var t = new TestHost();
        var node = t.AddLiveRoot();
        var probe = node.AddComponent<Probe>();
        var child = node.AddChild("Child").AddComponent<Probe>();

        EngineObject.DestroyImmediate(node);

        Assert.Equal(1, probe.DestroyCount);
        Assert.Equal(1, child.DestroyCount);
        // No frame has run, so the root must have left the persistent scene during the call
        // itself.
        Assert.Empty(t.Scenes.Persistent.Roots);
    }

    [Fact]
    public void DestructionAskedInsideADestructionHookHappensInTheSameFrame()
    {
        using var t = new TestHost();
        var follower = t.AddLiveRoot("Follower").AddComponent<Probe>();
        // The hook runs while the queue is being worked through and adds another node to it. With
        // only one frame run below, the queue has to be worked until it is empty and not just over
        // the entries present at its start.
        var leader = t.AddLiveRoot("Leader").AddComponent<Probe>(p => p.Destroyed = _ => EngineObject.Destroy(follower.Node));

        EngineObject.Destroy(leader);
        t.RunFrames(1);

        Assert.Equal(1, follower.DestroyCount);
        Assert.False(EngineObject.Exists(follower.Node));
    }

    /// <summary>
    /// Holds no data, since the test needs only an asset it can destroy.
    /// </summary>
    private sealed class Setup : DataAsset
    {
    }
}
