namespace Engine.Platform.Purchases;

/// <summary>What only the Apple stores offer: restoring earlier purchases.</summary>
public interface IAppleExtensions
{
    void RestoreTransactions(Action<bool> callback);
}
