namespace Engine.Platform.Social;

/// <summary>Checks an access token against the tokens the network issued (the backend's side of a social sign-in).</summary>
public interface ISocialTokenVerifier
{
    /// <summary>The owner of a token the network issued and still honours, or none.</summary>
    SocialIdentity? Verify(string? accessToken);
}
