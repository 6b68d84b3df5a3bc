/*
 * Checks how a Template becomes live nodes through EngineObject.Instantiate: where the copy is
 * attached, how it is named and when its components are created. Most tests share LanternTemplate,
 * whose Probe components write to a journal list when they are created. The tests add their own
 * entries to that list, so its order shows whether creation fell inside a call, after an
 * activation or during a scene load.
 */
using Engine.Objects;
using Engine.Tests.Support;

namespace Engine.Tests.Objects;

public sealed class TemplateTests
{
    /// <summary>
    /// The builder lambda runs for an instantiation, not here, so the journal stays empty until
    /// then. The Probe callbacks set Label and Journal while the component is being added, in time
    /// for its creation to be recorded. With activeRoot false the root is switched off before it
    /// gets any component.
    /// </summary>
    private static Template LanternTemplate(List<string> journal, bool activeRoot = true) => new("Lantern", () =>
    {
        var root = new SceneNode("Lantern");
        root.SetActive(activeRoot);
        root.AddComponent<Probe>(p => (p.Label, p.Journal) = ("root", journal));
        var flame = root.AddChild("Flame");
        flame.AddComponent<Probe>(p => (p.Label, p.Journal) = ("flame", journal));
        flame.AddComponent<Marker>(m => m.Value = 3);
        return root;
    });

    [Fact]
    public void InstantiateBuildsUnderTheParentAndCreatesInsideTheCall()
    {
        using var t = new TestHost();
        var journal = new List<string>();
        var parent = t.AddLiveRoot("Parent");
        var template = LanternTemplate(journal);

        // The type argument picks the component to return, here the Marker on the child Flame,
        // while the whole tree is still built under the parent. Since "returned" comes last in the
        // journal, both Probes were created before the call came back.
        var marker = EngineObject.Instantiate<Marker>(template, parent);
        journal.Add("returned");

        Assert.NotNull(marker);
        Assert.Equal(3, marker.Value);
        var root = Assert.Single(parent.Children);
        Assert.Equal("Lantern(Clone)", root.Name);
        Assert.Same(root, marker.Node.Parent);
        Assert.Equal(["create root", "create flame", "returned"], journal);
    }

    [Fact]
    public void EveryInstanceIsANewTree()
    {
        using var t = new TestHost();
        var parent = t.AddLiveRoot("Parent");
        var template = LanternTemplate([]);

        var first = EngineObject.Instantiate(template, parent);
        var second = EngineObject.Instantiate(template, parent);

        Assert.NotSame(first, second);
        Assert.Equal(2, parent.Children.Count);
        // The second copy gets the same name as the first, with no running number, so a name does
        // not identify an instance.
        Assert.Equal("Lantern(Clone)", second.Name);
    }

    [Fact]
    public void InstantiateWithoutAParentAddsARootToTheActiveScene()
    {
        using var t = new TestHost();
        // The empty scene is loaded first so that there is an active scene to receive the root.
        var scene = t.LoadScene(_ => { });

        var root = EngineObject.Instantiate(LanternTemplate([]));

        Assert.Same(scene, root.Scene);
        Assert.Contains(root, scene.Roots);
        Assert.True(root.GetComponent<Probe>()!.IsCreated);
    }

    /// <summary>
    /// One link of the chain is switched off in each row: the template's own root, or the parent it
    /// is put under.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void AnInactiveTemplateOrParentDelaysCreationToActivation(bool activeTemplate, bool activeParent)
    {
        using var t = new TestHost();
        var journal = new List<string>();
        var parent = t.AddLiveRoot("Parent");
        parent.SetActive(activeParent);

        var root = EngineObject.Instantiate(LanternTemplate(journal, activeTemplate), parent);
        Assert.Empty(journal);

        // In either row one of these two calls changes nothing, because that node is already
        // active. The other completes the active chain and triggers creation, and the journal
        // shows that it happens once, root before flame.
        root.SetActive(true);
        parent.SetActive(true);
        Assert.Equal(["create root", "create flame"], journal);
    }

    [Fact]
    public void ATemplateInstantiatedByASceneBuilderIsCreatedWithItsSceneInOrder()
    {
        using var t = new TestHost();
        var journal = new List<string>();
        var template = LanternTemplate(journal);
        t.Scenes.SceneLoaded += (_, _) => journal.Add("loaded");

        t.LoadScene(scene =>
        {
            var holder = scene.AddRoot("Holder");
            holder.AddComponent<Probe>(p => (p.Label, p.Journal) = ("holder", journal));
            EngineObject.Instantiate(template, holder);
            scene.AddRoot("After").AddComponent<Probe>(p => (p.Label, p.Journal) = ("after", journal));
            // While the builder runs nothing is created yet, not even for the instantiated
            // template. Creation follows once the builder is done, in tree order, and SceneLoaded
            // comes after it.
            Assert.Empty(journal);
        });

        Assert.Equal(["create holder", "create root", "create flame", "create after", "loaded"], journal);
    }

    [Fact]
    public void TheRequestedComponentMayLiveOnAnInactiveDescendant()
    {
        using var t = new TestHost();
        var template = new Template("Box", () =>
        {
            var root = new SceneNode("Box");
            var lid = root.AddChild("Lid");
            lid.SetActive(false);
            lid.AddComponent<Marker>(m => m.Value = 5);
            return root;
        });

        // The component search includes inactive nodes, unlike the default of
        // GetComponentInChildren. The value 5 also shows that the configure callback ran although
        // Lid was never active.
        var marker = EngineObject.Instantiate<Marker>(template, t.AddLiveRoot());

        Assert.Equal(5, marker!.Value);
    }
}
