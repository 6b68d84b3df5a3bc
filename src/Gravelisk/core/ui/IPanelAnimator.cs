namespace Orvandel.Core.Controllers.UI;

/// <summary>
/// What an option panel asks of the animation controller on its node: whether it is ready, and to fire a
/// trigger by name. The engine's animator stands behind it once it exists; until then a scene gives the
/// panel any component that answers these two.
/// </summary>
public interface IPanelAnimator
{
    bool IsInitialized { get; }

    void SetTrigger(string name);
}
