using Engine.Objects;
using Orvandel.Core.Controllers.UI;

namespace Orvandel.Gravelisk.Scenes.UiTest;

/// <summary>
/// Stands in for the panel's animation controller in the interface test: always ready, it keeps the
/// triggers it was given so the test scene can show them; the panel appears and goes without motion.
/// </summary>
public sealed class UiTestPanelAnimator : Component, IPanelAnimator
{
    public bool IsInitialized => true;

    public string LastTrigger { get; private set; } = string.Empty;

    public void SetTrigger(string name) => LastTrigger = name ?? string.Empty;
}
