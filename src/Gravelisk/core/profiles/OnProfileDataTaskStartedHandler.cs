/*
 * Announces a load or save once its builder's Execute has returned.
 */
namespace Orvandel.Core.Profiles;

public delegate void OnProfileDataTaskStartedHandler(ProfileControllerBase sender, ProfileControllerBase.TaskStates startingTask);
