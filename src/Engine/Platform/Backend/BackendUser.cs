namespace Engine.Platform.Backend;

/// <summary>A signed-in backend user: the backend's own id, the display name and the picture link.</summary>
public sealed class BackendUser
{
    public BackendUser(string userId, string? displayName, Uri? photoUrl)
    {
        UserId = userId;
        DisplayName = displayName;
        PhotoUrl = photoUrl;
    }

    public string UserId { get; }

    public string? DisplayName { get; }

    public Uri? PhotoUrl { get; }

    public override string ToString() => $"{DisplayName} ({UserId})";
}
