/*
 * Checks LocalSocialNetwork: how the dialog's answer decides a log-in, how long a token stays
 * valid and how initialisation fails or answers late. The network reports back through a
 * ManualKitScheduler, so callbacks wait until the test calls RunDue or Advance. The scripted
 * prompt is answered either while it is open or from answers queued beforehand.
 */
using Engine.Platform;
using Engine.Platform.Social;

namespace Engine.Tests.Platform.Social;

public sealed class LocalSocialNetworkTests
{
    [Theory]
    [InlineData(SocialLoginChoice.Accept, false, null, true)]
    [InlineData(SocialLoginChoice.Cancel, true, null, false)]
    [InlineData(SocialLoginChoice.Error, false, "The log-in dialog could not reach the network.", false)]
    public void TheDialogsAnswerDecidesTheLogIn(SocialLoginChoice choice, bool cancelled, string? error, bool loggedIn)
    {
        var scheduler = new ManualKitScheduler();
        var prompt = new ScriptedSocialLoginPrompt();
        var social = new LocalSocialNetwork(scheduler, prompt: prompt) { AnswerDelay = TimeSpan.Zero };
        SocialLoginResult? result = null;

        social.LogInWithReadPermissions(["public_profile"], r => result = r);
        Assert.True(prompt.IsOpen);
        prompt.Answer(choice);
        // Even with no delay the result goes through the scheduler, so the callback never runs
        // inside the answer itself.
        Assert.Null(result);
        scheduler.RunDue();

        Assert.Equal(new SocialLoginResult(cancelled, error), result);
        Assert.Equal(loggedIn, social.IsLoggedIn);
        // After a cancel or an error there is no token, so this passes null to Verify, which must
        // answer null.
        Assert.Equal(loggedIn, social.Verify(social.CurrentAccessToken?.TokenString) is not null);
    }

    [Fact]
    public void EachLogInIssuesANewTokenAndLogOutRevokesIt()
    {
        var scheduler = new ManualKitScheduler();
        var prompt = new ScriptedSocialLoginPrompt();
        // One queued answer for each of the two log-ins, so neither waits for a call to Answer.
        prompt.Enqueue(SocialLoginChoice.Accept, SocialLoginChoice.Accept);
        var social = new LocalSocialNetwork(scheduler, prompt: prompt) { AnswerDelay = TimeSpan.Zero };
        social.LogInWithReadPermissions(["public_profile"], _ => { });
        // The scheduler has not run, so the token must already be issued when the log-in call
        // returns.
        var first = social.CurrentAccessToken!.TokenString;
        social.LogInWithReadPermissions(["public_profile"], _ => { });
        var second = social.CurrentAccessToken!.TokenString;

        Assert.NotEqual(first, second);
        // The second log-in replaces the first token, which stops being valid although nobody
        // logged out.
        Assert.Null(social.Verify(first));
        // The token object's text must not contain the secret string, so printing it does not
        // reveal the token.
        Assert.DoesNotContain(second, social.CurrentAccessToken.ToString(), StringComparison.Ordinal);

        social.LogOut();
        Assert.Null(social.Verify(second));
    }

    [Fact]
    public void AnInitialisationThatIsMadeToFailThrowsAndTheNextOneAnswersLater()
    {
        var scheduler = new ManualKitScheduler();
        // The first Init uses up the one failure and throws; the second gets the one-second delay.
        var social = new LocalSocialNetwork(scheduler) { InitFailures = 1, InitDelay = TimeSpan.FromSeconds(1) };
        var answered = 0;

        Assert.Throws<InvalidOperationException>(() => social.Init(() => answered++));
        social.Init(() => answered++);
        // Half the delay must bring no answer. The next half second reaches exactly one second,
        // which already counts as due.
        scheduler.Advance(TimeSpan.FromSeconds(0.5));
        Assert.Equal(0, answered);
        scheduler.Advance(TimeSpan.FromSeconds(0.5));

        // Both calls share this counter, so 1 also shows that the failed attempt did not answer
        // later.
        Assert.Equal(1, answered);
        Assert.True(social.IsInitialized);
    }
}
