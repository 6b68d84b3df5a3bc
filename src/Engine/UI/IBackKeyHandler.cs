namespace Engine.UI;

/// <summary>
/// Something that may take the back key (Escape) when it is released: offered front to back, the first
/// handler that answers true consumes the release, and nothing behind it sees it in that frame.
/// </summary>
public interface IBackKeyHandler
{
    /// <summary>Whether the handler takes this release.</summary>
    bool OnBackKeyReleased();
}
