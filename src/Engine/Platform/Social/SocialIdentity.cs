namespace Engine.Platform.Social;

/// <summary>Who a valid access token belongs to.</summary>
public sealed record SocialIdentity(string UserId, string Name);
