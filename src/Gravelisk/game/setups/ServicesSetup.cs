using Engine.Objects;
using Orvandel.Core.InApps;

namespace Orvandel.Gravelisk;

/// <summary>The settings of the online services: links, the ads, social-media and in-app switches, and the in-app products.</summary>
public sealed class ServicesSetup : DataAsset
{
    public const int DefaultSize = 32;

    internal int rateRequestFrequency;
    internal List<URLEntry?> rateUrls = new(DefaultSize);
    internal bool areAdsEnabled;
    internal List<ExternalProvider?> adsProviders = new(DefaultSize);
    internal List<AdEventDefinition?> adEvents = new(DefaultSize);
    internal bool isSocialMediaEnabled;
    internal bool areInAppsEnabled;
    internal List<InAppProductSetup?> inApps = new(DefaultSize);

    // Nothing in the game raises or joins it; it is there for editors of the data.
#pragma warning disable CS0067
    public event Action? OnServicesChanged;
#pragma warning restore CS0067

    public static string[] DefaultProviderDescription { get; } = [];

    public int RateRequestFrequency
    {
        get => rateRequestFrequency;
        set => rateRequestFrequency = Math.Max(0, value);
    }

    public int RateUrlCount => rateUrls?.Count ?? 0;

    public bool IsAdServiceSupported
    {
        get => areAdsEnabled;
        set => areAdsEnabled = value;
    }

    public bool IsSocialMediaSharingSupported
    {
        get => isSocialMediaEnabled;
        set => isSocialMediaEnabled = value;
    }

    public bool IsInAppServiceSupported
    {
        get => areInAppsEnabled;
        set => areInAppsEnabled = value;
    }

    public int AdsProviderCount => adsProviders?.Count ?? 0;

    public int AdsCount => adEvents?.Count ?? 0;

    public int ProductCount => inApps?.Count ?? 0;

    /// <summary>The first link entry whose id equals the given one exactly; none when there is none.</summary>
    public URLEntry? GetUrlEntry(string? id) => rateUrls?.Find(e => e is not null && string.Equals(e.Id, id, StringComparison.Ordinal));

    public URLEntry? GetUrlEntry(int position) => position >= 0 && position < RateUrlCount ? rateUrls[position] : null;

    public string? GetUrl(string? id) => GetUrlEntry(id)?.Url;

    public InAppProductSetup? GetInAppProduct(int position) => position >= 0 && position < ProductCount ? inApps[position] : null;

    /// <summary>The first product whose global id equals the given one exactly; none when there is none.</summary>
    public InAppProductSetup? GetInAppProduct(string? id) => inApps?.Find(p => p is not null && string.Equals(p.GlobalId, id, StringComparison.Ordinal));

    /// <summary>Every product setup in list order, as the purchases manager registers them.</summary>
    public InAppProductSetup?[] GetInAppProducts() => [.. Enumerable.Range(0, ProductCount).Select(GetInAppProduct)];

    /// <summary>Data assets here carry no editor hide flags, so there is never one to clear.</summary>
    public bool SetVisibility() => false;

    public override void OnLoaded()
    {
        base.OnLoaded();
        RateRequestFrequency = rateRequestFrequency;
    }
}
