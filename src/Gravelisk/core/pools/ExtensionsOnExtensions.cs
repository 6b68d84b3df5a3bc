namespace Orvandel.Core;

/// <summary>Teardown of pools: the board resets every pool it holds when it is destroyed.</summary>
public static class ExtensionsOnExtensions
{
    public static void Dismiss<TSceneObject>(this PrefabPool<TSceneObject>? self, bool doReset)
        where TSceneObject : SceneObjectBase
    {
        if (self is not null && doReset)
        {
            self.Reset();
        }
    }

    /// <summary>Resets every pool of the collection, in its order; a missing collection or entry is passed over.</summary>
    public static void ResetPoolEntries<TSceneObject>(this IEnumerable<PrefabPool<TSceneObject>?>? poolCollection)
        where TSceneObject : SceneObjectBase
    {
        if (poolCollection is null)
        {
            return;
        }

        foreach (var pool in poolCollection)
        {
            pool?.Reset();
        }
    }
}
