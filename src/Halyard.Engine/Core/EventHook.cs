namespace Halyard.Engine;

/// <summary>
/// A list of listeners raised by code: the listeners configured with the scene run first, then
/// those added at run time, each group in the order added. Listeners added while the hook is being
/// raised run from the next raise on.
/// </summary>
public sealed class EventHook
{
    private readonly HookListeners<Action> listeners = new();

    /// <summary>Adds a listener that belongs to the scene's configuration.</summary>
    public void Configure(Action listener) => listeners.Configure(listener);

    public void AddListener(Action listener) => listeners.Add(listener);

    public void RemoveListener(Action listener) => listeners.Remove(listener);

    /// <summary>Removes the listeners added at run time; the configured ones stay.</summary>
    public void RemoveAllListeners() => listeners.RemoveAll();

    public int ListenerCount => listeners.Count;

    public void Invoke()
    {
        var current = listeners.BeginRaise(out int count);
        try
        {
            for (int i = 0; i < count; i++)
                current[i]();
        }
        finally
        {
            listeners.EndRaise();
        }
    }
}

/// <summary>An <see cref="EventHook"/> whose listeners take one argument.</summary>
public sealed class EventHook<T>
{
    private readonly HookListeners<Action<T>> listeners = new();

    public void Configure(Action<T> listener) => listeners.Configure(listener);

    public void AddListener(Action<T> listener) => listeners.Add(listener);

    public void RemoveListener(Action<T> listener) => listeners.Remove(listener);

    public void RemoveAllListeners() => listeners.RemoveAll();

    public int ListenerCount => listeners.Count;

    public void Invoke(T value)
    {
        var current = listeners.BeginRaise(out int count);
        try
        {
            for (int i = 0; i < count; i++)
                current[i](value);
        }
        finally
        {
            listeners.EndRaise();
        }
    }
}
