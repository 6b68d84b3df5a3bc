/*
 * Checks the lookups that find components by node tag, within one scene, below one component or
 * across all loaded scenes, and also lookup by id and the test for destroyed objects. The
 * constructor loads two scenes that both hold an active "Marker" node, so a lookup that ignored
 * its scene would return the wrong component. "Second" also holds an inactive "Hidden" node to
 * show that inactive nodes are passed over.
 */
using Engine.Objects;
using Engine.Scenes;
using Orvandel.Core;
using Gravelisk.Tests.Core.Scenes;

namespace Gravelisk.Tests.Core.Runtime;

public sealed class ExtensionsOnCoreSearchTests : IDisposable
{
    private readonly FlowFixture _flow = new();

    public ExtensionsOnCoreSearchTests()
    {
        _flow.Register("First", scene => Tagged(scene, "Marker", active: true));
        _flow.Register("Second", scene =>
        {
            Tagged(scene, "Hidden", active: false);
            Tagged(scene, "Marker", active: true);
        });
        // Additive loading keeps the first scene in place when the second arrives; both must be
        // present for the tests below.
        _flow.Host.Scenes.LoadScene("First", LoadSceneMode.Additive);
        _flow.Host.Scenes.LoadScene("Second", LoadSceneMode.Additive);
        _flow.RunFrames(1);
    }

    public void Dispose() => _flow.Dispose();

    [Fact]
    public void GetComponentWithTag_finds_the_tagged_node_of_the_named_scene_only()
    {
        var second = _flow.Host.Scenes.GetSceneByName("Second");

        var found = second.GetComponentWithTag<Probe>("Marker");

        Assert.Equal("Second", found!.Node.Scene!.Name);
        Assert.Equal("First", ExtensionsOnCore.GetComponentWithTag<Probe>("First", "Marker")!.Node.Scene!.Name);
        Assert.Same(found, new SceneToLoad("Second").GetComponentWithTag<Probe>("Marker"));
        // Scene names are matched with their case, so "first" finds nothing. The next two lookups
        // fail because the node is inactive and because it lacks the requested component.
        Assert.Null(ExtensionsOnCore.GetComponentWithTag<Probe>("first", "Marker"));
        Assert.Null(second.GetComponentWithTag<Probe>("Hidden"));
        Assert.Null(second.GetComponentWithTag<RoutineRunner>("Marker"));
    }

    [Fact]
    public void Components_in_children_are_filtered_by_their_node_tag()
    {
        var root = _flow.AddLiveRoot("Root");
        var holder = root.AddComponent<Probe>();
        root.Tag = "Cell";
        var child = root.AddChild("Child");
        child.Tag = "Cell";
        var inChild = child.AddComponent<Probe>();
        var hidden = root.AddChild("Hidden");
        hidden.Tag = "Cell";
        var inHidden = hidden.AddComponent<Probe>();
        hidden.SetActive(false);
        // This node has the component but not the tag, so it must be missing from both results,
        // even when inactive nodes are included.
        root.AddChild("Other").AddComponent<Probe>();

        Assert.Equal([holder, inChild], holder.GetComponentsInChildren<Probe>(false, "Cell"));
        Assert.Equal([holder, inChild, inHidden], holder.GetComponentsInChildren<Probe>(true, "Cell"));
        // The search starts at the component's own node, so a tagged child finds itself.
        Assert.Same(inChild, inChild.GetComponentInChildren<Probe>(false, "Cell"));
        Assert.Null(holder.GetComponentInChildren<Probe>(false, "Nothing"));
    }

    [Fact]
    public void Objects_with_a_tag_are_found_among_the_active_nodes_of_every_loaded_scene()
    {
        var all = HelpersOnCore.FindObjectsWithTag<Probe>("Marker").ToList();

        // Results follow the order in which the scenes were loaded, and the single lookup below
        // returns the first of them.
        Assert.Equal(["First", "Second"], all.Select(p => p.Node.Scene!.Name));
        Assert.Equal("First", HelpersOnCore.FindObjectWithTag<Probe>("Marker", searchInChildren: false)!.Node.Scene!.Name);
        Assert.Null(HelpersOnCore.FindObjectWithTag<Probe>("Hidden", searchInChildren: true));
        Assert.Null(HelpersOnCore.FindObjectWithTag<RoutineRunner>("Marker", searchInChildren: false));
    }

    [Fact]
    public void A_tagged_node_can_hold_the_component_below_it_when_children_are_searched()
    {
        var root = _flow.AddLiveRoot("Parent");
        root.Tag = "Holder";
        // The component sits on an untagged child; only the parent carries the tag. It can be
        // reached only when the search goes on below the tagged node.
        var below = root.AddChild("Below").AddComponent<Probe>();

        Assert.Same(below, HelpersOnCore.FindObjectWithTag<Probe>("Holder", searchInChildren: true));
        Assert.Null(HelpersOnCore.FindObjectWithTag<Probe>("Holder", searchInChildren: false));
    }

    [Fact]
    public void Find_matches_ids_exactly()
    {
        // Records compare by value, so the first and last items are equal; Assert.Same is needed
        // to prove that the first match is returned.
        var items = new[] { new Named("bat"), new Named("Bat"), new Named("bat") };

        Assert.Same(items[1], items.Find("Bat"));
        Assert.Same(items[0], items.Find("bat"));
        Assert.Null(items.Find("BAT"));
        Assert.Null(((Named[]?)null).Find("bat"));
    }

    [Fact]
    public void IsDestroyed_is_true_only_for_a_held_node_that_was_destroyed()
    {
        var node = _flow.AddLiveRoot("Gone");

        Assert.False(ExtensionsOnCore.IsDestroyed(node));
        // A null reference counts as absent, not as destroyed. A destroyed node differs in that
        // the variable still holds the object.
        Assert.False(ExtensionsOnCore.IsDestroyed(null));
        EngineObject.DestroyImmediate(node);
        Assert.True(ExtensionsOnCore.IsDestroyed(node));
    }

    /// <summary>
    /// Adds a root named after its tag and switches it on or off only after the component is in
    /// place.
    /// </summary>
    private static void Tagged(Scene scene, string tag, bool active)
    {
        var node = scene.AddRoot(tag);
        node.Tag = tag;
        node.AddComponent<Probe>();
        node.SetActive(active);
    }

    private sealed class Probe : Component
    {
    }

    private sealed record Named(string Id) : IRecognizable;
}
