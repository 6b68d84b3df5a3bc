using Engine.Loop;

namespace Engine.Platform;

/// <summary>Hands a text and files to the user's other programs; reports whether it could.</summary>
public interface IShareService
{
    /// <summary>Shares from the running host (its window, clock, log and data folder); false, with a logged reason, when it could not.</summary>
    bool Share(EngineHost host, ShareRequest request);
}
