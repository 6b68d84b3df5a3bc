using Engine.Loop;
using Engine.Platform.Purchases;
using Orvandel.Core;

namespace Orvandel.Gravelisk;

/// <summary>
/// The store this build sells through, as the purchase service's standard module tells it. Only one store
/// is told apart: on it the match and the maps show the store selector instead of loading the store scene.
/// </summary>
public static class StoreKind
{
    /// <summary>The store whose builds choose between the stores in a panel.</summary>
    public const AppStore SelectorStore = AppStore.XiaomiMiPay;

    /// <summary>The build's store; the generic store, with one line, when the service cannot say.</summary>
    public static AppStore Of(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        try
        {
            return host.Online.Purchases.StandardModule().AppStore;
        }
#pragma warning disable CA1031 // A failing service leaves the build on the generic store; the game goes on.
        catch (Exception exception)
#pragma warning restore CA1031
        {
            GameException.LogException(false, "operation", "The purchase service cannot tell its store: {0}; the generic store is assumed.", exception.Message);
            return AppStore.GenericStore;
        }
    }

    /// <summary>Whether store requests show the store selector rather than load the store scene.</summary>
    public static bool ShowsStoreSelector(EngineHost host) => Of(host) == SelectorStore;
}
