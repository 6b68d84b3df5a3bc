namespace Engine.Platform.Backend;

/// <summary>A sign-in credential made from a social network's access token; it never shows the token.</summary>
public sealed class BackendCredential
{
    public const string SocialProvider = "facebook.com";

    public BackendCredential(string provider, string accessToken)
    {
        Provider = provider;
        AccessToken = accessToken;
    }

    public string Provider { get; }

    internal string AccessToken { get; }

    public override string ToString() => $"credential of {Provider}";
}
