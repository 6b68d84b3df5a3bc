namespace Engine.Platform.Ads;

/// <summary>The video-ads service: readiness per placement and show, with or without a result callback.</summary>
public interface IVideoAdsService
{
    bool IsSupported { get; }

    bool IsInitialized { get; }

    bool IsShowing { get; }

    /// <summary>The advertising network's name, as analytics report it.</summary>
    string NetworkName { get; }

    /// <summary>Whether the placement has an ad ready; may throw when the service fails.</summary>
    bool IsReady(string placementId);

    void Show(string placementId);

    void Show(string placementId, AdShowOptions options);
}
