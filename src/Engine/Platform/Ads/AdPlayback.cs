namespace Engine.Platform.Ads;

/// <summary>One "video" to play: its placement, its length and whether the player may skip it.</summary>
public sealed record AdPlayback(string PlacementId, TimeSpan Length, bool IsSkippable);
