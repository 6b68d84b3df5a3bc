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
    public byte[]? FetchDataFromContainer(string targetName)
    {
        try
        {
            if (GetUserContainer() is not { } container)
            {
                return null;
            }

            var read = container.Child(targetName).GetValueAsync();
            if (!((IAsyncResult)read).AsyncWaitHandle.WaitOne(_fetchTimeoutMilliseconds) || !read.IsCompletedSuccessfully || read.Result is not { } snapshot)
            {
                return null;
            }

            if (snapshot.Value is null)
            {
                return null;
            }

            var text = (string)snapshot.Value;
            return text.Length == 0 ? null : Convert.FromBase64String(text);
        }
        catch (Exception exception)
        {
            GameException.LogWarning(this, PriorityLevels.Medium, "Exception raised when fetching '{0}' data on '{1}': '{2}'.", targetName, TypeName, exception.Message);
            return null;
        }
    }
}
