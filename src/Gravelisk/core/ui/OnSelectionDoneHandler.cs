/*
 * Reports the result code chosen by the panel's subclass, before the panel begins to close.
 */
namespace Orvandel.Core.Controllers.UI;

public delegate void OnSelectionDoneHandler(OptionPanelControllerBase sender, int result);
