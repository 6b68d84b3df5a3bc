/*
 * Names why a store could not start, as passed to OnInitializeFailed.
 */
namespace Engine.Platform.Purchases;

public enum InitializationFailureReason
{
    PurchasingUnavailable = 0,
    NoProductsAvailable = 1,
    AppNotKnown = 2,
}
