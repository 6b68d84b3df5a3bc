namespace Engine.Platform.Purchases;

/// <summary>What the player answered in the purchase dialog; a failure carries its reason.</summary>
public sealed record PurchaseChoice(bool Confirmed, PurchaseFailureReason FailureReason = PurchaseFailureReason.UserCancelled)
{
    public static PurchaseChoice Confirm { get; } = new(true);

    public static PurchaseChoice Cancel { get; } = new(false, PurchaseFailureReason.UserCancelled);

    public static PurchaseChoice Fail(PurchaseFailureReason reason) => new(false, reason);
}
