/*
 * Starts the social kit from a frame timer, sends requests to it and turns its answers into events
 * and stored data. The update counts up to the retry wait and then starts the kit; a resume or an
 * attempt that threw sets the same counter back for another start. Requests other than log-in and
 * log-out do nothing without a logged-in user, and kit answers pass through OnMainThread before
 * they touch fields or raise events. The store link arrives separately, from a routine started on
 * awake, and is null until then.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using System.Text.Json;
using Engine.Logging;
using Engine.Loop;
using Engine.Platform.Social;
using Engine.Rendering;

namespace Orvandel.Core;

/// <summary>
/// Wraps the social network: initialises its kit shortly after start and after every resume (again 10 s
/// after an attempt that threw), logs the user in with read permissions and out again, fetches the user's
/// picture and friends, and offers a link share, an app request and an invite. The kit's answers may come
/// on its own threads; they are handed to the main thread before they raise an event.
/// </summary>
public sealed class FacebookManager : ManagerBase<FacebookManager>
{
    public const string PictureQueryFormat = "/{0}/picture?type=square&height=256&width=256&redirect=true";

    public const string FriendsQuery = "/me/friends";

    public const string StoreLinkId = "Google Play";

    /// <summary>
    /// Returned in place of a friend when the index is out of range, so callers can test for it
    /// without handling null.
    /// </summary>
    public static readonly (string Id, string Name) EmptyFriendValue = (string.Empty, string.Empty);

    internal float _initialWait = 0.1f;
    internal float _retryWait = 10f;
    /// <summary>
    /// Seconds counted towards _retryWait while no start is in progress; awake and resume preset it
    /// close to the limit, a failed start sets it to zero.
    /// </summary>
    internal float _elapsedSeconds;
    internal Uri? _graveliskUrl;
    internal Uri? _graveliskIconUrl = new("https://gravelisk.invalid/icon-512.png");
    internal OrderedDictionary<string, string>? _friends = new(StringComparer.Ordinal);
    /// <summary>
    /// Captured on creation, so that teardown and late kit answers use the host the manager was
    /// created with.
    /// </summary>
    private EngineHost? _host;
    /// <summary>
    /// Owned here: it is released when a newer picture replaces it or the manager is destroyed, so
    /// a listener must not go on using an older one.
    /// </summary>
    private Texture? _picture;

    public delegate void OnUserLoggedInHandler(FacebookManager sender, SocialAccessToken? token);

    public delegate void OnUserLoggedOutHandler(FacebookManager sender);

    public delegate void OnPictureFetchedHandler(FacebookManager sender, Texture? picture);

    public event OnUserLoggedInHandler? OnUserLoggedInEvent;

    public event OnUserLoggedOutHandler? OnUserLoggedOutEvent;

    public event OnPictureFetchedHandler? OnPictureFetchedEvent;

    /// <summary>An initialisation attempt has started and has not failed; shared by the class, it outlives a manager.</summary>
    public static bool HasInitializedFacebook { get; set; }

    /// <summary>The read permissions asked at log-in.</summary>
    public static List<string> Permissions { get; } = ["public_profile"];

    /// <summary>
    /// Asks first whether the kit is initialised, so the log-in state is not read from a kit that
    /// has not started.
    /// </summary>
    public bool IsUserLogged => Kit.IsInitialized && Kit.IsLoggedIn;

    public SocialAccessToken? AccessToken => Kit.CurrentAccessToken;

    /// <summary>
    /// Kept between 0 and 1 second. It is read on awake and on resume, so a change made later waits
    /// for the next resume.
    /// </summary>
    public float InitializationWait
    {
        get => _initialWait;
        set => _initialWait = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>
    /// A negative value becomes 0, which lets the next update start the kit at once.
    /// </summary>
    public float RetryWait
    {
        get => _retryWait;
        set => _retryWait = Math.Max(0f, value);
    }

    public bool IsFetchingFriends { get; set; }

    public int FriendCount => _friends?.Count ?? 0;

    /// <summary>The game's store page, once the services setup has given it.</summary>
    public Uri? StoreUrl => _graveliskUrl;

    private ISocialNetwork Kit => (_host ?? Host).Online.Social;

    public void LogIn()
    {
        // The catch covers a request that cannot be started; a cancelled or refused log-in comes
        // back through AuthenticationCallback instead.
        try
        {
            Kit.LogInWithReadPermissions(Permissions, result => OnMainThread(() => AuthenticationCallback(result)));
        }
        catch (Exception exception)
        {
            GameException.LogWarning(this, PriorityLevels.Lowest, "User failed to log into Facebook on '{0}': '{1}'.", GetType().Name, exception.Message);
        }
    }

    public void LogOut()
    {
        try
        {
            Kit.LogOut();
            // Raised after the kit's log-out has returned; if that call throws, no event is raised
            // and a warning is logged.
            OnUserLoggedOutEvent?.Invoke(this);
            GameException.LogMessage(this, "Note", "User successfully logged out from Facebook by '{0}'.", GetType().Name);
        }
        catch (Exception exception)
        {
            GameException.LogWarning(this, PriorityLevels.Low, "User failed to log out from Facebook by '{0}': '{1}'.", GetType().Name, exception.Message);
        }
    }

    public void LogAccessResult(bool asNewAccess)
    {
        var token = AccessToken;
        var joined = string.Concat((token?.Permissions ?? []).Select(p => p + " | "));
        // Each permission is followed by a three-character separator, so one permission gives at
        // least four characters. "public_profile | " loses its last three and becomes
        // "public_profile"; with no permissions the text is empty and is left alone, as cutting it
        // would throw.
        if (joined.Length >= 4)
        {
            joined = joined[..^3];
        }

        GameException.LogMessage(this, "Note", "User {0} logged into Facebook as '{1}' on '{2}' with permissions: '{3}'.", asNewAccess ? "successfully" : "is already", LogText.Outside(token?.UserId), GetType().Name, LogText.Outside(joined));
    }

    public void GetPicture(string? userId)
    {
        if (!IsUserLogged)
        {
            return;
        }

        // A null or empty id asks for the logged user, giving a path that starts with
        // "/me/picture". Any other id is escaped, so characters such as '/' or '?' in it cannot
        // change the path or the query.
        var user = string.IsNullOrEmpty(userId) ? "me" : Uri.EscapeDataString(userId);
        Kit.GraphGet(string.Format(CultureInfo.InvariantCulture, PictureQueryFormat, user), result => OnMainThread(() => OnPictureAnswered(result)));
    }

    /// <summary>Asks for the logged user's friends; both arguments are kept for callers and change nothing.</summary>
    public void GetFriends(bool onlyPlayingGame = false, string? userId = null)
    {
        if (!IsUserLogged)
        {
            return;
        }

        // Set before the request goes out, since the answer clears it.
        IsFetchingFriends = true;
        Kit.GraphGet(FriendsQuery, result => OnMainThread(() => OnFriendsAnswered(result)));
    }

    /// <summary>
    /// The index follows the order in which the friends were read from the last accepted answer, so
    /// it may point to someone else after another fetch.
    /// </summary>
    public (string Id, string Name) GetFriendData(int index)
    {
        if (_friends is not { } friends || index < 0 || index >= friends.Count)
        {
            return EmptyFriendValue;
        }

        var entry = friends.GetAt(index);
        return (entry.Key, entry.Value);
    }

    /// <summary>
    /// Without a logged-in user nothing is sent and the callback is not called; the same holds for
    /// RequestInstallation and InviteToPlay.
    /// </summary>
    public void ShareOnWall(Action<SocialResult>? callback)
    {
        if (IsUserLogged)
        {
            Kit.ShareLink(_graveliskUrl, "Check this game out!", "I really enjoy playing this game!", _graveliskIconUrl, Answer(callback));
        }
    }

    public void RequestInstallation(Action<SocialResult>? callback)
    {
        if (IsUserLogged)
        {
            Kit.AppRequest("Hey! Come and play this awesome game!", null, null, null, null, string.Empty, "Gravelisk", Answer(callback));
        }
    }

    public void InviteToPlay(Action<SocialResult>? callback)
    {
        if (IsUserLogged)
        {
            Kit.AppInvite(_graveliskUrl, _graveliskIconUrl, Answer(callback));
        }
    }

    protected override void OnCreate()
    {
        _host = Host;
        base.OnCreate();
    }

    protected override void OnAwakeExecuting()
    {
        // Presets the counter so that only the initial wait is left: with 10 and 0.1 it starts at
        // 9.9 and reaches the limit 0.1 seconds later. If the initial wait is the longer one, the
        // counter starts at 0 and the retry wait applies.
        _elapsedSeconds = Math.Max(0f, _retryWait - _initialWait);
        // Removing the handler first keeps it attached once even if awake runs again; removing one
        // that is not attached does nothing.
        Host.Application.PauseChanged -= OnApplicationPauseChanged;
        Host.Application.PauseChanged += OnApplicationPauseChanged;
        StartRoutine(StoreLinkRoutine());
    }

    protected override void OnDestroyExecuting()
    {
        base.OnDestroyExecuting();
        _elapsedSeconds = 0f;
        OnUserLoggedInEvent = null;
        OnUserLoggedOutEvent = null;
        OnPictureFetchedEvent = null;
        // Detaches from the captured host, the publisher that would otherwise keep a reference to
        // this manager.
        if (_host is not null)
        {
            _host.Application.PauseChanged -= OnApplicationPauseChanged;
        }

        _picture?.Release();
        _picture = null;
    }

    protected override void OnUpdateExecuting()
    {
        if (HasInitializedFacebook)
        {
            return;
        }

        _elapsedSeconds += Host.Time.DeltaTime;
        if (_elapsedSeconds >= _retryWait)
        {
            // Set before the attempt, because a failure inside InitializeFacebook sets it back to
            // false; setting it afterwards would overwrite that and stop the retries.
            HasInitializedFacebook = true;
            InitializeFacebook();
        }
    }

    private void InitializeFacebook()
    {
        GameException.LogWarning(this, PriorityLevels.Lowest, "Initializing Facebook Services with {0} ...", GetType().Name);
        try
        {
            // After a resume the kit is usually initialised already, so it only needs activating
            // again; otherwise activation waits for the answer to Init.
            if (Kit.IsInitialized)
            {
                ActivateApp();
            }
            else
            {
                Kit.Init(() => OnMainThread(ActivateApp));
            }
        }
        catch (Exception exception)
        {
            // Counting restarts from zero, so the next attempt comes a full retry wait later, not
            // after the short initial wait.
            _elapsedSeconds = 0f;
            HasInitializedFacebook = false;
            GameException.LogWarning(this, PriorityLevels.Medium, "Facebook Services failed to initialize by {0}: '{1}'.", GetType().Name, exception.Message);
        }
    }

    private void ActivateApp()
    {
        Kit.ActivateApp();
        GameException.LogWarning(this, PriorityLevels.Lowest, "Facebook Services successfully initialized by {0} ...", GetType().Name);
    }

    private void OnApplicationPauseChanged(bool paused)
    {
        if (paused || !Exists(this))
        {
            return;
        }

        // Clearing the flag lets the update count again, and the preset counter brings the next
        // start after the initial wait.
        HasInitializedFacebook = false;
        _elapsedSeconds = Math.Max(0f, _retryWait - _initialWait);
        GameException.LogWarning(this, PriorityLevels.Lowest, "Resuming Facebook Services with {0} from application pause ...", GetType().Name);
    }

    private void AuthenticationCallback(SocialLoginResult result)
    {
        // The kit's own state decides before the result does; cancellation and error are looked at
        // only when nobody is logged in.
        if (Kit.IsLoggedIn)
        {
            OnUserLoggedInEvent?.Invoke(this, AccessToken);
            LogAccessResult(true);
        }
        else if (result.Cancelled)
        {
            GameException.LogWarning(this, PriorityLevels.Lowest, "User cancelled log-in process on '{0}'.", GetType().Name);
        }
        else
        {
            GameException.LogWarning(this, PriorityLevels.Lowest, "Unable to log-in to Facebook with '{0}': '{1}'.", GetType().Name, result.Error ?? string.Empty);
        }
    }

    private void OnPictureAnswered(SocialGraphResult result)
    {
        // A cancelled or failed answer keeps the picture already held and raises no event.
        if (result.Cancelled)
        {
            GameException.LogWarning(this, PriorityLevels.Lowest, "User cancelled log-in process on '{0}'.", GetType().Name);
            return;
        }

        if (!string.IsNullOrEmpty(result.Error))
        {
            GameException.LogWarning(this, PriorityLevels.Lowest, "Unable to log-in to Facebook with '{0}': '{1}'.", GetType().Name, result.Error ?? string.Empty);
            return;
        }

        // One picture is kept at a time: the previous one is no longer shown once this one is handed out.
        var previous = _picture;
        // An answer without an image still raises the event, with null, and the previous picture
        // is dropped.
        _picture = result.Texture is { } image ? Host.Rendering.CreateTexture(image, "social picture") : null;
        OnPictureFetchedEvent?.Invoke(this, _picture);
        // Released after the event, so listeners can switch to the new picture while the old one
        // is still valid.
        previous?.Release();
    }

    private void OnFriendsAnswered(SocialGraphResult result)
    {
        // The finally block clears the flag for an error, an unreadable answer or an exception
        // alike, so a caller waiting on it is not held up.
        try
        {
            if (string.IsNullOrEmpty(result.Error))
            {
                ReadFriends(result.RawResult);
            }
        }
        finally
        {
            IsFetchingFriends = false;
        }
    }

    private void ReadFriends(string? raw)
    {
        JsonNode? answer;
        try
        {
            answer = string.IsNullOrEmpty(raw) ? null : JsonNode.Parse(raw);
        }
        catch (JsonException)
        {
            return;
        }

        // Checked before the list is cleared: an empty, unparsable or differently shaped answer
        // leaves the earlier friends in place.
        if (answer is not JsonObject { } fields || fields["data"] is not JsonArray list)
        {
            return;
        }

        var friends = _friends ??= new OrderedDictionary<string, string>(StringComparer.Ordinal);
        friends.Clear();
        GameException.LogWarning(this, PriorityLevels.Lowest, "Fetching friends on '{0}' ...", GetType().Name);
        foreach (var element in list)
        {
            if (element is null)
            {
                continue;
            }

            // A malformed entry ends the reading; the friends read before it stay.
            if (element is not JsonObject friend || Text(friend, "id") is not { } id || Text(friend, "name") is not { } name || !friends.TryAdd(id, name))
            {
                return;
            }
        }

        GameException.LogWarning(this, PriorityLevels.Lowest, "'{0}' friends fetched on '{1}'.", friends.Count, GetType().Name);
    }

    /// <summary>
    /// Gives null for a missing key and for a value that is not a JSON string, so a numeric id such
    /// as 42 is not converted but rejected.
    /// </summary>
    private static string? Text(JsonObject record, string key)
        => record[key] is JsonValue value && value.GetValueKind() == JsonValueKind.String ? value.GetValue<string>() : null;

    /// <summary>
    /// A null callback stays null, so the kit is given no handler; any other is wrapped to run on
    /// the main thread.
    /// </summary>
    private Action<SocialResult>? Answer(Action<SocialResult>? callback)
        => callback is null ? null : result => OnMainThread(() => callback(result));

    /// <summary>Runs kit answers on the main thread, and not at all once the manager is gone.</summary>
    private void OnMainThread(Action action)
    {
        void Guarded()
        {
            // Tested when the action runs, not when it is queued, since the manager may be
            // destroyed in between.
            if (!HasDestroyBeenCalled)
            {
                action();
            }
        }

        KitAnswerDispatch.ToMainThread(_host, Guarded);
    }

    /// <summary>
    /// Takes the store page from the game manager's services setup, once the game manager runs: it looks each
    /// frame until it is found. Without the setup's "Google Play" entry, or with one that is no web address,
    /// the link stays unset (the latter with one line).
    /// </summary>
    private IEnumerator StoreLinkRoutine()
    {
        // Gives the other managers a frame before the first lookup.
        yield return null;
        IGameLinkSource? links;
        while ((links = Factory.GetManager<IGameLinkSource>()) is null)
        {
            yield return null;
        }

        if (links.GetGameUrl(StoreLinkId) is not { Length: > 0 } text)
        {
            yield break;
        }

        // Both tests are needed: an absolute link may still have another scheme, such as "market",
        // and is then refused.
        if (Uri.TryCreate(text, UriKind.Absolute, out var link) && (link.Scheme == Uri.UriSchemeHttps || link.Scheme == Uri.UriSchemeHttp))
        {
            _graveliskUrl = link;
        }
        else
        {
            GameException.LogWarning(this, PriorityLevels.Medium, "The store link '{0}' of the services setup is no web address on '{1}'.", LogText.Outside(text), GetType().Name);
        }
    }
}
