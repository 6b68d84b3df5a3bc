namespace Engine.Platform.Social;

/// <summary>The social network's access token: its opaque text, the user it was issued to and the permissions granted.</summary>
public sealed class SocialAccessToken
{
    public SocialAccessToken(string tokenString, string userId, IReadOnlyList<string> permissions)
    {
        TokenString = tokenString;
        UserId = userId;
        Permissions = permissions;
    }

    /// <summary>The secret itself: handed to the backend, never logged.</summary>
    public string TokenString { get; }

    public string UserId { get; }

    public IReadOnlyList<string> Permissions { get; }

    public override string ToString() => $"access token of user {UserId}";
}
