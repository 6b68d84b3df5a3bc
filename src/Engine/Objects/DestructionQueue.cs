namespace Engine.Objects;

/// <summary>Objects whose destruction was asked during the frame; they go at the frame's end.</summary>
internal sealed class DestructionQueue
{
    private readonly List<EngineObject> _pending = [];

    public int Count => _pending.Count;

    public void Defer(EngineObject obj)
    {
        if (!_pending.Contains(obj))
        {
            _pending.Add(obj);
        }
    }

    public void Flush()
    {
        // Hooks may ask for more destruction; those go in this same flush.
        for (var i = 0; i < _pending.Count; i++)
        {
            var obj = _pending[i];
            if (EngineObject.Exists(obj))
            {
                DestroyNow(obj);
            }
        }

        _pending.Clear();
    }

    public static void DestroyNow(EngineObject obj)
    {
        switch (obj)
        {
            case SceneNode node:
                DestroyNode(node);
                break;
            case Component component:
                DestroyComponent(component);
                component.Node.RemoveComponent(component);
                break;
            case DataAsset asset:
                // No hooks and no scene: it only stops counting as present.
                asset.IsDestroyed = true;
                break;
        }
    }

    private static void DestroyNode(SceneNode node)
    {
        var components = new List<Component>();
        var nodes = new List<SceneNode>();
        node.Walk(n =>
        {
            if (!n.IsDestroyed)
            {
                nodes.Add(n);
                components.AddRange(n.Components);
            }
        });

        node.Host?.Routines.StopAllInSubtree(node);
        foreach (var component in components)
        {
            DestroyComponent(component);
        }

        foreach (var n in nodes)
        {
            n.IsDestroyed = true;
        }

        node.Detach();
    }

    private static void DestroyComponent(Component component)
    {
        if (component.IsDestroyed || component.IsDestroying)
        {
            return;
        }

        // The component still counts as present inside its own hook, so it can unhook itself.
        component.IsDestroying = true;
        component.Node.Host?.Routines.StopAll(component);
        try
        {
            if (component.IsCreated)
            {
                component.OnDestroy();
            }
        }
        catch (Exception exception)
        {
            component.Node.Host?.Log.Exception(exception, component);
        }
        finally
        {
            component.IsDestroyed = true;

            // The hook may have started routines while the component still counted as present.
            component.Node.Host?.Routines.StopAll(component);
            component.Node.Host?.Rendering.ReleaseOwnedBy(component);
        }
    }
}
