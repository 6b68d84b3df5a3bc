using Engine.Platform.Backend;

namespace Orvandel.Core;

/// <summary>The signed-in user's container of cloud saves, written and read by the profile workers.</summary>
public sealed partial class FirebaseManager
{
    /// <summary>"users/(signed-in user's id)", or none without a user or a database.</summary>
    public DatabaseReference? GetUserContainer()
    {
        if (LoggedUser is not { } user || Kit.Database?.RootReference is not { } root)
        {
            return null;
        }

        return root.Child(UsersKey).Child(user.UserId);
    }

    /// <summary>Starts a write of the bytes' Base64 text under the key, without waiting for it.</summary>
    public void PersistDataToContainer(string targetName, byte[]? value)
    {
        try
        {
            if (value is not null && GetUserContainer() is { } container)
            {
                _ = container.Child(targetName).SetValueAsync(Convert.ToBase64String(value));
            }
        }
        catch (Exception exception)
        {
            GameException.LogWarning(this, PriorityLevels.Medium, "Exception raised when persisting '{0}' data on '{1}': '{2}'.", targetName, TypeName, exception.Message);
        }
    }

    /// <summary>Starts a write of the text under the key, without waiting for it; an empty text writes nothing.</summary>
    public void PersistDataToContainer(string targetName, string? value)
    {
        try
        {
            if (!string.IsNullOrEmpty(value) && GetUserContainer() is { } container)
            {
                _ = container.Child(targetName).SetValueAsync(value);
            }
        }
        catch (Exception exception)
        {
            GameException.LogWarning(this, PriorityLevels.Medium, "Exception raised when persisting '{0}' data on '{1}': '{2}'.", targetName, TypeName, exception.Message);
        }
    }

    /// <summary>
    /// Reads the key's Base64 text as bytes, blocking the calling worker until the read has ended or its
    /// time is up (none then). Never call it on the main thread, which the answer may need.
    /// </summary>
    public byte[]? FetchDataFromContainer(string targetName) => TryFetchDataFromContainer(targetName, out var value) ? value : null;

    /// <summary>
    /// As <see cref="FetchDataFromContainer"/>, telling apart a read that gave up (its time ran out, or it failed,
    /// or there is no container: false, the copy unknown) from one that was answered (true), with bytes, or
    /// none for no copy, an empty one or one that is no Base64 text.
    /// </summary>
    public bool TryFetchDataFromContainer(string targetName, out byte[]? value)
    {
        value = null;
        DataSnapshot? snapshot;
        try
        {
            if (GetUserContainer() is not { } container)
            {
                return false;
            }

            var read = container.Child(targetName).GetValueAsync();
            if (!((IAsyncResult)read).AsyncWaitHandle.WaitOne(_fetchTimeoutMilliseconds))
            {
                GameException.LogWarning(this, PriorityLevels.Medium, "Fetching '{0}' data on '{1}' had no answer within {2} ms.", targetName, TypeName, _fetchTimeoutMilliseconds);
                return false;
            }

            if (!read.IsCompletedSuccessfully)
            {
                GameException.LogWarning(this, PriorityLevels.Medium, "Exception raised when fetching '{0}' data on '{1}': '{2}'.", targetName, TypeName, read.Exception?.InnerException?.Message ?? "the read was cancelled");
                return false;
            }

            snapshot = read.Result;
        }
        catch (Exception exception)
        {
            GameException.LogWarning(this, PriorityLevels.Medium, "Exception raised when fetching '{0}' data on '{1}': '{2}'.", targetName, TypeName, exception.Message);
            return false;
        }

        try
        {
            if (snapshot?.Value is null)
            {
                return true;
            }

            var text = (string)snapshot.Value;
            value = text.Length == 0 ? null : Convert.FromBase64String(text);
            return true;
        }
        catch (Exception exception)
        {
            // The copy is there but damaged: answered, as no copy.
            GameException.LogWarning(this, PriorityLevels.Medium, "Exception raised when fetching '{0}' data on '{1}': '{2}'.", targetName, TypeName, exception.Message);
            return true;
        }
    }
}
