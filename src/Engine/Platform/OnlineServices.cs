using Engine.Loop;
using Engine.Platform.Ads;
using Engine.Platform.Backend;
using Engine.Platform.Purchases;
using Engine.Platform.Social;

namespace Engine.Platform;

/// <summary>
/// The online kits the game talks to: the hosted backend, the social network, video ads and in-app
/// purchases. The host makes the local stand-ins unless its options give others (tests give scripted ones).
/// </summary>
public sealed class OnlineServices : IDisposable
{
    /// <summary>The store's catalogue under the assets folder.</summary>
    public const string CatalogueAsset = "services/store-catalogue.json";

    public OnlineServices(IBackendKit backend, ISocialNetwork social, IVideoAdsService ads, IPurchaseService purchases)
    {
        Backend = backend ?? throw new ArgumentNullException(nameof(backend));
        Social = social ?? throw new ArgumentNullException(nameof(social));
        Ads = ads ?? throw new ArgumentNullException(nameof(ads));
        Purchases = purchases ?? throw new ArgumentNullException(nameof(purchases));
    }

    public IBackendKit Backend { get; }

    public ISocialNetwork Social { get; }

    public IVideoAdsService Ads { get; }

    public IPurchaseService Purchases { get; }

    /// <summary>
    /// The local stand-ins, set as "local-services.json" of the data folder says and keeping their files
    /// there (nowhere without a data folder): the
    /// backend and the social network answer on pool threads, as their kits do; ads and purchases on the
    /// main thread, where their kits call back. Where the kits would ask the player (log-in, purchase, the
    /// "video"), they open their windows over the game's window.
    /// </summary>
    public static OnlineServices CreateLocal(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var folder = string.IsNullOrEmpty(host.Application.PersistentDataPath) ? null : host.Application.PersistentDataPath;
        var settings = LocalServicesSettings.Read(folder, host.Log);
        var pool = new PoolKitScheduler();
        var main = new ContextKitScheduler(host.SyncContext);
        var social = new LocalSocialNetwork(pool, folder, new SocialLoginDialog(host), host.Log);
        if (settings.SocialUserName is { Length: > 0 } name)
        {
            social.UserName = name;
        }

        var backend = new LocalBackendKit(pool, social, folder, host.Log, host.Clock) { DependencyAnswer = settings.Dependencies, SignInOutcome = settings.SignIn };
        var ads = new LocalVideoAdsService(main, host.Clock, new AdPlaybackOverlay(host) { NeverAnswers = settings.AdsNeverCallBack });
        ads.FirstReadySeconds = settings.AdsFirstReadySeconds ?? ads.FirstReadySeconds;
        ads.RefillSeconds = settings.AdsRefillSeconds ?? ads.RefillSeconds;
        var purchases = new LocalPurchaseService(main, () => ReadCatalogue(host), folder, new PurchaseDialog(host), host.Log, host.Clock) { StoreKind = settings.StoreKind };
        if (folder is not null)
        {
            backend.LocalMessaging.StartInbox();
        }

        return new OnlineServices(backend, social, ads, purchases);
    }

    public void Dispose()
    {
        (Backend as IDisposable)?.Dispose();
        (Social as IDisposable)?.Dispose();
        (Ads as IDisposable)?.Dispose();
        (Purchases as IDisposable)?.Dispose();
    }

    private static string? ReadCatalogue(EngineHost host)
    {
        var path = Path.Combine(host.Options.AssetsPath, CatalogueAsset);
        try
        {
            return File.ReadAllText(path);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            host.Log.Warning($"The store catalogue '{path}' cannot be read ({exception.Message}); the local store has no products.");
            return null;
        }
    }
}
