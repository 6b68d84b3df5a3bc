/*
 * Reports an action's end and result code; ActionBase already accepts another Execute by then.
 */
namespace Orvandel.Core;

public delegate void OnActionExecutionEndedHandler(IAction sender, int resultCode);
