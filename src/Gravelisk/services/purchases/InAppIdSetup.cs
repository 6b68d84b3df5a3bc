/*
 * Holds a store reference and an id, which the property's setter passes through
 * InAppProductSetup.Normalize, so null reads back as empty text.
 */
using Engine.Objects;

namespace Orvandel.Core.InApps;

/// <summary>One store's id of a product.</summary>
public sealed class InAppIdSetup : DataAsset
{
    internal InAppStoreSetup? _store;
    internal string _idInStore = string.Empty;

    public InAppStoreSetup? Store
    {
        get => _store;
        set => _store = value;
    }

    public string IdInStore
    {
        get => _idInStore;
        set => _idInStore = InAppProductSetup.Normalize(value);
    }
}
