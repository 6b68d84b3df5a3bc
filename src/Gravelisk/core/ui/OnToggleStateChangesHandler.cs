/*
 * Passes on a toggle's new state, already changed when listeners run.
 */
namespace Orvandel.Core.Controllers.UI;

public delegate void OnToggleStateChangesHandler(UIToggleController sender, bool isOn);
