namespace Engine.Platform.Purchases;

/// <summary>A product as the game registered it: its store-independent id, its id in this store and its kind.</summary>
public sealed record ProductDefinition(string Id, string StoreSpecificId, ProductType Type);
