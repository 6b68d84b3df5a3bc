namespace Engine.Platform.Social;

/// <summary>The social network's kit as the game uses it. A call may throw, as the real kit does when it fails.</summary>
public interface ISocialNetwork
{
    bool IsInitialized { get; }

    bool IsLoggedIn { get; }

    /// <summary>The current access token, none when logged out.</summary>
    SocialAccessToken? CurrentAccessToken { get; }

    void Init(Action onInitComplete);

    /// <summary>Tells the network that the app is active (its app-activation event).</summary>
    void ActivateApp();

    void LogInWithReadPermissions(IEnumerable<string> permissions, Action<SocialLoginResult> callback);

    void LogOut();

    /// <summary>A GET graph query of a path.</summary>
    void GraphGet(string query, Action<SocialGraphResult> callback);

    void ShareLink(Uri? contentUrl, string title, string description, Uri? photoUrl, Action<SocialResult>? callback);

    void AppRequest(string message, IReadOnlyList<string>? recipients, IReadOnlyList<object>? filters, IReadOnlyList<string>? excludeIds, int? maxRecipients, string data, string title, Action<SocialResult>? callback);

    void AppInvite(Uri? appLinkUrl, Uri? previewImageUrl, Action<SocialResult>? callback);
}
