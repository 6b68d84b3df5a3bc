/*
 * Checks the node tree: activation down the hierarchy, the limits on tags and layers, reparenting,
 * and lookups of components and children. Tests of plain values or tree shape build bare SceneNode
 * objects, while the others start a TestHost, hang their nodes under a live root and dispose the
 * host at the end. The tests share no state, so their order does not matter. Lookup tests attach
 * Marker components whose Value tells the instances apart in the results.
 */
using Engine.Objects;
using Engine.Tests.Support;

namespace Engine.Tests.Objects;

public sealed class SceneNodeTests
{
    /// <summary>
    /// The expected value is the logical AND of the three flags, while ActiveSelf keeps the node's
    /// own flag. With (true, false, true) the leaf still reports itself active, but B above it
    /// makes it inactive in the hierarchy.
    /// </summary>
    [Theory]
    [InlineData(true, true, true, true)]
    [InlineData(true, true, false, false)]
    [InlineData(true, false, true, false)]
    [InlineData(false, true, true, false)]
    public void ANodeIsActiveInTheHierarchyOnlyWhenItAndEveryAncestorAre(bool root, bool middle, bool leaf, bool expected)
    {
        using var t = new TestHost();
        var a = t.AddLiveRoot();
        var b = a.AddChild("B");
        var c = b.AddChild("C");

        a.SetActive(root);
        b.SetActive(middle);
        c.SetActive(leaf);

        Assert.Equal(leaf, c.ActiveSelf);
        Assert.Equal(expected, c.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(null, SceneNode.Untagged)]
    [InlineData("", SceneNode.Untagged)]
    [InlineData("Player", "Player")]
    public void AnEmptyTagMeansUntagged(string? tag, string expected)
    {
        // The null-forgiving operator lets null reach the setter, which has to turn it into
        // Untagged so that a reader gets a real tag back.
        var node = new SceneNode { Tag = tag! };
        Assert.Equal(expected, node.Tag);
    }

    /// <summary>
    /// Values out of range are clamped to the nearer end, neither rejected nor wrapped: -1 becomes
    /// 0 and 32 becomes 31. A layer can therefore serve as a bit number in a 32-bit mask.
    /// </summary>
    [Theory]
    [InlineData(-1, 0)]
    [InlineData(5, 5)]
    [InlineData(31, 31)]
    [InlineData(32, 31)]
    public void TheLayerStaysWithinItsThirtyTwoValues(int layer, int expected)
    {
        var node = new SceneNode { Layer = layer };
        Assert.Equal(expected, node.Layer);
    }

    [Fact]
    public void ANodeCannotBecomeItsOwnDescendant()
    {
        var root = new SceneNode("Root");
        var child = root.AddChild("Child");
        var grandchild = child.AddChild("Grandchild");

        // Either call would close a loop in the parent chain, and a walk up to the root would then
        // never end. The checks after them show that a refused move leaves the tree as it was.
        Assert.Throws<InvalidOperationException>(() => root.SetParent(grandchild));
        Assert.Throws<InvalidOperationException>(() => root.SetParent(root));
        Assert.Same(root, grandchild.Root);
        Assert.Null(root.Parent);
    }

    [Fact]
    public void ReparentingMovesTheNodeBetweenChildListsAndScenes()
    {
        using var t = new TestHost();
        var scene = t.LoadScene(s => s.AddRoot("A").AddChild("Moving"));
        var a = scene.Roots[0];
        var moving = a.Children[0];
        var b = t.AddLiveRoot("B");

        // B belongs to the persistent scene, so this changes the scene as well as the parent, and
        // A's child list must give the node up.
        moving.SetParent(b);
        Assert.Empty(a.Children);
        Assert.Same(b, moving.Parent);
        Assert.Same(t.Scenes.Persistent, moving.Scene);

        // A null parent makes the node a root of the scene it is already in, placed after the
        // existing roots.
        a.AddChild("Other").SetParent(null);
        Assert.Equal(["A", "Other"], scene.Roots.Select(r => r.Name));
        Assert.Same(scene, scene.Roots[1].Scene);
    }

    [Fact]
    public void ADestroyedNodeIgnoresActivation()
    {
        using var t = new TestHost();
        var node = t.AddLiveRoot();
        EngineObject.DestroyImmediate(node);

        // The node was active when destroyed, so asking for false is the call that would show a
        // change if it were not ignored.
        node.SetActive(false);

        Assert.True(node.ActiveSelf);
    }

    [Fact]
    public void GetComponentFindsTheFirstLiveComponentOfTheTypeOrInterface()
    {
        using var t = new TestHost();
        var node = t.AddLiveRoot();
        var first = node.AddComponent<Marker>(m => m.Value = 1);
        var second = node.AddComponent<Marker>(m => m.Value = 2);
        var probe = node.AddComponent<Probe>();

        Assert.Same(first, node.GetComponent<Marker>());
        Assert.Same(probe, node.GetComponent<Probe>());
        // A base type matches too, and the component added first wins. A type that no component
        // has gives null instead of an exception.
        Assert.Same(first, node.GetComponent<Component>());
        Assert.Null(node.GetComponent<IDisposable>());

        EngineObject.DestroyImmediate(first);
        Assert.Same(second, node.GetComponent<Marker>());
        Assert.Same(second, probe.GetComponent<Marker>());
    }

    [Fact]
    public void ChildLookupsGoDepthFirstInChildOrderAndSkipInactiveNodesUnlessAsked()
    {
        using var t = new TestHost();
        var root = t.AddLiveRoot();
        var a = root.AddChild("A");
        a.AddChild("A1").AddComponent<Marker>(m => m.Value = 11);
        var hidden = a.AddChild("A2");
        hidden.AddComponent<Marker>(m => m.Value = 12);
        hidden.SetActive(false);
        root.AddChild("B").AddComponent<Marker>(m => m.Value = 2);
        // This Marker is added last but leads the results, because a node is visited before its
        // children. A's subtree then comes before B, which gives 0, 11, 12, 2 when inactive nodes
        // are included.
        root.AddComponent<Marker>(m => m.Value = 0);

        Assert.Equal([0, 11, 2], root.GetComponentsInChildren<Marker>().Select(m => m.Value));
        Assert.Equal([0, 11, 12, 2], root.GetComponentsInChildren<Marker>(includeInactive: true).Select(m => m.Value));
        Assert.Equal(0, root.GetComponentInChildren<Marker>()!.Value);
        Assert.Equal(11, a.GetComponentInChildren<Marker>()!.Value);
        // The starting node gets no exemption: hidden is inactive itself, so even its own Marker
        // is passed over unless inactive nodes are asked for.
        Assert.Null(hidden.GetComponentInChildren<Marker>());
        Assert.Equal(12, hidden.GetComponentInChildren<Marker>(includeInactive: true)!.Value);
        Assert.Empty(hidden.GetComponentsInChildren<Marker>());
    }

    [Fact]
    public void FindChildLooksAtDirectChildrenOnly()
    {
        var root = new SceneNode("Root");
        var child = root.AddChild("Child");
        child.AddChild("Grandchild");

        Assert.Same(child, root.FindChild("Child"));
        Assert.Null(root.FindChild("Grandchild"));
    }
}
