namespace Engine.Platform.Social;

/// <summary>The log-in dialog of tests: answers with the queued choices, or waits until the test answers.</summary>
public sealed class ScriptedSocialLoginPrompt : ISocialLoginPrompt
{
    private readonly Queue<SocialLoginChoice> _choices = new();
    private TaskCompletionSource<SocialLoginChoice>? _open;

    public int AskCount { get; private set; }

    public IReadOnlyList<string> LastPermissions { get; private set; } = [];

    /// <summary>Whether a question waits for <see cref="Answer"/> (the queue was empty when it was asked).</summary>
    public bool IsOpen => _open is not null;

    public void Enqueue(params SocialLoginChoice[] choices)
    {
        foreach (var choice in choices)
        {
            _choices.Enqueue(choice);
        }
    }

    public void Answer(SocialLoginChoice choice)
    {
        var open = _open ?? throw new InvalidOperationException("No log-in question is open.");
        _open = null;
        open.SetResult(choice);
    }

    public Task<SocialLoginChoice> AskAsync(IReadOnlyList<string> permissions)
    {
        AskCount++;
        LastPermissions = permissions;
        if (_choices.TryDequeue(out var choice))
        {
            return Task.FromResult(choice);
        }

        _open = new TaskCompletionSource<SocialLoginChoice>();
        return _open.Task;
    }
}
