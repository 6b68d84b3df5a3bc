/*
 * Joins reset, enabling and life state with node access; both events pass the sender as
 * ISceneObject.
 */
using Engine.Objects;

namespace Orvandel.Core;

public interface ISceneObject : IResetable, IActivable<ISceneObject>, IStateChanger<ISceneObject, ObjectStates>
{
    SceneNode Node { get; }

    Transform Transform { get; }

    TComponent? GetComponent<TComponent>()
        where TComponent : class;
}
