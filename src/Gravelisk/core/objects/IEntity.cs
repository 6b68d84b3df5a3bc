/*
 * Adds activation to a scene object; in EntityHandlerBase, propagate also switches the node.
 */
namespace Orvandel.Core;

public interface IEntity : ISceneObject
{
    void SetActivationState(bool isActive, bool propagate);
}
