namespace Engine.Platform.Purchases;

/// <summary>Confirms every purchase at once: the stand-in's answer until the in-window dialog exists.</summary>
public sealed class AutomaticPurchasePrompt : IPurchasePrompt
{
    public Task<PurchaseChoice> AskAsync(Product product) => Task.FromResult(PurchaseChoice.Confirm);
}
