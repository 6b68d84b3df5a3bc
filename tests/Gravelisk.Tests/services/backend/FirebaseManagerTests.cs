/*
 * Checks the backend manager's dependency check, sign-in, restored sign-in, sign-out and friends
 * lookup. Sign-in runs in stages: the dependency check must have answered, then the social network
 * logs in, and then the backend signs in and raises the event, with the panel's greeting following
 * after a wait. Tests release each stage through the rig and look at the state in between. The
 * flag in the logged-in event tells a restored sign-in, true, from a remote one, false.
 */
using Engine.Platform.Backend;
using Engine.Platform.Social;
using Orvandel.Core;

namespace Gravelisk.Tests.Services.Backend;

public sealed class FirebaseManagerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each gets its own folder.
    /// Only the restore test passes it to a rig, hence the existence check in Dispose.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "gravelisk-backend-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    /// <summary>
    /// The third row shows that a failure outweighs the Available answer: the status becomes
    /// Unavailable and the failure's text joins the log line. The database address is set only when
    /// the answer is Available and nothing failed.
    /// </summary>
    [Theory]
    [InlineData(BackendDependencyStatus.Available, null, FirebaseManager.FirebaseDependenciesStatus.Available, "Firebase's dependencies are valid on 'FirebaseManager'.")]
    [InlineData(BackendDependencyStatus.UnavailableMissing, null, FirebaseManager.FirebaseDependenciesStatus.Unavailable, "Firebase's dependencies could not be resolved on 'FirebaseManager'.")]
    [InlineData(BackendDependencyStatus.Available, "no kit here", FirebaseManager.FirebaseDependenciesStatus.Unavailable, "Firebase's dependencies could not be resolved on 'FirebaseManager': 'no kit here'.")]
    public void TheDependencyCheckSetsTheStatusOnceItAnswers(BackendDependencyStatus answer, string? failure, FirebaseManager.FirebaseDependenciesStatus expected, string line)
    {
        using var rig = new ServicesRig(setUp: r =>
        {
            r.Backend.DependencyAnswer = answer;
            r.Backend.DependencyFailure = failure is null ? null : new InvalidOperationException(failure);
        });
        // The kit has been asked but its answer is still held in the scheduler, so the status
        // cannot have changed yet.
        Assert.Equal(FirebaseManager.FirebaseDependenciesStatus.Unchecked, rig.Firebase.DependencyStatus);

        rig.Answer();

        Assert.Equal(expected, rig.Firebase.DependencyStatus);
        Assert.True(rig.Logged(line));
        Assert.Equal(answer == BackendDependencyStatus.Available && failure is null ? "https://gravelisk-local.invalid/" : null, rig.Backend.DatabaseUrl);
    }

    [Fact]
    public void SignInBeforeTheCheckHasAnsweredStartsNothing()
    {
        using var rig = new ServicesRig(setUp: r => r.Backend.DependencyNeverAnswers = true);

        rig.Firebase.LogIn();
        rig.Answer();

        Assert.True(rig.Logged("Cannot start login process of user in Firebase with no dependencies on 'FirebaseManager'."));
        // No dialog was opened, so sign-in stopped at the dependency check, before it reached the
        // social network.
        Assert.Equal(0, rig.LoginPrompt.AskCount);
    }

    /// <summary>
    /// A null user is the odd case: it is logged, but the panel keeps its empty text and stays
    /// hidden, while the other failures show the failure text. NoAnswer has no expected log line,
    /// so that check is skipped for it.
    /// </summary>
    [Theory]
    [InlineData(BackendSignInOutcome.Checked, true, "Welcome, Lantern Keeper!", "Firebase remote authentication process on 'FirebaseManager' succeeded for user 'Lantern Keeper'")]
    [InlineData(BackendSignInOutcome.Cancelled, false, ServicesRig.Failure, "Firebase authentication process on 'FirebaseManager' was cancelled.")]
    [InlineData(BackendSignInOutcome.Faulted, false, ServicesRig.Failure, "Firebase authentication process on 'FirebaseManager' failed: 'The backend refused the sign-in.'.")]
    [InlineData(BackendSignInOutcome.NullUser, false, "", "Firebase authentication process on 'FirebaseManager' returned a null user.")]
    [InlineData(BackendSignInOutcome.NoAnswer, false, ServicesRig.Failure, null)]
    public void EachSignInAnswerShowsItsTextAndOnlyAUserRaisesTheEvent(BackendSignInOutcome outcome, bool raises, string panelText, string? line)
    {
        using var rig = new ServicesRig(setUp: r => r.Backend.SignInOutcome = outcome);
        rig.StartKits();
        var raised = new List<bool>();
        rig.Firebase.OnUserLoggedInEvent += (_, _, cached) => raised.Add(cached);
        rig.LoginPrompt.Enqueue(SocialLoginChoice.Accept);

        rig.Firebase.LogIn();
        rig.Answer();
        // Long enough for the quarter-second wait before a remote greeting, and for the panel's
        // animation to reach "Shown".
        rig.Seconds(0.3);

        Assert.Equal(raises ? [false] : [], raised);
        Assert.Equal(panelText, rig.PanelText.Text);
        Assert.Equal(panelText.Length > 0, rig.PanelShown);
        if (line is not null)
        {
            Assert.True(rig.Logged(line), line);
        }
    }

    [Fact]
    public void TheGreetingOfARemoteSignInComesAQuarterSecondAfterTheAnswer()
    {
        using var rig = new ServicesRig();
        rig.StartKits();
        rig.LoginPrompt.Enqueue(SocialLoginChoice.Accept);

        rig.Firebase.LogIn();
        rig.Answer();
        // The wait of a quarter second is 15 frames: after 12 frames the text is still empty, and
        // after 6 more, 18 in all, the greeting is there.
        rig.Seconds(0.2);
        Assert.Equal(string.Empty, rig.PanelText.Text);
        rig.Seconds(0.1);

        Assert.Equal("Welcome, Lantern Keeper!", rig.PanelText.Text);
    }

    [Fact]
    public void SignInWithASocialUserAlreadyLoggedInSkipsTheSocialLogIn()
    {
        using var rig = new ServicesRig();
        rig.StartKits();
        rig.LogInToSocialNetwork();
        BackendUser? signedIn = null;
        rig.Firebase.OnUserLoggedInEvent += (_, user, _) => signedIn = user;

        rig.Firebase.LogIn();
        rig.Answer();

        // The single dialog is the one opened by LogInToSocialNetwork. The manager's own sign-in
        // found the social user and went straight to the backend.
        Assert.Equal(1, rig.LoginPrompt.AskCount);
        Assert.True(rig.Logged("User is already logged into Facebook as '4631000000000001'"));
        Assert.NotNull(signedIn);
        Assert.Same(signedIn, rig.Firebase.LoggedUser);
    }

    [Fact]
    public void ASignInAnsweredOnAKitThreadRaisesItsEventOnTheMainThreadAtTheNextFrame()
    {
        using var rig = new ServicesRig();
        rig.StartKits();
        rig.LoginPrompt.Enqueue(SocialLoginChoice.Accept);
        var threads = new List<int>();
        rig.Firebase.OnUserLoggedInEvent += (_, _, _) => threads.Add(Environment.CurrentManagedThreadId);

        rig.Firebase.LogIn();
        // Two rounds are needed because sign-in has two answers. The first run on the worker
        // answers the social login, and the frame after it lets the main thread go on to the
        // backend; the second run answers that sign-in. The event then still waits for one more
        // frame, as the empty list shows.
        rig.Scheduler.RunDueOnWorker();
        rig.Frames(1);
        rig.Scheduler.RunDueOnWorker();
        Assert.Empty(threads);
        rig.Frames(1);

        Assert.Equal([Environment.CurrentManagedThreadId], threads);
    }

    [Fact]
    public void TheNextStartRestoresTheSignInAndGreetsAfterTheWait()
    {
        // The first rig must be disposed before the second opens the same folder, both to end its
        // host and to clear the static Facebook flag, so that the second behaves like a fresh
        // start.
        using (var first = new ServicesRig(_folder))
        {
            first.StartKits();
            first.LoginPrompt.Enqueue(SocialLoginChoice.Accept);
            first.Firebase.LogIn();
            first.Answer();
        }

        using var rig = new ServicesRig(_folder);
        var raised = new List<bool>();
        rig.Firebase.OnUserLoggedInEvent += (_, _, cached) => raised.Add(cached);
        rig.Firebase.StartRoutine(rig.Firebase.TryToGetLoggedUserCoroutine());
        // The coroutine starts before any kit has answered; these frames show that it waits
        // instead of giving up.
        rig.Frames(3);
        Assert.Empty(raised);

        rig.StartKits();
        Assert.Equal([true], raised);
        Assert.Contains(rig.Social.GraphQueries, query => query.Contains("/picture", StringComparison.Ordinal));
        // A restored sign-in greets later than a remote one: nothing after 1.8 seconds, the text
        // by 2.1 seconds.
        rig.Seconds(1.8);
        Assert.Equal(string.Empty, rig.PanelText.Text);
        rig.Seconds(0.3);
        Assert.Equal("Welcome, Lantern Keeper!", rig.PanelText.Text);
        Assert.True(rig.Logged("Firebase local authentication process on 'FirebaseManager' succeeded"));
    }

    [Fact]
    public void WithTheBackendUnavailableTheCachedSignInEndsAfterItsFirstFrame()
    {
        using var rig = new ServicesRig(setUp: r => r.Backend.DependencyAnswer = BackendDependencyStatus.UnavailableOther);
        // The status must be settled as Unavailable before the coroutine starts; while it is
        // unchecked, the coroutine would go on waiting.
        rig.Answer();

        var routine = rig.Firebase.StartRoutine(rig.Firebase.TryToGetLoggedUserCoroutine());
        rig.Frames(1);

        Assert.True(routine.IsDone);
        Assert.True(rig.Logged("No user logged on Firebase on 'FirebaseManager'."));
    }

    [Fact]
    public void WithoutASocialNetworkManagerSignInAndSignOutAreReportedNotBroken()
    {
        using var rig = new ServicesRig(withSocialManager: false);
        // The dependency check has to pass first, or LogIn would stop there with a different
        // message. LogIn and LogOut then log the missing manager once each, which makes the two
        // lines.
        rig.Answer();

        rig.Firebase.LogIn();
        rig.Firebase.LogOut();
        rig.Frames();

        Assert.Equal(2, rig.LoggedCount("There is no social-network manager for 'FirebaseManager' to sign in or out with."));
    }

    /// <summary>
    /// Values outside the range are moved to the nearer limit, 7 to 5 and -1 to 0, while 3.5 is
    /// kept as it is.
    /// </summary>
    [Theory]
    [InlineData(7f, 5f)]
    [InlineData(-1f, 0f)]
    [InlineData(3.5f, 3.5f)]
    public void TheGreetingWaitIsKeptBetweenZeroAndFiveSeconds(float set, float stored)
    {
        using var rig = new ServicesRig();
        rig.Firebase.WaitToDisplayAuthMessage = set;
        Assert.Equal(stored, rig.Firebase.WaitToDisplayAuthMessage);
    }

    [Fact]
    public void SignOutShowsItsTextHidesThePictureAndRaisesTheEvent()
    {
        using var rig = new ServicesRig();
        rig.StartKits();
        rig.LoginPrompt.Enqueue(SocialLoginChoice.Accept);
        rig.Firebase.LogIn();
        rig.Answer();
        // Checked before signing out, so that the hidden panel and null texture below prove a
        // change rather than a picture that never arrived.
        Assert.True(rig.PicturePanel.ActiveSelf);
        Assert.NotNull(rig.Picture.Texture);
        var loggedOut = 0;
        rig.Firebase.OnUserLoggedOutEvent += _ => loggedOut++;

        rig.Firebase.LogOut();
        rig.Answer();

        Assert.Equal(1, loggedOut);
        Assert.Null(rig.Firebase.LoggedUser);
        // No frame is stepped after Answer, so unlike the greeting, the farewell text appears
        // without a wait.
        Assert.Equal(ServicesRig.Farewell, rig.PanelText.Text);
        Assert.False(rig.PicturePanel.ActiveSelf);
        Assert.Null(rig.Picture.Texture);
    }

    [Fact]
    public void AMissingPanelIsReportedAndLeavesPushMessagesUnheard()
    {
        using var rig = new ServicesRig(withPanel: false);
        rig.Answer();

        // A "false" mark is valid and would normally be cached, so the count of zero means the
        // manager was not listening to messages.
        rig.Backend.LocalMessaging.Deliver(new PushMessage { NotificationOpened = true, Data = new Dictionary<string, string> { ["gk_pm_strict"] = "false" } });
        rig.Answer();

        Assert.True(rig.Logged("Authentication controls not properly set on 'FirebaseManager'."));
        Assert.Equal(0, rig.Firebase.MessageCount);
    }

    [Fact]
    public void TheFriendsLookupFindsAFriendByTheUserNameAlone()
    {
        using var rig = new ServicesRig();
        rig.StartKits();
        rig.LoginPrompt.Enqueue(SocialLoginChoice.Accept);
        rig.Firebase.LogIn();
        rig.Answer();
        // The seeded user holds no social network id, so the user name is the only thing a friend
        // can be matched by. Friend 77 has no matching name and must leave no line.
        rig.Backend.LocalDatabase.Seed("users/other-uid", new Dictionary<string, object?> { ["username"] = "Moth Mallow", ["player"] = "c2VjcmV0" });
        rig.Social.FriendsAnswer = """{"data":[{"id":"77","name":"Nobody Here"},{"id":"78","name":"Moth Mallow"}]}""";

        rig.Firebase.StartRoutine(rig.Firebase.GetFriendsCoroutine());
        // The lookup asks twice: the first Answer releases the friends list, the frames let the
        // coroutine query the database for those names, and the second Answer releases the
        // results.
        rig.Frames(1);
        rig.Answer();
        rig.Frames(2);
        rig.Answer();

        Assert.True(rig.Logged("Found friend on 'FirebaseManager' for value '78': 'Moth Mallow'."));
        Assert.Equal(1, rig.LoggedCount("Found friend on"));
    }
}
