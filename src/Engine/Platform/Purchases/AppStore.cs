namespace Engine.Platform.Purchases;

/// <summary>The store a build sells through; the local service stands in for whichever is configured.</summary>
public enum AppStore
{
    NotSpecified = 0,
    GenericStore = 1,
    GooglePlay = 2,
    AmazonAppStore = 3,
    AppleAppStore = 4,
    MacAppStore = 5,
    XiaomiMiPay = 6,
}
