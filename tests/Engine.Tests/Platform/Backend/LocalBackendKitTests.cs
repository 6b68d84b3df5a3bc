/*
 * Checks the local backend's sign-in against the local social network, and how users and sessions
 * outlive a restart or a damaged file. Answers arrive through a ManualKitScheduler: a request is
 * only queued, and RunDue completes it, so RunDue must come before a token is read or a task is
 * awaited. A restart is played by building a second LocalBackendKit on the same temporary folder.
 * SignedIn prepares the common starting point of a social login followed by a backend sign-in.
 */
using Engine.Platform;
using Engine.Platform.Backend;
using Engine.Platform.Social;

namespace Engine.Tests.Platform.Backend;

/// <summary>
/// File.GetUnixFileMode, used below, is not supported on Windows, so the class is marked
/// accordingly.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class LocalBackendKitTests
{
    [Fact]
    public async Task OnlyATokenTheSocialNetworkIssuedSignsIn()
    {
        var scheduler = new ManualKitScheduler();
        var social = new LocalSocialNetwork(scheduler, prompt: Accepting()) { AnswerDelay = TimeSpan.Zero };
        var kit = new LocalBackendKit(scheduler, social) { SignInDelay = TimeSpan.Zero };
        social.LogInWithReadPermissions(["public_profile"], _ => { });
        scheduler.RunDue();

        // Three sign-ins are queued and then answered together: an invented token, a real token
        // under another provider name, and the real token under the right one. Both the provider
        // and the token have to match.
        var forged = kit.Auth.SignInWithCredentialAsync(kit.Auth.GetCredential("made-up"))!;
        var otherProvider = kit.Auth.SignInWithCredentialAsync(new BackendCredential("password", social.CurrentAccessToken!.TokenString))!;
        var real = kit.Auth.SignInWithCredentialAsync(kit.Auth.GetCredential(social.CurrentAccessToken!.TokenString))!;
        scheduler.RunDue();

        // The failed tasks are inspected and not awaited, because awaiting them would throw here.
        Assert.True(forged.IsFaulted);
        Assert.True(otherProvider.IsFaulted);
        var user = (await real)!;
        Assert.Equal("Lantern Keeper", user.DisplayName);
        Assert.Contains(LocalSocialNetwork.LocalUserId, user.PhotoUrl!.AbsoluteUri, StringComparison.Ordinal);
        Assert.Same(user, kit.Auth.CurrentUser);
    }

    [Fact]
    public async Task TheSameSocialUserIsTheSameBackendUserAfterARestart()
    {
        using var folder = new TempFolder();
        var (scheduler, social, kit, signIn) = SignedIn(folder);

        // Nobody signs in on this kit, so the user it reports can only come from what was kept in
        // the folder.
        var restarted = new LocalBackendKit(scheduler, new LocalSocialNetwork(scheduler, folder.Path), folder.Path);

        Assert.Equal((await signIn)!.UserId, restarted.Auth.CurrentUser?.UserId);
        foreach (var name in new[] { LocalBackendKit.UsersFileName, LocalBackendKit.SessionFileName, LocalSocialNetwork.SessionFileName })
        {
            // Owner read and write, and nothing for group or others, is the exact mode expected of
            // the three files.
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(folder.File(name)));
        }
    }

    /// <summary>
    /// The texts cover broken JSON as well as valid JSON of the wrong shape, such as an array or a
    /// number in place of a user. The first argument selects what else is lost: the copy of the
    /// users file, or the cached sign-in.
    /// </summary>
    [Theory]
    [InlineData("users", "{ damaged")]
    [InlineData("users", "[]")]
    [InlineData("users", "{ \"4631000000000001\": 7 }")]
    [InlineData("users", "")]
    [InlineData("users and copy", "{ damaged")]
    [InlineData("users, signed out", "{ damaged")]
    public async Task ADamagedUsersFileIsSetAsideAndTheSameSocialUserKeepsItsBackendUser(string damaged, string text)
    {
        using var folder = new TempFolder();
        var (scheduler, social, kit, signIn) = SignedIn(folder);
        var uid = (await signIn)!.UserId;
        var signedOut = damaged.EndsWith("signed out", StringComparison.Ordinal);
        if (signedOut)
        {
            kit.Auth.SignOut();
        }

        File.WriteAllText(folder.File(LocalBackendKit.UsersFileName), text);
        if (damaged == "users and copy")
        {
            File.WriteAllText(folder.File(LocalBackendKit.UsersCopyFileName), text);
        }

        var restarted = new LocalBackendKit(scheduler, new LocalSocialNetwork(scheduler, folder.Path), folder.Path) { SignInDelay = TimeSpan.Zero };
        // The cached sign-in survives the damage, so the user is still present unless it signed
        // out before. The damaged text is kept unchanged under the broken extension and not
        // overwritten.
        Assert.Equal(signedOut ? null : uid, restarted.Auth.CurrentUser?.UserId);
        Assert.Equal(text, File.ReadAllText(folder.File(LocalBackendKit.UsersFileName + SaveFiles.BrokenExtension)));

        // The next start and the next sign-in still know the social user as the same backend user.
        var again = new LocalBackendKit(scheduler, social, folder.Path) { SignInDelay = TimeSpan.Zero };
        // Signing out drops the cached user, so the id compared below has to come from a new
        // sign-in. The social login is separate and its token stays usable.
        again.Auth.SignOut();
        var signInAgain = again.Auth.SignInWithCredentialAsync(again.Auth.GetCredential(social.CurrentAccessToken!.TokenString))!;
        scheduler.RunDue();
        Assert.Equal(uid, (await signInAgain)!.UserId);
        // A second set-aside file would mean that the later start found the users file damaged
        // again, so the first restart must have left a readable one.
        Assert.False(File.Exists(folder.File(LocalBackendKit.UsersFileName + SaveFiles.BrokenExtension + "-1")));
    }

    [Fact]
    public void SignOutForgetsTheCachedSignIn()
    {
        using var folder = new TempFolder();
        var (scheduler, social, kit, _) = SignedIn(folder);

        kit.Auth.SignOut();

        Assert.Null(kit.Auth.CurrentUser);
        // A new kit on the same folder also finds no user, so the sign-out reached the stored
        // session and not just the memory.
        Assert.Null(new LocalBackendKit(scheduler, social, folder.Path).Auth.CurrentUser);
    }

    /// <summary>The social user logged in and signed in to a backend keeping its files in the folder.</summary>
    private static (ManualKitScheduler Scheduler, LocalSocialNetwork Social, LocalBackendKit Kit, Task<BackendUser?> SignIn) SignedIn(TempFolder folder)
    {
        var scheduler = new ManualKitScheduler();
        var social = new LocalSocialNetwork(scheduler, folder.Path, Accepting()) { AnswerDelay = TimeSpan.Zero };
        var kit = new LocalBackendKit(scheduler, social, folder.Path) { SignInDelay = TimeSpan.Zero };
        social.LogInWithReadPermissions(["public_profile"], _ => { });
        // The login has to be answered here, because CurrentAccessToken is needed for the
        // credential. The second RunDue completes the sign-in, so callers can await the returned
        // task without driving the scheduler.
        scheduler.RunDue();
        var signIn = kit.Auth.SignInWithCredentialAsync(kit.Auth.GetCredential(social.CurrentAccessToken!.TokenString))!;
        scheduler.RunDue();
        return (scheduler, social, kit, signIn);
    }

    private static ScriptedSocialLoginPrompt Accepting()
    {
        var prompt = new ScriptedSocialLoginPrompt();
        // One queued answer serves one login, so a test that logs in again has to queue another.
        prompt.Enqueue(SocialLoginChoice.Accept);
        return prompt;
    }
}
