/*
 * Keeps the products in their given order and indexes them by exact, case-sensitive id. If an id
 * repeats, WithId gives the first, while All lists both; a null or unknown id gives null.
 */
namespace Engine.Platform.Purchases;

/// <summary>The products the store knows, looked up by their store-independent id.</summary>
public sealed class ProductCollection
{
    private readonly Dictionary<string, Product> _byId;

    public ProductCollection(IEnumerable<Product> products)
    {
        All = [.. products];
        _byId = All.GroupBy(p => p.Definition.Id, StringComparer.Ordinal).ToDictionary(g => g.Key, g => g.First(), StringComparer.Ordinal);
    }

    public IReadOnlyList<Product> All { get; }

    public Product? WithId(string? id) => id is not null && _byId.TryGetValue(id, out var product) ? product : null;
}
