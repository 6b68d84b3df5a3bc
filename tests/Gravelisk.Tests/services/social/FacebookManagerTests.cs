/*
 * Checks the Facebook manager against a simulated social network: start-up and retry timing, login
 * notes, pictures, friends, posts and the store link. Time passes only through Frames and Seconds,
 * and a network reply arrives only with Answer(), so a test can look at the state between request
 * and reply. StartKits gets the kit running and LogInToSocialNetwork adds a user; LoggedIn does
 * both for tests that need them. Results are read from the manager, from the log and from the
 * calls and posts that rig.Social has recorded.
 */
using Engine.Platform.Social;
using Orvandel.Core;

namespace Gravelisk.Tests.Services.Social;

public sealed class FacebookManagerTests
{
    [Fact]
    public void TheKitIsFirstInitialisedATenthOfASecondAfterCreation()
    {
        using var rig = new ServicesRig();
        // Four frames must fall short of the 0.1 second delay and eight must pass it: at 60 frames
        // a second that is about 0.07 and 0.13 seconds.
        rig.Frames(4);
        Assert.Equal(0, rig.Social.InitCalls);

        rig.Frames(4);
        rig.Answer();
        rig.Frames();

        Assert.Equal(1, rig.Social.InitCalls);
        Assert.Equal(1, rig.Social.ActivationCount);
        Assert.True(rig.Logged("Facebook Services successfully initialized by FacebookManager ..."));
    }

    [Fact]
    public void AKitThatThrowsIsTriedAgainTenSecondsLater()
    {
        // The failure is passed in through setUp so that it is in place before the first attempt,
        // which the manager makes by itself.
        using var rig = new ServicesRig(setUp: r => r.Social.InitFailures = 1);
        rig.Seconds(0.2);
        Assert.Equal(1, rig.Social.InitCalls);
        Assert.True(rig.Logged("Facebook Services failed to initialize by FacebookManager: 'The social network's kit could not start.'."));

        // The first attempt comes about 0.1 second after creation, so the retry is due near 10.1.
        // The clock now stands at 10.0, still one call; the next 0.3 seconds carry it past.
        rig.Seconds(9.8);
        Assert.Equal(1, rig.Social.InitCalls);
        rig.Seconds(0.3);

        Assert.Equal(2, rig.Social.InitCalls);
    }

    [Fact]
    public void AResumeActivatesTheAppAgainATenthOfASecondLater()
    {
        using var rig = new ServicesRig();
        rig.StartKits();
        // Two idle seconds show that activation does not repeat by itself, so the second one below
        // is owed to the resume.
        rig.Seconds(2);
        Assert.Equal(1, rig.Social.ActivationCount);

        rig.Framework.Host.SetPaused(true);
        rig.Frames();
        rig.Framework.Host.SetPaused(false);
        rig.Seconds(0.2);

        Assert.Equal(2, rig.Social.ActivationCount);
        // A resume only activates the app again; the kit must not be initialised a second time.
        Assert.Equal(1, rig.Social.InitCalls);
        Assert.True(rig.Logged("Resuming Facebook Services with FacebookManager from application pause ..."));
    }

    /// <summary>
    /// The flag chooses between 'already' and 'successfully' logged in. One permission must show no
    /// ' | ' at all, and two must show exactly one between them.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { "public_profile" }, "User is already logged into Facebook as '4631000000000001' on 'FacebookManager' with permissions: 'public_profile'.")]
    [InlineData(true, new[] { "public_profile", "user_friends" }, "User successfully logged into Facebook as '4631000000000001' on 'FacebookManager' with permissions: 'public_profile | user_friends'.")]
    public void TheAccessNoteJoinsThePermissionsWithoutATrailingSeparator(bool asNew, string[] permissions, string line)
    {
        using var rig = new ServicesRig();
        rig.StartKits();
        rig.LoginPrompt.Enqueue(SocialLoginChoice.Accept);
        // Logs in on the network itself with an empty callback, so the note comes from the
        // LogAccessResult call below.
        rig.Social.LogInWithReadPermissions(permissions, _ => { });
        rig.Answer();

        rig.Facebook.LogAccessResult(asNew);

        Assert.True(rig.Logged(line), line);
    }

    [Fact]
    public void APictureWithoutAUserIdIsTheLoggedUsersOwn()
    {
        using var rig = LoggedIn();
        Engine.Rendering.Texture? picture = null;
        rig.Facebook.OnPictureFetchedEvent += (_, texture) => picture = texture;

        rig.Facebook.GetPicture(null);
        rig.Answer();

        // A null user id turns into 'me' in the query. The last query is taken because logging in
        // may have sent others before it.
        Assert.Equal("/me/picture?type=square&height=256&width=256&redirect=true", rig.Social.GraphQueries[^1]);
        Assert.NotNull(picture);
        Assert.Equal(256, picture.Width);
    }

    /// <summary>
    /// A null entry is skipped, but a number, a missing name, a numeric id or a repeated id stops
    /// the reading: the entries before it stay and the 'fetched' line is not logged. If the answer
    /// has no list under 'data', the old table stays as it was. An empty list is valid and does
    /// clear it.
    /// </summary>
    [Theory]
    [InlineData("""{"data":[]}""", "", true)]
    [InlineData("""{"data":[{"id":"1","name":"Ash"},null,{"id":"2","name":"Bram"}]}""", "1:Ash,2:Bram", true)]
    [InlineData("""{"data":[{"id":"1","name":"Ash"},7,{"id":"2","name":"Bram"}]}""", "1:Ash", false)]
    [InlineData("""{"data":[{"id":"1","name":"Ash"},{"id":"2"}]}""", "1:Ash", false)]
    [InlineData("""{"data":[{"id":"1","name":"Ash"},{"id":3,"name":"Cole"}]}""", "1:Ash", false)]
    [InlineData("""{"data":[{"id":"1","name":"Ash"},{"id":"1","name":"Again"}]}""", "1:Ash", false)]
    [InlineData("""{"data":{"id":"1","name":"Ash"}}""", "9:Old", false)]
    [InlineData("""[{"id":"1","name":"Ash"}]""", "9:Old", false)]
    [InlineData("""not json""", "9:Old", false)]
    public void TheFriendsAnswerIsReadUntilItsFirstMalformedEntry(string answer, string expected, bool logsFetched)
    {
        using var rig = LoggedIn();
        // Fills the table with a known friend first, so '9:Old' afterwards means untouched and an
        // empty text means cleared.
        rig.Social.FriendsAnswer = """{"data":[{"id":"9","name":"Old"}]}""";
        rig.Facebook.GetFriends();
        rig.Answer();
        // The first fetch has logged its own line, so the check below looks for one more than this
        // count.
        var before = rig.LoggedCount("friends fetched on 'FacebookManager'");

        rig.Social.FriendsAnswer = answer;
        rig.Facebook.GetFriends();
        Assert.True(rig.Facebook.IsFetchingFriends);
        rig.Answer();

        var friends = Enumerable.Range(0, rig.Facebook.FriendCount).Select(i => rig.Facebook.GetFriendData(i)).Select(f => $"{f.Id}:{f.Name}");
        Assert.Equal(expected, string.Join(',', friends));
        Assert.Equal(logsFetched ? before + 1 : before, rig.LoggedCount("friends fetched on 'FacebookManager'"));
        // The flag must drop after a malformed answer too.
        Assert.False(rig.Facebook.IsFetchingFriends);
    }

    [Fact]
    public void AFailedFriendsAnswerLeavesTheTableAndIndexesOutsideItAnswerEmpty()
    {
        using var rig = LoggedIn();
        rig.Social.FriendsAnswer = """{"data":[{"id":"9","name":"Old"}]}""";
        rig.Facebook.GetFriends();
        rig.Answer();

        // A network error differs from a malformed answer: there is nothing to read, and the
        // earlier friend must remain.
        rig.Social.GraphError = "the network is down";
        rig.Facebook.GetFriends();
        rig.Answer();

        Assert.Equal(1, rig.Facebook.FriendCount);
        // Both sides of the valid range 0 to FriendCount - 1 are tried; each gives a pair of empty
        // texts, not an exception.
        Assert.Equal((string.Empty, string.Empty), rig.Facebook.GetFriendData(-1));
        Assert.Equal((string.Empty, string.Empty), rig.Facebook.GetFriendData(rig.Facebook.FriendCount));
        Assert.False(rig.Facebook.IsFetchingFriends);
    }

    [Fact]
    public void LogOutRaisesItsEventEvenWithNobodyLoggedIn()
    {
        using var rig = new ServicesRig();
        var raised = 0;
        rig.Facebook.OnUserLoggedOutEvent += _ => raised++;

        // No Answer() follows: the event must be raised within the call itself.
        rig.Facebook.LogOut();

        Assert.Equal(1, raised);
    }

    [Fact]
    public void SharesRequestsAndInvitesNeedAUserAndCarryTheGamesTexts()
    {
        using var rig = new ServicesRig();
        rig.StartKits();
        var answers = 0;
        // Without a user the share is dropped: nothing is posted and its callback is never called,
        // so the total at the end is 1 and not 2.
        rig.Facebook.ShareOnWall(_ => answers++);
        rig.Answer();
        Assert.Empty(rig.Social.Posts);
        Assert.Equal(0, answers);

        rig.LogInToSocialNetwork();
        // Set directly because this rig has no game manager to supply the link.
        rig.Facebook._graveliskUrl = new Uri("https://store.invalid/gravelisk");
        rig.Facebook.ShareOnWall(_ => answers++);
        rig.Facebook.RequestInstallation(null);
        rig.Facebook.InviteToPlay(null);
        rig.Answer();

        Assert.Equal(1, answers);
        // The posts are compared in call order. The share carries link, texts and picture, the
        // request only title and message, the invite only link and picture.
        Assert.Equal(
            [
                new SocialPost("share", "https://store.invalid/gravelisk", "Check this game out!", "I really enjoy playing this game!", "https://gravelisk.invalid/icon-512.png"),
                new SocialPost("request", null, "Gravelisk", "Hey! Come and play this awesome game!", null),
                new SocialPost("invite", "https://store.invalid/gravelisk", null, null, "https://gravelisk.invalid/icon-512.png"),
            ],
            rig.Social.Posts);
    }

    /// <summary>
    /// A missing link is accepted silently, whereas a text that is no address, or an address with
    /// the file scheme, is dropped and logged once.
    /// </summary>
    [Theory]
    [InlineData("https://store.invalid/gravelisk", "https://store.invalid/gravelisk", false)]
    [InlineData(null, null, false)]
    [InlineData("gravelisk store", null, true)]
    [InlineData("file:///etc/passwd", null, true)]
    public void TheStoreLinkIsTakenFromTheGameManagersSetupOnceTheGameManagerRuns(string? entry, string? link, bool told)
    {
        using var rig = new ServicesRig();
        rig.Seconds(1);
        // A full second without a game manager must leave the link empty, so the value below can
        // only come from the one added next.
        Assert.Null(rig.Facebook.StoreUrl);

        rig.Framework.Add<LinksManager>("GameManager", m => m.StoreLink = entry);
        rig.Frames(3);

        Assert.Equal(link, rig.Facebook.StoreUrl?.AbsoluteUri);
        Assert.Equal(told ? 1 : 0, rig.LoggedCount("of the services setup is no web address on 'FacebookManager'."));
    }

    /// <summary>
    /// Plays the game manager's part as the source of links. It is added under the name
    /// "GameManager" and answers only for the store link's id, so a request for any other id gets
    /// null.
    /// </summary>
    private sealed class LinksManager : ManagerBase<LinksManager>, IGameLinkSource
    {
        public string? StoreLink { get; set; }

        public string? GetGameUrl(string id) => id == FacebookManager.StoreLinkId ? StoreLink : null;

        protected override void OnAwakeExecuting()
        {
        }

        protected override void OnUpdateExecuting()
        {
        }
    }

    /// <summary>
    /// The caller owns the returned rig and must dispose it.
    /// </summary>
    private static ServicesRig LoggedIn()
    {
        var rig = new ServicesRig();
        rig.StartKits();
        rig.LogInToSocialNetwork();
        Assert.True(rig.Facebook.IsUserLogged);
        return rig;
    }
}
