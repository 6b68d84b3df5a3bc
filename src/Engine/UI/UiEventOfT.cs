using Engine.Loop;

namespace Engine.UI;

/// <summary>
/// A control's event with one argument (a new value, pointer data). Listeners set up with the scene stay;
/// those added at run time can be removed one by one or all at once. Listeners run in the order they were
/// added, persistent ones first, over a copy, so a listener may add or remove listeners; one that throws
/// is logged and the others still run.
/// </summary>
public sealed class UiEvent<T>
{
    private readonly List<Action<T>> _persistent = [];
    private readonly List<Action<T>> _runtime = [];

    public int RuntimeListenerCount => _runtime.Count;

    public int PersistentListenerCount => _persistent.Count;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _runtime.Add(listener);
    }

    /// <summary>Removes one run-time listener (the last one added, when added twice).</summary>
    public void RemoveListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        RemoveListener(l => l.Equals(listener));
    }

    /// <summary>Removes the last run-time listener that matches.</summary>
    internal void RemoveListener(Predicate<Action<T>> match)
    {
        var index = _runtime.FindLastIndex(match);
        if (index >= 0)
        {
            _runtime.RemoveAt(index);
        }
    }

    public void AddPersistentListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _persistent.Add(listener);
    }

    /// <summary>Removes every listener added at run time; persistent ones stay.</summary>
    public void RemoveAllListeners() => _runtime.Clear();

    public void Invoke(T value)
    {
        if (_persistent.Count == 0 && _runtime.Count == 0)
        {
            return;
        }

        Action<T>[] listeners = [.. _persistent, .. _runtime];
        foreach (var listener in listeners)
        {
            try
            {
                listener(value);
            }
            catch (Exception exception)
            {
                if (EngineHost.Current is { } host)
                {
                    host.Log.Exception(exception, listener.Target as Objects.EngineObject);
                }
                else
                {
                    throw;
                }
            }
        }
    }
}
