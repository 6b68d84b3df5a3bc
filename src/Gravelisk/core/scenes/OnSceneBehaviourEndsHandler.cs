/*
 * RootSceneControllerBase logs and refuses a null requestedState instead of moving.
 */
namespace Orvandel.Core.Controllers.Scenes;

public delegate void OnSceneBehaviourEndsHandler(ISceneBehaviour sender, SceneState? requestedState, int resultCode);
