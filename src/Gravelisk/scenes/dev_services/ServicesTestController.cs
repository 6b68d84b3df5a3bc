/*
 * Drives a small test panel for signing in, rewarded videos and purchases, and keeps a coin count
 * in memory. Clicks are wired at awake, while the manager events are hooked from the update loop
 * as soon as both the sign-in and the store manager can be found. A click starts a request, and
 * its outcome comes back later through an event or callback. Those handlers change the coins where
 * due and end in Report, which writes the status, redraws the coins and logs the line. Destruction
 * takes the event handlers off again.
 */
using System.Globalization;
using Engine.Platform.Ads;
using Engine.Platform.Backend;
using Engine.Platform.Purchases;
using Engine.UI;
using Orvandel.Core;
using Orvandel.Core.Controllers;
using Orvandel.Core.InApps;

namespace Orvandel.Gravelisk.Scenes.DevServices;

/// <summary>
/// The online-services test's buttons: sign in and out through the backend manager, watch a rewarded
/// "video" for coins and buy a coin bundle. Each outcome is written on the status line and, led by
/// "ServicesTest:", in the log, so that a script driving the window can check both.
/// </summary>
public sealed class ServicesTestController : ControllerBase
{
    public const string LogPrefix = "ServicesTest: ";

    public const int VideoReward = 50;

    internal Button? _signInButton;
    internal Button? _signOutButton;
    internal Button? _videoButton;
    internal Label? _videoLabel;
    internal Button? _buyButton;
    internal Label? _status;
    internal Label? _coinsLabel;
    internal InAppProductSetup? _product;
    internal InAppProductSetup?[]? _products;

    /// <summary>
    /// Turns true once both managers were found and subscribed to. Without it the update would
    /// subscribe again each frame, and one purchase would grant its coins many times over.
    /// </summary>
    private bool _isHooked;

    public int Coins { get; private set; }

    public string Status => _status?.Text ?? string.Empty;

    protected override void OnAwakeExecuting()
    {
        // The manager is looked up at the click and not captured here, since at awake it may not
        // be registered yet. A click that comes too early does nothing.
        _signInButton?.OnClick.AddListener(() => Factory.GetManager<FirebaseManager>()?.LogIn());
        _signOutButton?.OnClick.AddListener(() => Factory.GetManager<FirebaseManager>()?.LogOut());
        _videoButton?.OnClick.AddListener(WatchVideo);
        _buyButton?.OnClick.AddListener(Buy);
        ShowCoins();
    }

    /// <summary>
    /// Takes the handlers off so the managers hold no reference to a destroyed controller. Removing
    /// a handler that was never added has no effect, so _isHooked need not be checked.
    /// </summary>
    protected override void OnDestroyExecuting()
    {
        if (Factory.GetManager<FirebaseManager>() is { } firebase)
        {
            firebase.OnUserLoggedInEvent -= OnSignedIn;
            firebase.OnUserLoggedOutEvent -= OnSignedOut;
        }

        if (Factory.GetManager<InAppsManager>() is { } store)
        {
            store.OnInAppTransactionSucceedsEvent -= OnBought;
            store.OnInAppTransactionFailsEvent -= OnNotBought;
        }
    }

    protected override void OnResetExecuting()
    {
    }

    protected override void OnUpdateExecuting()
    {
        // The managers register with the main loop a frame after the scene is built.
        if (!_isHooked && Factory.GetManager<FirebaseManager>() is { } firebase && Factory.GetManager<InAppsManager>() is { } store)
        {
            _isHooked = true;
            firebase.OnUserLoggedInEvent += OnSignedIn;
            firebase.OnUserLoggedOutEvent += OnSignedOut;
            store.OnInAppTransactionSucceedsEvent += OnBought;
            store.OnInAppTransactionFailsEvent += OnNotBought;
            // Opening the store comes after the subscriptions, so a transaction reported while it
            // initialises still reaches OnBought or OnNotBought.
            store.InitializeService(_products);
        }

        if (_videoLabel is not null)
        {
            // Comparing with true turns a missing manager (null) into "not ready".
            var ready = Factory.GetManager<AdsManager>()?.IsRewardedAdAvailable == true;
            _videoLabel.Text = ready ? "Watch a video for coins" : "Video not ready yet…";
        }
    }

    private void WatchVideo()
    {
        // The pattern fails both for a missing manager and for one without a loaded ad, and the ||
        // then skips the show call. A show call that returns false ends in the same message.
        if (Factory.GetManager<AdsManager>() is not { IsRewardedAdAvailable: true } ads || !ads.ShowRewardedVideoAd(OnVideoEnded))
        {
            Report("No video is ready yet.");
        }
    }

    private void OnVideoEnded(AdShowResult result)
    {
        if (result == AdShowResult.Finished)
        {
            // Coins change before Report runs, because Report also redraws the coin label.
            Coins += VideoReward;
            Report(string.Create(CultureInfo.InvariantCulture, $"Video finished: +{VideoReward} coins."));
        }
        else
        {
            Report($"Video {result.ToString().ToLowerInvariant()}: no coins.");
        }
    }

    private void Buy()
    {
        // Buying is refused until InitializeService, called from the update loop, has taken
        // effect.
        if (Factory.GetManager<InAppsManager>() is not { IsServiceInitialized: true } store)
        {
            Report("The store is not open yet.");
            return;
        }

        store.Purchase(_product);
    }

    /// <summary>Grants the pouch this scene sells; any other product is left for the store that sells it.</summary>
    private bool OnBought(InAppsManager sender, Product product)
    {
        // With no product configured, nothing can match, so a purchase is reported and declined by
        // returning false.
        if (_product is null || product.Definition.Id != _product.GlobalId)
        {
            Report($"Bought {product.Metadata.LocalizedTitle}: not sold here, left pending.");
            return false;
        }

        Coins += _product.Value;
        Report(string.Create(CultureInfo.InvariantCulture, $"Bought {product.Metadata.LocalizedTitle}: +{_product.Value} coins."));
        return true;
    }

    private void OnNotBought(InAppsManager sender, Product product, PurchaseFailureReason reason)
        => Report(reason == PurchaseFailureReason.UserCancelled ? "Purchase cancelled." : $"Purchase failed: {reason}.");

    private void OnSignedIn(FirebaseManager sender, BackendUser user, bool isAutheticationCached)
        => Report($"Signed in as {user.DisplayName ?? "someone without a name"}{(isAutheticationCached ? " (remembered)" : string.Empty)}.");

    private void OnSignedOut(FirebaseManager sender) => Report("Signed out.");

    /// <summary>
    /// The status label may be missing, but the log line is written regardless, with the prefix a
    /// script can search for.
    /// </summary>
    private void Report(string line)
    {
        if (_status is not null)
        {
            _status.Text = line;
        }

        ShowCoins();
        Host.Log.Info(LogPrefix + line, this);
    }

    private void ShowCoins()
    {
        if (_coinsLabel is not null)
        {
            _coinsLabel.Text = string.Create(CultureInfo.InvariantCulture, $"Coins: {Coins}");
        }
    }
}
