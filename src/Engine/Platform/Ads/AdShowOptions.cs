namespace Engine.Platform.Ads;

/// <summary>What a show request carries: the callback that hears how the ad ended.</summary>
public sealed class AdShowOptions
{
    public Action<AdShowResult>? ResultCallback { get; init; }
}
