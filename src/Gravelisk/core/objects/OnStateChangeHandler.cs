/*
 * Takes the new state before the old; SceneObjectBase calls it once both are stored.
 */
namespace Orvandel.Core;

public delegate void OnStateChangeHandler<in TSender, in TStateEnum>(TSender sender, TStateEnum newState, TStateEnum oldState);
