/*
 * Names the kinds of scene; an unset field reads as Root.
 */
namespace Orvandel.Core;

public enum SceneTypes
{
    Root = 0,
    Additive = 1,
    Loader = 2,
}
