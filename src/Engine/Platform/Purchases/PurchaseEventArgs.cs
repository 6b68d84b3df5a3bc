namespace Engine.Platform.Purchases;

/// <summary>A purchase handed to the listener: the product bought, with its transaction set.</summary>
public sealed class PurchaseEventArgs : EventArgs
{
    public PurchaseEventArgs(Product purchasedProduct) => PurchasedProduct = purchasedProduct;

    public Product PurchasedProduct { get; }
}
