namespace Engine.Platform.Social;

/// <summary>The answer to a share, an app request or an invite: cancelled, an error text, and the raw JSON text.</summary>
public sealed record SocialResult(bool Cancelled, string? Error, string? RawResult);
