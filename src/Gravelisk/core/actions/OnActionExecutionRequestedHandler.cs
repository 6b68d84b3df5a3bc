/*
 * Announces a run before OnExecute starts; ActionBase refuses an Execute called from a handler.
 */
namespace Orvandel.Core;

public delegate void OnActionExecutionRequestedHandler(IAction sender);
