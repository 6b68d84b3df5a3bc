/*
 * Checks what the backend manager does with incoming push messages, the device token and analytics
 * events. A message passes through the local messaging kit to the manager, which logs it and, if
 * its mark allows, caches it and raises an event; GetMessages then reads or empties that cache.
 * Events go straight to the analytics kit once the dependency check has answered. Most tests begin
 * with Started, which releases that check.
 */
using Engine.Platform.Backend;

namespace Gravelisk.Tests.Services.Backend;

public sealed class FirebaseMessagesTests
{
    /// <summary>
    /// The gifts are the same in each row, so only the mark and the tap decide. Case and
    /// surrounding spaces do not matter: " true " counts as a true mark and is refused only because
    /// it was not tapped. A "false" mark is cached either way, "yes" is no valid mark, and a
    /// missing mark makes the structure invalid.
    /// </summary>
    [Theory]
    [InlineData("TRUE", true, true, "Full message received on 'FirebaseManager' and added to the cache.")]
    [InlineData(" true ", false, false, "Received a full message on 'FirebaseManager' that was not tapped to open.")]
    [InlineData("false", false, true, "Full message received on 'FirebaseManager' and added to the cache.")]
    [InlineData("False", true, true, "Full message received on 'FirebaseManager' and added to the cache.")]
    [InlineData("yes", true, false, "Received a full message on 'FirebaseManager' with no valid mark.")]
    [InlineData(null, true, false, "Received a full message on 'FirebaseManager' with invalid strcture.")]
    public void OnlyAValidMarkCachesAMessageAndATrueMarkOnlyWhenTapped(string? mark, bool tapped, bool cached, string line)
    {
        using var rig = Started();
        var data = new Dictionary<string, string> { ["gk_pm_gifts"] = "c:50;b:3" };
        // For the null row the key is left out altogether, rather than stored with an empty value.
        if (mark is not null)
        {
            data["gk_pm_strict"] = mark;
        }

        var raised = 0;
        rig.Firebase.OnMessageReceivedEvent += (_, _) => raised++;
        rig.Backend.LocalMessaging.Deliver(new PushMessage { NotificationOpened = tapped, Data = data });
        rig.Answer();

        Assert.Equal(cached ? 1 : 0, rig.Firebase.MessageCount);
        Assert.Equal(cached ? 1 : 0, raised);
        Assert.True(rig.Logged(line), line);
        Assert.True(rig.Logged($"PushMessage opened '{(tapped ? "True" : "False")}' with link ''."));
    }

    /// <summary>
    /// The log quotes the error's description, not its code. The last row carries a description
    /// too, but with a null Error it is treated as a standard message, since its data is empty.
    /// </summary>
    [Theory]
    [InlineData(false, null, "Received a null push message on 'FirebaseManager'.")]
    [InlineData(true, "blocked", "Received a push message on 'FirebaseManager' with error: 'the sender is blocked'.")]
    [InlineData(true, null, "Received a standard message on 'FirebaseManager'.")]
    public void EmptyFailedAndPlainMessagesOnlyLog(bool hasMessage, string? error, string line)
    {
        using var rig = Started();

        rig.Backend.LocalMessaging.Deliver(hasMessage ? new PushMessage { Error = error, ErrorDescription = "the sender is blocked", Data = new Dictionary<string, string>() } : null);
        rig.Answer();

        Assert.Equal(0, rig.Firebase.MessageCount);
        Assert.True(rig.Logged(line), line);
    }

    [Fact]
    public void AFlushHandsTheMessagesOverOnceAndAPeekEveryTime()
    {
        using var rig = Started();
        // An empty cache gives null rather than an empty list, both before the first message and
        // after a flush; callers have to allow for that.
        Assert.Null(rig.Firebase.GetMessages(false));
        var first = Marked("c:10");
        var second = Marked("b:5");
        rig.Backend.LocalMessaging.Deliver(first);
        rig.Backend.LocalMessaging.Deliver(second);
        rig.Answer();

        Assert.Equal([first, second], rig.Firebase.GetMessages(false));
        Assert.Equal([first, second], rig.Firebase.GetMessages(false));
        // Passing true still returns both messages, but empties the cache, so the next call gives
        // null.
        Assert.Equal([first, second], rig.Firebase.GetMessages(true));
        Assert.Null(rig.Firebase.GetMessages(true));
        Assert.Equal(0, rig.Firebase.MessageCount);
    }

    [Fact]
    public void TheDeviceTokenIsHeardButNeverWritten()
    {
        using var rig = Started();
        string? token = null;
        // The test listens to the kit itself to learn the token's value, which it needs in order
        // to search the log for it.
        rig.Backend.LocalMessaging.TokenReceived += t => token = t;
        // The token is not due at once, so the scheduler's clock has to move; Answer alone is not
        // used here to bring it.
        rig.Scheduler.Advance(TimeSpan.FromSeconds(1));

        Assert.NotNull(token);
        Assert.True(rig.Logged("A notification token was received on 'FirebaseManager'."));
        Assert.DoesNotContain(rig.Framework.AllLines, line => line.Contains(token, StringComparison.Ordinal));
    }

    [Fact]
    public void EventsWaitForTheBackendAndGoOutUnchangedOnceItIsThere()
    {
        using var rig = new ServicesRig();

        // An event logged before the dependency check has answered is dropped, not kept for later:
        // the final list holds only the two sent afterwards, with coins_chest and no coins_bag.
        rig.Firebase.LogEvent("ad_completed", "rewarded", "coins_bag");
        Assert.True(rig.Logged("Cannot log event in Firebase with no dependencies on 'FirebaseManager'."));
        Assert.Empty(rig.Backend.LocalAnalytics.Events);

        rig.Answer();
        rig.Firebase.LogEvent("ad_completed", "rewarded", "coins_chest");
        rig.Firebase.LogEvent("level", "id", 12L);

        Assert.Equal(["ad_completed", "level"], rig.Backend.LocalAnalytics.Events.Select(e => e.Name));
        Assert.Equal(new BackendParameter("rewarded", "coins_chest"), rig.Backend.LocalAnalytics.Events[0].Parameters.Single());
        Assert.Equal(new BackendParameter("id", 12L), rig.Backend.LocalAnalytics.Events[1].Parameters.Single());
    }

    [Fact]
    public void AFailingKitIsLoggedWithPlaceholdersAndTheCallerGoesOn()
    {
        using var rig = Started();
        rig.Backend.LocalAnalytics.Failure = new InvalidOperationException("offline");

        // The cast picks the overload that takes a text value. Its null name, parameter and value
        // each appear in the log as a placeholder.
        rig.Firebase.LogEvent(null, null, (string?)null);
        rig.Firebase.LogEvent("score", "points", 2.5);
        // The overload taking a list of parameters logs only the failure, without the event's name
        // or values.
        rig.Firebase.LogEvent("bundle", [new BackendParameter("a", 1)]);

        Assert.True(rig.Logged("Cannot log event to Firebase on 'FirebaseManager': 'offline' ('no name': 'no parameter', 'no value')."));
        Assert.True(rig.Logged("Cannot log event to Firebase on 'FirebaseManager': 'offline' ('score': 'points', '2.5')."));
        Assert.True(rig.Logged("Cannot log event to Firebase on 'FirebaseManager': 'offline'."));
    }

    /// <summary>
    /// Uses the "false" mark because such a message is cached without having been tapped.
    /// </summary>
    private static PushMessage Marked(string gifts) => new() { Data = new Dictionary<string, string> { ["gk_pm_strict"] = "false", ["gk_pm_gifts"] = gifts } };

    /// <summary>
    /// Releasing the dependency check is enough for messages and events, so no frames are stepped
    /// and nobody is signed in. The caller disposes the rig.
    /// </summary>
    private static ServicesRig Started()
    {
        var rig = new ServicesRig();
        rig.Answer();
        return rig;
    }
}
