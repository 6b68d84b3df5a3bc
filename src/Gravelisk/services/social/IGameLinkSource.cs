namespace Orvandel.Core;

/// <summary>Where the social-network manager finds the game's links: the game manager's services setup.</summary>
public interface IGameLinkSource
{
    /// <summary>The link of the setup's entry with that id ("Google Play" is the store page), or none.</summary>
    string? GetGameUrl(string id);
}
