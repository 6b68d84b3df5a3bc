/*
 * Checks how a component depends on its node: whether it counts as active, which hooks its Enabled
 * flag triggers, and which properties it shares with the node. The components sit under live
 * roots, so they are created as soon as they are added and no frame has to run.
 */
using Engine.Objects;
using Engine.Tests.Support;

namespace Engine.Tests.Objects;

public sealed class ComponentTests
{
    /// <summary>
    /// The first row meets the four conditions and the others break one each, so a failing row
    /// names the condition that was ignored.
    /// </summary>
    [Theory]
    [InlineData(true, true, true, false, true)]
    [InlineData(false, true, true, false, false)]
    [InlineData(true, false, true, false, false)]
    [InlineData(true, true, false, false, false)]
    [InlineData(true, true, true, true, false)]
    public void ActiveAndEnabledNeedsTheFlagTheActiveHierarchyAndPresence(bool enabled, bool nodeActive, bool parentActive, bool destroyed, bool expected)
    {
        using var t = new TestHost();
        var parent = t.AddLiveRoot();
        var component = parent.AddChild("Node").AddComponent<Marker>();

        component.Enabled = enabled;
        component.Node.SetActive(nodeActive);
        parent.SetActive(parentActive);
        if (destroyed)
        {
            // The immediate form is needed because a queued destruction would not have happened
            // when the property is read.
            EngineObject.DestroyImmediate(component);
        }

        Assert.Equal(expected, component.IsActiveAndEnabled);
    }

    [Fact]
    public void DisablingAndEnablingRunsNoHook()
    {
        using var t = new TestHost();
        var probe = t.AddLiveRoot().AddComponent<Probe>();

        probe.Enabled = false;
        probe.Enabled = true;

        // The single creation comes from AddComponent; toggling the flag adds none.
        Assert.Equal(1, probe.CreateCount);
        Assert.Equal(0, probe.DestroyCount);
    }

    [Fact]
    public void AComponentSharesItsNodesNameTagAndTransform()
    {
        using var t = new TestHost();
        var node = t.AddLiveRoot("Lantern");
        node.Tag = "Light";
        var component = node.AddComponent<Marker>();

        // The name is written through the component and read from the node, while the tag goes the
        // other way, so both directions are covered.
        component.Name = "Torch";

        Assert.Equal("Torch", node.Name);
        Assert.Equal("Light", component.Tag);
        Assert.Same(node.Transform, component.Transform);
        Assert.Same(t.Host, component.Host);
    }
}
