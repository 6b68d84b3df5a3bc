using Engine.Objects;

namespace Orvandel.Core.InApps;

/// <summary>A store, by the name the purchase service gives it.</summary>
public sealed class InAppStoreSetup : DataAsset
{
    internal string _storeId = string.Empty;

    public string StoreId
    {
        get => _storeId;
        set => _storeId = InAppProductSetup.Normalize(value);
    }
}
