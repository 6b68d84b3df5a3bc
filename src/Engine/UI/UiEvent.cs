namespace Engine.UI;

/// <summary>
/// A control's event without arguments (a button's click). Listeners set up with the scene
/// (<see cref="AddPersistentListener"/>) stay; those added at run time can be removed one by one or all at
/// once. Listeners run in the order they were added, persistent ones first; a listener that throws is
/// logged and the others still run.
/// </summary>
public sealed class UiEvent
{
    private readonly UiEvent<Unit> _inner = new();

    public int RuntimeListenerCount => _inner.RuntimeListenerCount;

    public int PersistentListenerCount => _inner.PersistentListenerCount;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _inner.AddListener(Wrap(listener));
    }

    public void RemoveListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _inner.RemoveListener(l => l.Target is Forward forward && forward.Listener.Equals(listener));
    }

    public void AddPersistentListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _inner.AddPersistentListener(Wrap(listener));
    }

    /// <summary>Removes every listener added at run time; persistent ones stay.</summary>
    public void RemoveAllListeners() => _inner.RemoveAllListeners();

    public void Invoke() => _inner.Invoke(default);

    private static Action<Unit> Wrap(Action listener) => new Forward(listener).Call;

    /// <summary>The argument of an event that has none.</summary>
    public readonly record struct Unit;

    private sealed record Forward(Action Listener)
    {
        public void Call(Unit _) => Listener();
    }
}
