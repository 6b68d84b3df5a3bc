namespace Engine.Platform.Purchases;

/// <summary>A product of the store: its definition, its metadata and whether it can be bought now.</summary>
public sealed class Product
{
    public Product(ProductDefinition definition, ProductMetadata metadata, bool availableToPurchase)
    {
        Definition = definition;
        Metadata = metadata;
        AvailableToPurchase = availableToPurchase;
    }

    public ProductDefinition Definition { get; }

    public ProductMetadata Metadata { get; }

    public bool AvailableToPurchase { get; }

    /// <summary>The transaction of the purchase being delivered, none otherwise.</summary>
    public string? TransactionId { get; internal set; }

    public override string ToString() => Definition.Id;
}
