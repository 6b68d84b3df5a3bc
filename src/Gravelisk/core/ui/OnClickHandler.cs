/*
 * Hands a button wrapper's click to listeners, raised only while the wrapper and its group are
 * active.
 */
namespace Orvandel.Core.Controllers.UI;

public delegate void OnClickHandler(UIButtonController sender);
