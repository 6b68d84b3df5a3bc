namespace Engine.Platform.Social;

/// <summary>Accepts every log-in at once: the stand-in's answer until the in-window dialog exists.</summary>
public sealed class AutomaticSocialLoginPrompt : ISocialLoginPrompt
{
    public Task<SocialLoginChoice> AskAsync(IReadOnlyList<string> permissions) => Task.FromResult(SocialLoginChoice.Accept);
}
