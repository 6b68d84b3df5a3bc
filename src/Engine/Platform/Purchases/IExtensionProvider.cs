namespace Engine.Platform.Purchases;

/// <summary>The store-specific extensions of an initialised store.</summary>
public interface IExtensionProvider
{
    IAppleExtensions GetAppleExtensions();
}
