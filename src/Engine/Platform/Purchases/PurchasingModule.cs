namespace Engine.Platform.Purchases;

/// <summary>The purchase service's standard module, which also tells the store kind of the build.</summary>
public sealed class PurchasingModule
{
    public PurchasingModule(AppStore appStore) => AppStore = appStore;

    public AppStore AppStore { get; }

    /// <summary>The store's name as products' ids per store name it.</summary>
    public string StoreName => AppStore.ToString();
}
