namespace Engine.Platform.Purchases;

/// <summary>The listener's answer to a processed purchase: granted (complete), or to be delivered again (pending).</summary>
public enum PurchaseProcessingResult
{
    Complete = 0,
    Pending = 1,
}
