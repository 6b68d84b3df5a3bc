namespace Engine.Platform.Purchases;

/// <summary>The purchase dialog of the local store: confirm, cancel, or fail with a reason.</summary>
public interface IPurchasePrompt
{
    /// <summary>Answers once; a task that never ends is a dialog left open.</summary>
    Task<PurchaseChoice> AskAsync(Product product);
}
