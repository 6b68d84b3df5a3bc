/*
 * Runs the backend's start-up check, its sign-in and sign-out by way of FacebookManager, and the
 * panel that reports them. OnCreate stores the host and kit and starts the check, whose answer
 * settles DependencyStatus, the gate for later operations. LogIn and LogOut act on the social
 * network first; its events then lead to the backend call, whose outcome reaches the panel through
 * DisplayAuthMessage and subscribers through this manager's events. TryToGetLoggedUserCoroutine
 * takes the shorter path for a cached user. Task answers pass through OnMainThread, which drops
 * them once the manager is being destroyed.
 */
using System.Collections;
using System.Globalization;
using Engine.Animation;
using Engine.Logging;
using Engine.Loop;
using Engine.Objects;
using Engine.Platform.Backend;
using Engine.Platform.Social;
using Engine.Rendering;
using Engine.Rendering.Text;
using Engine.Routines;
using Engine.UI;
using Orvandel.Core.Audio;
using Orvandel.Core.Localization;

namespace Orvandel.Core;

/// <summary>
/// The game's gateway to the hosted backend: the start-up dependency check that every operation tests,
/// sign-in with the social network's credential and its sign-in panel, the restore of a cached sign-in,
/// sign-out, the signed-in user's container of cloud saves and a friends lookup. The kit answers on its
/// own threads; whatever an answer changes is handed to the main thread first, so every event of this
/// manager is raised there.
/// </summary>
public sealed partial class FirebaseManager : ManagerBase<FirebaseManager>
{
    public const string UsersKey = "users";

    public const string UserNameKey = "username";

    /// <summary>
    /// Seconds before the greeting after a sign-in the backend has just answered; a cached user
    /// waits WaitToDisplayAuthMessage instead.
    /// </summary>
    internal const float RemoteGreetingWait = 0.25f;

    public const string AuthTrigger = "LetAppear";

    // The sign-in panel: its animation controller (which shows and hides it on the trigger), its text, the
    // three texts it shows, the picture holder and picture, and the trigger whose sound pool gives its sound.
    internal Animator? _authPanel;
    internal Label? _authText;
    internal LocalizationTextSetup? _logInText;
    internal LocalizationTextSetup? _logOutText;
    internal LocalizationTextSetup? _logFailText;
    internal SceneNode? _authPicturePanel;
    internal RawImage? _authPicture;
    /// <summary>
    /// PanelRoutine sets this parameter on the animator and also takes its sound from it.
    /// </summary>
    internal AnimatorParameter _authParameter = new(AuthTrigger, AnimatorParameterTypes.Trigger, 0f);
    internal float _waitToDisplayAuthMessage = 2f;

    /// <summary>The realtime database's address in the backend project (a setting).</summary>
    internal string _databaseUrl = "https://gravelisk-local.invalid/";

    /// <summary>How long a worker waits for a cloud read before it gives up (none then).</summary>
    internal int _fetchTimeoutMilliseconds = 10_000;

    private EngineHost? _host;
    private IBackendKit? _kit;
    /// <summary>
    /// Volatile because LoggedUser reads it from worker threads while the main thread settles it; a
    /// worker then sees the new status without a lock.
    /// </summary>
    private volatile FirebaseDependenciesStatus _dependencyStatus = FirebaseDependenciesStatus.Unchecked;
    /// <summary>
    /// The latest panel routine, kept so that a new message can stop it before starting its own.
    /// </summary>
    private Routine? _panelRoutine;

    /// <summary>
    /// The flag is true for a user restored from the cache and false for one who has just signed
    /// in.
    /// </summary>
    public delegate void OnUserLoggedInHandler(FirebaseManager sender, BackendUser user, bool isAutheticationCached);

    public delegate void OnUserLoggedOutHandler(FirebaseManager sender);

    /// <summary>
    /// Unchecked lasts while the check runs; its answer moves the status to one of the other two.
    /// </summary>
    public enum FirebaseDependenciesStatus
    {
        Unavailable = -1,
        Unchecked = 0,
        Available = 1,
    }

    public event OnUserLoggedInHandler? OnUserLoggedInEvent;

    public event OnUserLoggedOutHandler? OnUserLoggedOutEvent;

    public FirebaseDependenciesStatus DependencyStatus
    {
        get => _dependencyStatus;
        private set => _dependencyStatus = value;
    }

    /// <summary>
    /// Seconds, held between 0 and 5: setting 7 stores 5, and setting -1 stores 0.
    /// </summary>
    public float WaitToDisplayAuthMessage
    {
        get => _waitToDisplayAuthMessage;
        set => _waitToDisplayAuthMessage = Math.Clamp(value, 0f, 5f);
    }

    /// <summary>
    /// The signed-in user, or none; read by the main thread and by profile workers. None until the dependency
    /// check has ended: a user restored from the cache before it is not known to the backend yet.
    /// </summary>
    public BackendUser? LoggedUser => DependencyStatus != FirebaseDependenciesStatus.Available ? null : Kit.Auth.CurrentUser;

    /// <summary>
    /// OnCreate normally fills the field; the fallback to the host serves a use that comes earlier.
    /// </summary>
    private IBackendKit Kit => _kit ??= Host.Online.Backend;

    private string TypeName => GetType().Name;

    /// <summary>
    /// Announces a user the kit still holds from an earlier sign-in. It has to be run as a routine,
    /// since it waits over frames for the dependency check.
    /// </summary>
    public IEnumerator TryToGetLoggedUserCoroutine()
    {
        yield return null;
        // Success, refusal and failure of the check each leave Unchecked, so this wait ends with
        // its answer. After an unavailable result LoggedUser is null and the routine stops below.
        while (DependencyStatus == FirebaseDependenciesStatus.Unchecked)
        {
            yield return null;
        }

        if (LoggedUser is not { } user)
        {
            GameException.LogWarning(this, PriorityLevels.Low, "No user logged on Firebase on '{0}'.", TypeName);
            yield break;
        }

        var facebook = Factory.GetManager<FacebookManager>();
        // The picture is requested only if the user's photo address contains the social account's
        // id, which ties the cached user to the current token. With id "123", an address holding
        // "/123/" passes and one holding "/456/" does not.
        if (facebook?.AccessToken is { } token && user.PhotoUrl is { } photo && photo.AbsoluteUri.Contains(token.UserId, StringComparison.Ordinal))
        {
            facebook.OnPictureFetchedEvent -= OnPictureFetchedEvent;
            facebook.OnPictureFetchedEvent += OnPictureFetchedEvent;
            facebook.GetPicture(token.UserId);
        }

        // The greeting routine begins with its wait, while subscribers are told without waiting
        // for the panel.
        StartRoutine(GreetingRoutine(WaitToDisplayAuthMessage, user.DisplayName));
        OnUserLoggedInEvent?.Invoke(this, user, true);
        GameException.LogMessage(this, "Note", "Firebase local authentication process on '{0}' succeeded for user '{1}' with Id: '{2}'.", TypeName, LogText.Outside(user.DisplayName), LogText.Outside(user.UserId));
    }

    /// <summary>
    /// Signs in to the social network if needed; the backend sign-in follows in
    /// OnUserLoggedInToFacebookEvent, so this method returns before the outcome is known.
    /// </summary>
    public void LogIn()
    {
        if (SocialNetworkFor("Cannot start login process of user in Firebase with no dependencies on '{0}'.") is not { } facebook)
        {
            return;
        }

        // Removed up front for both branches: the direct call below must not be doubled by an
        // older subscription, and the later add must leave only one.
        facebook.OnUserLoggedInEvent -= OnUserLoggedInToFacebookEvent;
        if (facebook.IsUserLogged)
        {
            facebook.LogAccessResult(false);
            // With the network already signed in, its handler is called directly with the token at
            // hand in place of a new login.
            OnUserLoggedInToFacebookEvent(facebook, facebook.AccessToken);
            return;
        }

        facebook.OnUserLoggedInEvent += OnUserLoggedInToFacebookEvent;
        facebook.LogIn();
    }

    /// <summary>
    /// Only starts the social network's logout. The backend user is signed out when that network
    /// raises its logged-out event, so a logout that raises none leaves the backend session as it
    /// was.
    /// </summary>
    public void LogOut()
    {
        if (SocialNetworkFor("Cannot start logout process of user in Firebase with no dependencies on '{0}'.") is not { } facebook)
        {
            return;
        }

        facebook.OnUserLoggedOutEvent -= OnUserLoggedOutFromFacebookEvent;
        facebook.OnUserLoggedOutEvent += OnUserLoggedOutFromFacebookEvent;
        facebook.LogOut();
    }

    /// <summary>Shows a localized text of the panel in the current language, with that entry's font.</summary>
    public void DisplayAuthMessage(LocalizationTextSetup? text, bool showPicture)
    {
        var entry = CurrentEntry(text);
        DisplayAuthMessage(entry?.TextToShow, entry?.Font, showPicture);
    }

    /// <summary>
    /// Sets the panel's content and then plays its animation. False for showPicture hides and
    /// clears the picture; true leaves it as it stands, because OnPictureFetchedEvent is what fills
    /// and shows it.
    /// </summary>
    public void DisplayAuthMessage(string? message, SdfFont? font, bool showPicture)
    {
        if (!showPicture)
        {
            _authPicturePanel?.SetActive(false);
            if (_authPicture is not null)
            {
                _authPicture.Texture = null;
            }
        }

        if (_authText is not null)
        {
            // Without a font the label keeps the one from the previous message.
            if (font is not null)
            {
                _authText.Font = font;
            }

            _authText.Text = message ?? string.Empty;
        }

        if (_authPanel is not null)
        {
            // An earlier routine may still be waiting for the animator; stopping it keeps two
            // messages in quick succession from both firing the trigger.
            StopRoutine(_panelRoutine);
            _panelRoutine = StartRoutine(PanelRoutine());
        }
    }

    /// <summary>
    /// Fetches the social network's friends first, then reads the users node and compares the two
    /// in OnFriendsRead. The routine ends once the read is started, not when it is answered.
    /// </summary>
    public IEnumerator GetFriendsCoroutine()
    {
        yield return null;
        if (Factory.GetManager<FacebookManager>() is not { } facebook)
        {
            yield break;
        }

        facebook.GetFriends(false, null);
        while (facebook.IsFetchingFriends)
        {
            yield return null;
        }

        // Read only after the fetch has ended, and passed on so that the later comparison uses
        // this count.
        var count = facebook.FriendCount;
        if (DependencyStatus != FirebaseDependenciesStatus.Available || Kit.Database?.RootReference is not { } root)
        {
            yield break;
        }

        // The continuation may run on the thread that completes the read, so it does no more than
        // hand the answer to the main thread. The default scheduler is named so that the caller's
        // current one is not picked up.
        root.Child(UsersKey).GetValueAsync().ContinueWith(
            read => OnMainThread(() => OnFriendsRead(read, facebook, count)),
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
    }

    /// <summary>
    /// The host and kit are stored before the base call and the check, since the check needs the
    /// kit and its answer needs _host to reach the main thread.
    /// </summary>
    protected override void OnCreate()
    {
        _host = Host;
        _kit = _host.Online.Backend;
        base.OnCreate();
        // A duplicate instance, or one already being destroyed, starts no check and attaches no
        // authentication handlers.
        if (!IsInstanceDuplicate && !HasDestroyBeenCalled)
        {
            StartDependencyCheck();
        }
    }

    /// <summary>
    /// Push messages are subscribed to only after the panel, its label and the three texts prove to
    /// be set; a missing one is reported and ends the method early.
    /// </summary>
    protected override void OnAwakeExecuting()
    {
        if (!Exists(_authPanel) || !Exists(_authText))
        {
            GameException.LogException(this, true, "reference", "Authentication controls not properly set on '{0}'.", TypeName);
            return;
        }

        if (_logInText is null || _logOutText is null || _logFailText is null)
        {
            GameException.LogException(this, true, "reference", "Authentication messages not properly set on '{0}'.", TypeName);
            return;
        }

        SubscribeToMessaging();
    }

    /// <summary>
    /// Detaches this manager from the kit and the social network, whose events would otherwise keep
    /// calling it and hold it in memory.
    /// </summary>
    protected override void OnDestroyExecuting()
    {
        base.OnDestroyExecuting();
        UnsubscribeFromMessaging();
        // The field is used so that destruction does not fetch a kit that was never needed.
        if (_kit is not null)
        {
            _kit.Auth.StateChanged -= OnAuthStateChanged;
            _kit.Auth.IdTokenChanged -= OnAuthIdTokenChanged;
        }

        if (Factory.GetManager<FacebookManager>() is { } facebook)
        {
            facebook.OnUserLoggedInEvent -= OnUserLoggedInToFacebookEvent;
            facebook.OnUserLoggedOutEvent -= OnUserLoggedOutFromFacebookEvent;
            facebook.OnPictureFetchedEvent -= OnPictureFetchedEvent;
        }

        OnMessageReceivedEvent = null;
        _pushMessages?.Clear();
        _pushMessages = null;
    }

    protected override void OnUpdateExecuting()
    {
    }

    /// <summary>The social-network manager when the backend is available; otherwise the warning given, and none.</summary>
    private FacebookManager? SocialNetworkFor(string noDependenciesWarning)
    {
        // Unchecked counts as not available here, so signing in or out before the check has ended
        // gives the caller's warning and nothing else. The '{0}' in that warning takes the type
        // name.
        if (DependencyStatus != FirebaseDependenciesStatus.Available)
        {
            GameException.LogWarning(this, PriorityLevels.Medium, noDependenciesWarning, TypeName);
            return null;
        }

        var facebook = Factory.GetManager<FacebookManager>();
        if (facebook is null)
        {
            GameException.LogException(this, true, "reference", "There is no social-network manager for '{0}' to sign in or out with.", TypeName);
        }

        return facebook;
    }

    private void StartDependencyCheck()
    {
        DependencyStatus = FirebaseDependenciesStatus.Unchecked;
        Task<BackendDependencyStatus> check;
        try
        {
            check = Kit.CheckDependenciesAsync();
        }
        catch (Exception exception)
        {
            // An exception thrown by the call itself becomes a failed task, so
            // OnDependenciesChecked handles it just like a failure that arrives later.
            check = Task.FromException<BackendDependencyStatus>(exception);
        }

        check.ContinueWith(
            answered => OnMainThread(() => OnDependenciesChecked(answered)),
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
    }

    /// <summary>
    /// Settles the status on the main thread. Result throws for a failed or cancelled task, which
    /// sends those cases to the catch and so to Unavailable.
    /// </summary>
    private void OnDependenciesChecked(Task<BackendDependencyStatus> answered)
    {
        try
        {
            if (answered.Result == BackendDependencyStatus.Available)
            {
                GameException.LogWarning(this, PriorityLevels.Lowest, "Firebase's dependencies are valid on '{0}'.", TypeName);
                Kit.Auth.StateChanged -= OnAuthStateChanged;
                Kit.Auth.StateChanged += OnAuthStateChanged;
                Kit.Auth.IdTokenChanged -= OnAuthIdTokenChanged;
                Kit.Auth.IdTokenChanged += OnAuthIdTokenChanged;
                Kit.SetDatabaseUrl(_databaseUrl);
                // Set last, so whoever sees Available finds the handlers attached and the database
                // address given. An exception in those steps leads to Unavailable instead.
                DependencyStatus = FirebaseDependenciesStatus.Available;
            }
            else
            {
                DependencyStatus = FirebaseDependenciesStatus.Unavailable;
                GameException.LogWarning(this, PriorityLevels.High, "Firebase's dependencies could not be resolved on '{0}'.", TypeName);
            }
        }
        catch (Exception exception)
        {
            DependencyStatus = FirebaseDependenciesStatus.Unavailable;
            GameException.LogWarning(this, PriorityLevels.High, "Firebase's dependencies could not be resolved on '{0}': '{1}'.", TypeName, Innermost(exception).Message);
        }
    }

    /// <summary>
    /// Only writes a note; sign-in and sign-out are announced elsewhere. CurrentUser is read when
    /// the main thread gets to it, so the note tells the state at that moment.
    /// </summary>
    private void OnAuthStateChanged(object? sender, EventArgs arguments) => OnMainThread(() =>
    {
        if (ReferenceEquals(sender, Kit.Auth))
        {
            GameException.LogWarning(this, PriorityLevels.Low, "User logged {0} Firebase on {1}.", Kit.Auth.CurrentUser is null ? "out from" : "in on", TypeName);
        }
        else
        {
            GameException.LogWarning(this, PriorityLevels.Low, "Authentication state changed with a different Firebase instance on {0}.", TypeName);
        }
    });

    private void OnAuthIdTokenChanged(object? sender, EventArgs arguments) => OnMainThread(() =>
    {
        if (!ReferenceEquals(sender, Kit.Auth))
        {
            // A token change with no signed-in user passes both branches without a note.
            GameException.LogWarning(this, PriorityLevels.Low, "Id token changed with a different Firebase instance on {0}.", TypeName);
        }
        else if (Kit.Auth.CurrentUser is not null)
        {
            GameException.LogWarning(this, PriorityLevels.Low, "New token received for logged user on '{0}'.", TypeName);
        }
    });

    /// <summary>
    /// Second half of LogIn: trades the social network's token for a backend credential and signs
    /// in with it. What it throws on the way ends as a warning, not in the network's event.
    /// </summary>
    private void OnUserLoggedInToFacebookEvent(FacebookManager sender, SocialAccessToken? token)
    {
        try
        {
            sender.OnPictureFetchedEvent -= OnPictureFetchedEvent;
            sender.OnPictureFetchedEvent += OnPictureFetchedEvent;
            // Requested before the status test, so the picture is fetched even when the backend is
            // not available.
            sender.GetPicture(null);
            GameException.LogMessage(this, "Note", "Getting Firebase's authentication singleton on '{0}'.", TypeName);
            if (DependencyStatus != FirebaseDependenciesStatus.Available)
            {
                GameException.LogWarning(this, PriorityLevels.Medium, "Cannot authenticate user in Firebase with no dependencies on '{0}'.", TypeName);
                return;
            }

            // The token is a secret: the notes name the request, never the token.
            GameException.LogMessage(this, "Note", "Requesting Firebase's credential from the Facebook access token on '{0}'.", TypeName);
            var credential = Kit.Auth.GetCredential(token!.TokenString);
            GameException.LogMessage(this, "Note", "Signing with credentials on Firebase for provider: '{0}'.", credential.Provider);
            var signIn = Kit.Auth.SignInWithCredentialAsync(credential);
            if (signIn is null)
            {
                // A missing task has nothing to continue from, so it goes straight to the answer
                // method, which shows the failure text for it.
                OnSignInAnswered(null);
                return;
            }

            signIn.ContinueWith(
                answered => OnMainThread(() => OnSignInAnswered(answered)),
                CancellationToken.None,
                TaskContinuationOptions.ExecuteSynchronously,
                TaskScheduler.Default);
        }
        catch (Exception exception)
        {
            GameException.LogWarning(this, PriorityLevels.Low, "Firebase authentication process on '{0}' threw the following exception: '{1}'.", TypeName, exception.Message);
        }
    }

    /// <summary>
    /// Cancellation and failure are tested before Result is read, because Result would throw in
    /// both cases. Only a task that completed with a user reaches the greeting and the event.
    /// </summary>
    private void OnSignInAnswered(Task<BackendUser?>? answered)
    {
        if (answered is null)
        {
            DisplayAuthMessage(_logFailText, false);
            return;
        }

        if (answered.IsCanceled)
        {
            DisplayAuthMessage(_logFailText, false);
            GameException.LogWarning(this, PriorityLevels.Low, "Firebase authentication process on '{0}' was cancelled.", TypeName);
            return;
        }

        if (answered.IsFaulted)
        {
            DisplayAuthMessage(_logFailText, false);
            GameException.LogWarning(this, PriorityLevels.Low, "Firebase authentication process on '{0}' failed: '{1}'.", TypeName, Innermost(answered.Exception!).Message);
            return;
        }

        if (answered.Result is not { } user)
        {
            GameException.LogWarning(this, PriorityLevels.Low, "Firebase authentication process on '{0}' returned a null user.", TypeName);
            return;
        }

        StartRoutine(GreetingRoutine(RemoteGreetingWait, user.DisplayName));
        OnUserLoggedInEvent?.Invoke(this, user, false);
        GameException.LogMessage(this, "Note", "Firebase remote authentication process on '{0}' succeeded for user '{1}' with Id: '{2}'.", TypeName, LogText.Outside(user.DisplayName), LogText.Outside(user.UserId));
    }

    /// <summary>
    /// Second half of LogOut. If SignOut throws, neither the logged-out text nor the event follows;
    /// the failure is only logged.
    /// </summary>
    private void OnUserLoggedOutFromFacebookEvent(FacebookManager sender)
    {
        if (DependencyStatus != FirebaseDependenciesStatus.Available)
        {
            GameException.LogWarning(this, PriorityLevels.Medium, "Cannot log out user from Firebase with no dependencies on '{0}'.", TypeName);
            return;
        }

        try
        {
            Kit.Auth.SignOut();
            DisplayAuthMessage(_logOutText, false);
            OnUserLoggedOutEvent?.Invoke(this);
            GameException.LogMessage(this, "Note", "User successfully logged out from Firebase by '{0}'.", TypeName);
        }
        catch (Exception exception)
        {
            GameException.LogWarning(this, PriorityLevels.Low, "User failed to log out from Firebase by '{0}': '{1}'.", TypeName, exception.Message);
        }
    }

    private void OnPictureFetchedEvent(FacebookManager sender, Texture? picture)
    {
        // Each request attaches the handler anew, so it detaches here and a picture fetched later
        // for another purpose leaves the panel alone.
        sender.OnPictureFetchedEvent -= OnPictureFetchedEvent;
        // The user may have logged out while the picture was loading; showing it then would undo
        // the hiding done by the logout message.
        if (!sender.IsUserLogged)
        {
            return;
        }

        if (_authPicture is not null)
        {
            _authPicture.Texture = picture;
        }

        _authPicturePanel?.SetActive(true);
    }

    /// <summary>
    /// Waits, then greets: the text "Welcome" and the name "Ana" give "Welcome Ana!". A negative
    /// wait counts as zero.
    /// </summary>
    private IEnumerator GreetingRoutine(float wait, string? name)
    {
        yield return new WaitForSeconds(Math.Max(wait, 0f));
        // Looked up after the wait, so a language switched in the meantime is the one used.
        var entry = CurrentEntry(_logInText);
        DisplayAuthMessage(string.Format(CultureInfo.InvariantCulture, "{0} {1}!", entry?.TextToShow, name ?? string.Empty), entry?.Font, true);
    }

    /// <summary>
    /// The entry of the language in use; before the first switch of language (the device profile makes it)
    /// the default language's, so the panel never greets with an empty text.
    /// </summary>
    private static LocalizationTextSetup.LocalizedText? CurrentEntry(LocalizationTextSetup? text)
    {
        if (text?.CurrentData is { } current)
        {
            return current;
        }

        if (text?.DefaultData is not { } fallback)
        {
            return null;
        }

        // The default entry is prepared before it is returned, as the callers read its text and
        // font at once.
        text.PrepareLocalizeData(fallback);
        return fallback;
    }

    /// <summary>
    /// Fires the panel's trigger once the animator is ready, and then plays the parameter's sound
    /// if it has one.
    /// </summary>
    private IEnumerator PanelRoutine()
    {
        var animator = _authPanel;
        if (!Exists(animator))
        {
            yield break;
        }

        if (!animator.Enabled)
        {
            animator.Enabled = true;
        }

        // Rebinds once per frame until the animator is ready, since the trigger is only set after
        // that.
        while (!animator.IsInitialized)
        {
            animator.Rebind();
            yield return null;
            // The panel may have been destroyed during the frame just waited, so it is tested
            // again before the next use.
            if (!Exists(animator))
            {
                yield break;
            }
        }

        animator.SetParameter(_authParameter);
        if (_authParameter.SoundPool?.Pick(0, false) is { } clip)
        {
            Factory.GetManager<SoundManager>()?.Play(clip);
        }
    }

    /// <summary>
    /// Looks for each social friend among the backend's users and logs the matches; it returns
    /// nothing and stores nothing.
    /// </summary>
    private void OnFriendsRead(Task<DataSnapshot?> read, FacebookManager facebook, int count)
    {
        if (read.IsFaulted || read.IsCanceled)
        {
            // A cancelled read carries no exception, hence the "none" in its place.
            GameException.LogWarning(this, PriorityLevels.High, "Exception ocurred when retrieving friends on '{0}', '{1}'.", TypeName, read.Exception is { } failure ? Innermost(failure).Message : "none");
            return;
        }

        if (read.Result is not { HasChildren: true } users || count <= 0)
        {
            return;
        }

        // Each friend is compared with the users one by one until a match, so 10 friends and 200
        // users take up to 2,000 comparisons on the main thread.
        for (var index = 0; index < count; index++)
        {
            var (id, name) = facebook.GetFriendData(index);
            foreach (var user in users.Children)
            {
                // Names must match exactly, letter case included: "ana" does not find "Ana".
                // Entries whose name is missing, empty or not a string are passed over.
                if (user.HasChildren && user.HasChild(UserNameKey) && user.Child(UserNameKey).Value is string { Length: > 0 } userName && string.Equals(userName, name, StringComparison.Ordinal))
                {
                    GameException.LogWarning(this, PriorityLevels.Medium, "Found friend on '{0}' for value '{1}': '{2}'.", TypeName, LogText.Outside(id), LogText.Outside(name));
                    // Ends only the search for this friend, so one friend gives at most one note
                    // even if several users share the name.
                    break;
                }
            }
        }
    }

    /// <summary>
    /// The way back from the kit's threads for answers and events. The test for destruction sits
    /// inside the queued action, so it is made when the action runs and also catches a manager
    /// destroyed in between.
    /// </summary>
    private void OnMainThread(Action action)
    {
        void Guarded()
        {
            if (!HasDestroyBeenCalled)
            {
                action();
            }
        }

        KitAnswerDispatch.ToMainThread(_host, Guarded);
    }

    /// <summary>
    /// Tasks wrap their failures in an AggregateException with a general message; its base
    /// exception gives the log the actual cause. Other exceptions are returned as they are.
    /// </summary>
    private static Exception Innermost(Exception exception) => exception is AggregateException aggregate ? aggregate.GetBaseException() : exception;
}
