using Engine.Imaging;

namespace Engine.Platform.Social;

/// <summary>A graph query's answer: cancelled, an error text, a picture for picture queries, and the raw JSON text.</summary>
public sealed record SocialGraphResult(bool Cancelled, string? Error, Image? Texture, string? RawResult);
