using Engine.Loop;
using Orvandel.Core;

namespace Orvandel.Gravelisk;

/// <summary>
/// The game's web pages, by the link entries of the services setup, opened through the host's browser
/// opener: https addresses only, each handed over as one argument, never through a shell.
/// </summary>
public static class ServiceLinks
{
    /// <summary>The entry of the game's page in the store (the menu's and the rate-us scene's).</summary>
    public const string StorePageId = "Google Play";

    /// <summary>The entry of the privacy page (the initial scene's).</summary>
    public const string PrivacyPageId = "Privacy";

    public static bool OpenStorePage() => Open(StorePageId);

    public static bool OpenPrivacyPage() => Open(PrivacyPageId);

    /// <summary>
    /// Opens the address of the entry; false when nothing opened: an entry missing from the setup (one line
    /// here) or an address or opener that the host refused (its own line).
    /// </summary>
    public static bool Open(string entryId)
    {
        if (EngineHost.Current is not { } host)
        {
            return false;
        }

        if (GameLinks.Services?.GetUrl(entryId) is not { Length: > 0 } address)
        {
            GameException.LogException(false, "reference", "No link '{0}' in the services setup: nothing is opened.", entryId);
            return false;
        }

        return host.Application.OpenAddress(address);
    }
}
