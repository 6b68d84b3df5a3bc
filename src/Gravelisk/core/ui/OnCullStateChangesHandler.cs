/*
 * Carries a label's cull-state change, dropped when the wrapper or its group is inactive.
 */
namespace Orvandel.Core.Controllers.UI;

public delegate void OnCullStateChangesHandler(UITextController sender, bool isCulled);
