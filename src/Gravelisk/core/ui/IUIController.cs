namespace Orvandel.Core.Controllers.UI;

/// <summary>What a group sees of its wrappers: the interaction switch and the sounds by index.</summary>
public interface IUIController
{
    bool IsInteractable { get; set; }

    void PlaySound(int index);
}
