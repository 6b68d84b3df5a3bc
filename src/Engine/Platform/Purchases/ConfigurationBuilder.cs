namespace Engine.Platform.Purchases;

/// <summary>The products to register with the store: store-independent id, kind and ids per store name.</summary>
public sealed class ConfigurationBuilder
{
    private readonly List<(string Id, ProductType Type, IReadOnlyDictionary<string, string> StoreIds)> _products = [];

    public ConfigurationBuilder(PurchasingModule module) => Module = module ?? throw new ArgumentNullException(nameof(module));

    public PurchasingModule Module { get; }

    public IReadOnlyList<(string Id, ProductType Type, IReadOnlyDictionary<string, string> StoreIds)> Products => _products;

    /// <summary>Adds a product; <paramref name="storeIds"/> maps a store name to the product's id in that store.</summary>
    public ConfigurationBuilder AddProduct(string id, ProductType type, IReadOnlyDictionary<string, string> storeIds)
    {
        ArgumentNullException.ThrowIfNull(id);
        _products.Add((id, type, new Dictionary<string, string>(storeIds ?? new Dictionary<string, string>(), StringComparer.Ordinal)));
        return this;
    }
}
