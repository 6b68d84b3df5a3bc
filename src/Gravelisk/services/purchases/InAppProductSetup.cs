using Engine.Objects;
using Engine.Platform.Purchases;

namespace Orvandel.Core.InApps;

/// <summary>An in-app product: its store-independent id, its kind, what it grants and its ids per store.</summary>
public sealed class InAppProductSetup : DataAsset
{
    internal ProductType _productType = ProductType.Consumable;
    internal string _globalId = string.Empty;
    internal int _value;
    internal InAppIdSetup?[]? _ids;

    public ProductType ProductType
    {
        get => _productType;
        set => _productType = value;
    }

    /// <summary>The id the product is registered and looked up by.</summary>
    public string GlobalId
    {
        get => _globalId;
        set => _globalId = Normalize(value);
    }

    /// <summary>What the product grants: the coins of a bundle.</summary>
    public int Value
    {
        get => _value;
        set => _value = value;
    }

    public InAppIdSetup?[]? Identifiers
    {
        get => _ids;
        set => _ids = value;
    }

    /// <summary>Editor texts: absent or empty becomes the empty text; trailing blanks go.</summary>
    internal static string Normalize(string? value) => string.IsNullOrEmpty(value) ? string.Empty : value.TrimEnd();
}
