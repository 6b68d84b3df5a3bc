using Engine.Platform;
using Engine.Platform.Purchases;
using Orvandel.Core.Profiles;

namespace Orvandel.Core.InApps;

/// <summary>
/// Registers the game's products with the purchase service, starts it, looks products up and starts
/// purchases, reporting each outcome through two events. A purchase that succeeds while nobody listens
/// for success (the store screen closed) is left pending with the service and handed to the next
/// listener that attaches, then settled, so a payment never goes without its coins nor is granted twice.
/// With a <see cref="GrantProfile"/> a granted purchase is confirmed to the service only once that profile's
/// saved file holds the grant, so a crash before the save brings the purchase back rather than lose it. A
/// purchase that no listener granted is never confirmed: it stays pending and goes to the next listener.
/// </summary>
public sealed class InAppsManager : ManagerBase<InAppsManager>, IStoreListener
{
    internal IStoreController? _storeController;
    internal IExtensionProvider? _storeExtensionProvider;
    internal readonly List<Product> _pendingPurchases = [];
    internal bool _hasNewSuccessListener;
    private readonly HashSet<string> _grantedUnsaved = new(StringComparer.Ordinal);
    private OnInAppTransactionSucceedsHandler? _onTransactionSucceeds;

    /// <summary>Grants a purchase; answers whether it did. With several subscribers one that granted is enough.</summary>
    public delegate bool OnInAppTransactionSucceedsHandler(InAppsManager sender, Product product);

    public delegate void OnInAppTransactionFailsHandler(InAppsManager sender, Product product, PurchaseFailureReason reason);

    /// <summary>A purchase went through; its subscriber grants the goods. A new subscriber also gets the purchases still pending.</summary>
    public event OnInAppTransactionSucceedsHandler? OnInAppTransactionSucceedsEvent
    {
        add
        {
            _onTransactionSucceeds += value;
            _hasNewSuccessListener = value is not null;
        }

        remove => _onTransactionSucceeds -= value;
    }

    public event OnInAppTransactionFailsHandler? OnInAppTransactionFailsEvent;

    public bool IsServiceInitializing { get; private set; }

    public bool IsServiceInitialized => _storeController is not null && _storeExtensionProvider is not null;

    /// <summary>Purchases paid for and not yet granted.</summary>
    public int PendingPurchaseCount => _pendingPurchases.Count;

    /// <summary>The profile that keeps what purchases grant (the player's); none confirms each grant at once.</summary>
    public ProfileControllerBase? GrantProfile { get; set; }

    private IPurchaseService Service => Host.Online.Purchases;

    public void InitializeService(InAppProductSetup?[]? productsToAdd)
    {
        var name = GetType().Name;
        if (productsToAdd is null || productsToAdd.Length == 0 || Array.Exists(productsToAdd, p => p is null))
        {
            GameException.LogException(this, true, "reference", "Invalid in-App products to add on '{0}'.", name);
            return;
        }

        PurchasingModule module;
        try
        {
            module = Service.StandardModule();
        }
        catch (Exception exception)
        {
            GameException.LogException(this, true, "operation", "Cannot create purchasing module on '{0}': '{1}'.", name, exception.Message);
            return;
        }

        GameException.LogWarning(this, PriorityLevels.Low, "Starting in-app service on '{0}' for '{1}' ...", name, module.AppStore.ToString());
        var configuration = new ConfigurationBuilder(module);
        foreach (var product in productsToAdd)
        {
            var identifiers = product!.Identifiers;
            if (identifiers is not { Length: > 0 } || Array.Exists(identifiers, i => i is null || i.Store is null))
            {
                GameException.LogException(this, true, "reference", "Identifier not properly configured on '{0}' for '{1}'.", name, product.Name);
                continue;
            }

            var storeIds = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var identifier in identifiers)
            {
                storeIds[identifier!.Store!.StoreId] = identifier.IdInStore;
            }

            configuration.AddProduct(product.GlobalId, product.ProductType, storeIds);
        }

        if (IsServiceInitialized || IsServiceInitializing)
        {
            return;
        }

        GameException.LogWarning(this, PriorityLevels.Low, "Initializing in-app service on '{0}' ...", name);
        IsServiceInitializing = true;
        try
        {
            Service.Initialize(this, configuration);
        }
        catch (Exception exception)
        {
            IsServiceInitializing = false;
            GameException.LogException(this, true, "operation", "Initialization of in-app service failed on '{0}': '{1}'.", name, exception.Message);
        }
    }

    public Product? GetProduct(InAppProductSetup? productSetup)
        => !IsServiceInitialized || productSetup is null ? null : _storeController!.Products.WithId(productSetup.GlobalId);

    public void Purchase(InAppProductSetup? productSetup)
    {
        var name = GetType().Name;
        if (!IsServiceInitialized)
        {
            GameException.LogWarning(this, PriorityLevels.High, "Cannot begin transaction on '{0}' for '{1}' because the service is not initialized.", name, productSetup?.GlobalId ?? "unknown");
            return;
        }

        var product = GetProduct(productSetup);
        if (product is { AvailableToPurchase: true })
        {
            GameException.LogWarning(this, PriorityLevels.Lowest, "Purchasing product on '{0}', asynchronously: '{1}'.", name, product.Definition.Id);
            _storeController!.InitiatePurchase(product);
            return;
        }

        GameException.LogWarning(this, PriorityLevels.High, "The product with id '{0}' is {1} on '{2}'.", productSetup?.GlobalId ?? "unknown", product is null ? "not found" : "not available for purchase", name);
    }

    public void RestorePurchases()
    {
        var name = GetType().Name;
        if (!IsServiceInitialized)
        {
            GameException.LogWarning(this, PriorityLevels.High, "Cannot restore transactions on '{0}' because the service is not initialized.", name);
            return;
        }

        if (DispatchManager.AppPlatform == RuntimePlatform.MacDesktop)
        {
            GameException.LogWarning(this, PriorityLevels.Low, "Restoring transactions on '{0}' ...", name);
            _storeExtensionProvider!.GetAppleExtensions().RestoreTransactions(succeeded =>
                GameException.LogWarning(this, PriorityLevels.Lowest, "Manual restoration process '{0}' on '{1}'.", succeeded ? "succeeded" : "failed", name));
            return;
        }

        GameException.LogWarning(this, PriorityLevels.Lowest, "Manual restoration process is not supported for '{0}' on '{1}'.", DispatchManager.AppPlatform.ToString(), name);
    }

    public void OnInitializeFailed(InitializationFailureReason error)
    {
        IsServiceInitializing = false;
        GameException.LogWarning(this, PriorityLevels.Highest, "In-App service failed to initialize on '{0}': '{1}'.", GetType().Name, error.ToString());
    }

    public PurchaseProcessingResult ProcessPurchase(PurchaseEventArgs purchase)
    {
        ArgumentNullException.ThrowIfNull(purchase);
        var product = purchase.PurchasedProduct;
        if (product.TransactionId is { } transaction && _grantedUnsaved.Contains(transaction))
        {
            // Handed over again while its grant waits for the save: it was given already.
            return PurchaseProcessingResult.Pending;
        }

        if (_onTransactionSucceeds is { } grant)
        {
            if (Grant(grant, product))
            {
                return ConfirmWhenSaved(product) ? PurchaseProcessingResult.Pending : PurchaseProcessingResult.Complete;
            }

            KeepPending(product);
            return PurchaseProcessingResult.Pending;
        }

        // Nobody can grant the coins now: the service keeps the purchase until someone can.
        KeepPending(product);
        GameException.LogWarning(this, PriorityLevels.Medium, "Purchase of '{0}' on '{1}' is kept pending until the store can grant it.", product.Definition.Id, GetType().Name);
        return PurchaseProcessingResult.Pending;
    }

    public void OnPurchaseFailed(Product product, PurchaseFailureReason reason)
    {
        OnInAppTransactionFailsEvent?.Invoke(this, product, reason);
        GameException.LogWarning(this, PriorityLevels.Highest, "Transaction failed on '{0}' because the product '{1}' is unknown.", GetType().Name, product?.Definition.Id ?? string.Empty);
    }

    public void OnInitialized(IStoreController controller, IExtensionProvider extensions)
    {
        _storeController = controller;
        _storeExtensionProvider = extensions;
        IsServiceInitializing = false;
        GameException.LogWarning(this, PriorityLevels.Medium, "In-App service successfully initialized on '{0}'.", GetType().Name);
    }

    protected override void OnAwakeExecuting() => IsServiceInitializing = false;

    protected override void OnDestroyExecuting()
    {
        base.OnDestroyExecuting();
        IsServiceInitializing = false;
        _onTransactionSucceeds = null;
        OnInAppTransactionFailsEvent = null;
    }

    /// <summary>Hands the pending purchases to whoever attached since the last frame, once it has had a frame to set up.</summary>
    protected override void OnUpdateExecuting()
    {
        if (!_hasNewSuccessListener)
        {
            return;
        }

        _hasNewSuccessListener = false;
        if (_pendingPurchases.Count == 0 || !IsServiceInitialized)
        {
            return;
        }

        foreach (var product in _pendingPurchases.ToArray())
        {
            if (_onTransactionSucceeds is not { } grant)
            {
                return;
            }

            if (!Grant(grant, product))
            {
                continue;
            }

            _pendingPurchases.Remove(product);
            if (!ConfirmWhenSaved(product))
            {
                _storeController!.ConfirmPendingPurchase(product);
            }
        }
    }

    /// <summary>Hands the purchase to every subscriber; true when any of them granted it. One that did not is told in one line.</summary>
    private bool Grant(OnInAppTransactionSucceedsHandler grant, Product product)
    {
        var granted = false;
        foreach (var handler in grant.GetInvocationList().Cast<OnInAppTransactionSucceedsHandler>())
        {
            granted |= handler(this, product);
        }

        if (!granted)
        {
            GameException.LogWarning(this, PriorityLevels.High, "Purchase of '{0}' was not granted on '{1}': it stays pending.", product.Definition.Id, GetType().Name);
        }

        return granted;
    }

    /// <summary>Keeps a purchase for the next listener, once per transaction.</summary>
    private void KeepPending(Product product)
    {
        if (product.TransactionId is not { } transaction || !_pendingPurchases.Exists(p => p.TransactionId == transaction))
        {
            _pendingPurchases.Add(product);
        }
    }

    /// <summary>
    /// With a grant profile, leaves the purchase pending with the service until that profile's file holds the
    /// grant, then confirms it; answers whether it waits so. The grant is saved before it is confirmed: a crash
    /// between the two brings the purchase again rather than lose paid coins.
    /// </summary>
    private bool ConfirmWhenSaved(Product product)
    {
        if (GrantProfile is not { } profile || !Exists(profile))
        {
            return false;
        }

        var transaction = product.TransactionId;
        if (transaction is not null)
        {
            _grantedUnsaved.Add(transaction);
        }

        var store = _storeController;
        profile.RunWhenSaved(() =>
        {
            if (transaction is not null)
            {
                _grantedUnsaved.Remove(transaction);
            }

            store?.ConfirmPendingPurchase(product);
        });
        return true;
    }
}
