namespace Engine.Platform.Purchases;

/// <summary>The in-app purchase service; calls may throw when the service fails.</summary>
public interface IPurchaseService
{
    PurchasingModule StandardModule();

    void Initialize(IStoreListener listener, ConfigurationBuilder configuration);
}
