using Engine.Objects;

namespace Orvandel.Core;

/// <summary>
/// Holds the object template of one kind of pooled scene object and prepares each copy made from it;
/// subclasses (the element globals of the board's pieces) fill <see cref="Initialize"/>.
/// </summary>
public abstract class PrefabGlobalsBase<TSceneObject>
    where TSceneObject : SceneObjectBase
{
    internal Template? _prefab;

    protected PrefabGlobalsBase()
    {
    }

    protected PrefabGlobalsBase(Template? prefab) => _prefab = prefab;

    /// <summary>The template; its tree must hold a <typeparamref name="TSceneObject"/> (on its root, or below it).</summary>
    public Template? Prefab
    {
        get => _prefab;
        internal set => _prefab = value;
    }

    /// <summary>Makes a copy of the template under the transform and prepares it; none when the template holds no such object.</summary>
    public TSceneObject? Create(Transform parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        if (_prefab is null)
        {
            GameException.LogException(true, "reference", "No template assigned to the globals of type '{0}'", typeof(TSceneObject).Name);
            return null;
        }

        var instance = EngineObject.Instantiate<TSceneObject>(_prefab, parent.Node);
        if (instance is null)
        {
            GameException.LogException(true, "reference", "The template '{0}' holds no '{1}'", _prefab.Name, typeof(TSceneObject).Name);
            return null;
        }

        Initialize(instance);
        return instance;
    }

    protected abstract void Initialize(TSceneObject instance);
}
