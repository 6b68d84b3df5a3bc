namespace Engine.Platform.Social;

/// <summary>What a log-in answered: cancelled, an error text, or neither (then the network has a user).</summary>
public sealed record SocialLoginResult(bool Cancelled, string? Error);
