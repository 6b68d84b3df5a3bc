/*
 * Both states are the same when the current state is requested again.
 */
namespace Orvandel.Core.Controllers.Scenes;

public delegate void OnSceneStateChangeHandler(IRootSceneController sender, SceneState? newState, SceneState? oldState, int resultCode);
