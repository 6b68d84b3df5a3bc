/*
 * Reports a task's end while TaskState still holds that task.
 */
namespace Orvandel.Core.Profiles;

public delegate void OnProfileDataTaskEndedHandler(ProfileControllerBase sender, ProfileControllerBase.TaskStates endingTask, bool hasBeenCompleted);
