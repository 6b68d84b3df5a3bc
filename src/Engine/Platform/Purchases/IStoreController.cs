namespace Engine.Platform.Purchases;

/// <summary>The initialised store: its products, starting a purchase, and settling one the listener left pending.</summary>
public interface IStoreController
{
    ProductCollection Products { get; }

    void InitiatePurchase(Product product);

    void ConfirmPendingPurchase(Product product);
}
