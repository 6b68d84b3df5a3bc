namespace Engine.Platform.Social;

/// <summary>The log-in dialog of the local network: asks the player to accept the permissions, cancel, or fail.</summary>
public interface ISocialLoginPrompt
{
    /// <summary>Answers once with the player's choice; a task that never ends is a dialog left open.</summary>
    Task<SocialLoginChoice> AskAsync(IReadOnlyList<string> permissions);
}
