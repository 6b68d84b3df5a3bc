/*
 * Answers purchase questions without a person: AskAsync notes the product and takes the oldest
 * queued choice, and with an empty queue it hands out an open task that Answer completes later.
 */
namespace Engine.Platform.Purchases;

/// <summary>The purchase dialog of tests: answers with the queued choices, or stays open until the test answers.</summary>
public sealed class ScriptedPurchasePrompt : IPurchasePrompt
{
    private readonly Queue<PurchaseChoice> _choices = new();
    private TaskCompletionSource<PurchaseChoice>? _open;

    public List<Product> Asked { get; } = [];

    public bool IsOpen => _open is not null;

    public void Enqueue(params PurchaseChoice[] choices)
    {
        foreach (var choice in choices)
        {
            _choices.Enqueue(choice);
        }
    }

    public void Answer(PurchaseChoice choice)
    {
        var open = _open ?? throw new InvalidOperationException("No purchase question is open.");
        // Cleared before the result is set, because SetResult can run the asker's continuation
        // right here, and that may ask again.
        _open = null;
        open.SetResult(choice);
    }

    public Task<PurchaseChoice> AskAsync(Product product)
    {
        Asked.Add(product);
        if (_choices.TryDequeue(out var choice))
        {
            return Task.FromResult(choice);
        }

        _open = new TaskCompletionSource<PurchaseChoice>();
        return _open.Task;
    }
}
