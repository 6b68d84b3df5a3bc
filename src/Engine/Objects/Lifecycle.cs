namespace Engine.Objects;

/// <summary>Runs the components' creation hooks, each once, with a failure in one kept from the others.</summary>
internal static class Lifecycle
{
    public static void Create(Component component)
    {
        if (component.IsCreated || component.IsDestroyed)
        {
            return;
        }

        component.IsCreated = true;
        try
        {
            component.OnCreate();
        }
        catch (Exception exception)
        {
            component.Node.Host?.Log.Exception(exception, component);
        }
    }

    /// <summary>
    /// Creates every component of the subtree that is active in the hierarchy and not yet created, in
    /// definition order. The list is taken first, so every field of the tree is set before any hook runs.
    /// </summary>
    public static void CreateSubtree(SceneNode root)
    {
        var pending = new List<Component>();
        Collect(root, pending);
        foreach (var component in pending)
        {
            if (!component.IsDestroyed && component.Node.ActiveInHierarchy && component.Node.IsLive)
            {
                Create(component);
            }
        }
    }

    private static void Collect(SceneNode node, List<Component> pending)
    {
        if (node.IsDestroyed || !node.ActiveInHierarchy)
        {
            return;
        }

        foreach (var component in node.ComponentList)
        {
            if (!component.IsCreated && !component.IsDestroyed)
            {
                pending.Add(component);
            }
        }

        foreach (var child in node.ChildList)
        {
            Collect(child, pending);
        }
    }
}
