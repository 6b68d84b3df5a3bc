/*
 * Joins the scene object contract with an id, adding no members itself.
 */
namespace Orvandel.Core;

public interface IBehaviour : ISceneObject, IRecognizable
{
}
