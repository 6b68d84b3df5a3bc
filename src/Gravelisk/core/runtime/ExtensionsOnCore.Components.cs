using Engine.Loop;
using Engine.Objects;
using Engine.Scenes;

namespace Orvandel.Core;

/// <summary>Finding components by tag and objects by id.</summary>
public static partial class ExtensionsOnCore
{
    /// <summary>The first element whose id is exactly <paramref name="id"/>, or none.</summary>
    public static T? Find<T>(this IEnumerable<T>? collection, string? id)
        where T : IRecognizable
    {
        if (collection is null)
        {
            return default;
        }

        foreach (var element in collection)
        {
            if (element is not null && string.Equals(element.Id, id, StringComparison.Ordinal))
            {
                return element;
            }
        }

        return default;
    }

    /// <summary>
    /// Among the active nodes that carry the tag, in the engine's order, the first in the scene of that
    /// name; its component of the type, or none (also when no such node exists).
    /// </summary>
    public static TComponent? GetComponentWithTag<TComponent>(string? sceneName, string tag)
        where TComponent : class
    {
        if (EngineHost.Current is not { } host)
        {
            return null;
        }

        foreach (var node in host.Scenes.FindAllWithTag(tag))
        {
            if (node.Scene is { } scene && string.Equals(scene.Name, sceneName, StringComparison.Ordinal))
            {
                return node.GetComponent<TComponent>();
            }
        }

        return null;
    }

    public static TComponent? GetComponentWithTag<TComponent>(this Scene? scene, string tag)
        where TComponent : class => scene is null ? null : GetComponentWithTag<TComponent>(scene.Name, tag);

    public static TComponent? GetComponentWithTag<TComponent>(this SceneToLoad? scene, string tag)
        where TComponent : class => scene is null ? null : GetComponentWithTag<TComponent>(scene.Name, tag);

    /// <summary>Every component of the type on the source's node and below whose node carries the tag, in the engine's order.</summary>
    public static TComponent[] GetComponentsInChildren<TComponent>(this Component source, bool includeInactive, string tag)
        where TComponent : class
    {
        ArgumentNullException.ThrowIfNull(source);
        var found = new List<TComponent>();
        foreach (var component in source.Node.GetComponentsInChildren<Component>(includeInactive))
        {
            if (component is TComponent match && component.Node.Tag == tag)
            {
                found.Add(match);
            }
        }

        return [.. found];
    }

    public static TComponent? GetComponentInChildren<TComponent>(this Component source, bool includeInactive, string tag)
        where TComponent : class
    {
        var found = source.GetComponentsInChildren<TComponent>(includeInactive, tag);
        return found.Length > 0 ? found[0] : null;
    }

    /// <summary>True when a node is held but the engine reports it destroyed; false for no node and for a live one.</summary>
    public static bool IsDestroyed(SceneNode? node) => node is not null && node.IsDestroyed;
}
