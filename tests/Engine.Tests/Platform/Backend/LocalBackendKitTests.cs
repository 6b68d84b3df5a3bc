using Engine.Platform;
using Engine.Platform.Backend;
using Engine.Platform.Social;

namespace Engine.Tests.Platform.Backend;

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

        var forged = kit.Auth.SignInWithCredentialAsync(kit.Auth.GetCredential("made-up"))!;
        var otherProvider = kit.Auth.SignInWithCredentialAsync(new BackendCredential("password", social.CurrentAccessToken!.TokenString))!;
        var real = kit.Auth.SignInWithCredentialAsync(kit.Auth.GetCredential(social.CurrentAccessToken!.TokenString))!;
        scheduler.RunDue();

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
        var scheduler = new ManualKitScheduler();
        var social = new LocalSocialNetwork(scheduler, folder.Path, Accepting()) { AnswerDelay = TimeSpan.Zero };
        var kit = new LocalBackendKit(scheduler, social, folder.Path) { SignInDelay = TimeSpan.Zero };
        social.LogInWithReadPermissions(["public_profile"], _ => { });
        scheduler.RunDue();
        var signIn = kit.Auth.SignInWithCredentialAsync(kit.Auth.GetCredential(social.CurrentAccessToken!.TokenString))!;
        scheduler.RunDue();

        var restarted = new LocalBackendKit(scheduler, new LocalSocialNetwork(scheduler, folder.Path), folder.Path);

        Assert.Equal((await signIn)!.UserId, restarted.Auth.CurrentUser?.UserId);
        foreach (var name in new[] { LocalBackendKit.UsersFileName, LocalBackendKit.SessionFileName, LocalSocialNetwork.SessionFileName })
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(folder.File(name)));
        }
    }

    [Fact]
    public void SignOutForgetsTheCachedSignIn()
    {
        using var folder = new TempFolder();
        var scheduler = new ManualKitScheduler();
        var social = new LocalSocialNetwork(scheduler, folder.Path, Accepting()) { AnswerDelay = TimeSpan.Zero };
        var kit = new LocalBackendKit(scheduler, social, folder.Path) { SignInDelay = TimeSpan.Zero };
        social.LogInWithReadPermissions(["public_profile"], _ => { });
        scheduler.RunDue();
        kit.Auth.SignInWithCredentialAsync(kit.Auth.GetCredential(social.CurrentAccessToken!.TokenString));
        scheduler.RunDue();

        kit.Auth.SignOut();

        Assert.Null(kit.Auth.CurrentUser);
        Assert.Null(new LocalBackendKit(scheduler, social, folder.Path).Auth.CurrentUser);
    }

    private static ScriptedSocialLoginPrompt Accepting()
    {
        var prompt = new ScriptedSocialLoginPrompt();
        prompt.Enqueue(SocialLoginChoice.Accept);
        return prompt;
    }
}
