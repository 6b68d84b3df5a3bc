namespace Engine.Platform.Social;

/// <summary>One share, app request or invite the local network was asked to send, as it was asked.</summary>
public sealed record SocialPost(string Kind, string? Link, string? Title, string? Text, string? PictureLink);
