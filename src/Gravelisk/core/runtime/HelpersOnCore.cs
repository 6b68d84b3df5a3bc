using Engine.Loop;

namespace Orvandel.Core;

/// <summary>The framework's static helpers that are not extensions: searches by tag, maths, inspector texts, the acceleration filter.</summary>
public static partial class HelpersOnCore
{
    /// <summary>Every component of the type on an active node with the tag, found as the sequence is walked.</summary>
    public static IEnumerable<T> FindObjectsWithTag<T>(string tag)
        where T : class
    {
        if (EngineHost.Current is not { } host)
        {
            yield break;
        }

        foreach (var node in host.Scenes.FindAllWithTag(tag))
        {
            foreach (var component in node.Components)
            {
                if (component is T match && !component.IsDestroyed)
                {
                    yield return match;
                }
            }
        }
    }

    /// <summary>The component of the type on the first active node with the tag (or below it); none without such a node.</summary>
    public static T? FindObjectWithTag<T>(string tag, bool searchInChildren)
        where T : class
    {
        var node = EngineHost.Current?.Scenes.FindWithTag(tag);
        if (node is null)
        {
            return null;
        }

        return searchInChildren ? node.GetComponentInChildren<T>() : node.GetComponent<T>();
    }
}
