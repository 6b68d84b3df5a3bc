namespace Engine.Platform.Backend;

/// <summary>The backend's authentication service (its default instance). Notices may come on any thread.</summary>
public interface IBackendAuth
{
    BackendUser? CurrentUser { get; }

    /// <summary>The signed-in user changed; the sender is the instance that raised it.</summary>
    event EventHandler? StateChanged;

    /// <summary>The signed-in user's id token changed; the sender is the instance that raised it.</summary>
    event EventHandler? IdTokenChanged;

    BackendCredential GetCredential(string accessToken);

    /// <summary>Signs in; the answer comes later on another thread, and may be none at all.</summary>
    Task<BackendUser?>? SignInWithCredentialAsync(BackendCredential credential);

    void SignOut();
}
