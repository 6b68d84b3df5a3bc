namespace Engine.Platform.Purchases;

/// <summary>What the store tells of a product: its price as text, its title and description.</summary>
public sealed record ProductMetadata(string LocalizedPriceString, string LocalizedTitle, string LocalizedDescription, string IsoCurrencyCode);
