namespace Loomstack.Engine;

/// <summary>
/// A list of callbacks: scene wiring (kept for good) and run-time listeners (removable all at once).
/// Invoking an empty hook does nothing.
/// </summary>
public sealed class EventHook : ICopyableField
{
    private readonly List<Action> wired = new();
    private readonly List<Action> listeners = new();

    /// <summary>Adds a scene entry (kept by <see cref="RemoveAllListeners"/>).</summary>
    public EventHook Wire(Action action)
    {
        wired.Add(action);
        return this;
    }

    public void AddListener(Action action) => listeners.Add(action);

    /// <summary>Makes room for <paramref name="more"/> listeners beyond those present, so adding them later allocates nothing.</summary>
    public void ReserveListeners(int more) => listeners.EnsureCapacity(listeners.Count + more);

    // The first equal one, as a list's Remove would, without building the delegate type's comparer in play.
    public void RemoveListener(Action action)
    {
        for (int i = 0; i < listeners.Count; i++)
        {
            if (!listeners[i].Equals(action)) continue;
            listeners.RemoveAt(i);
            return;
        }
    }

    /// <summary>Removes every run-time listener; the scene's own entries stay.</summary>
    public void RemoveAllListeners() => listeners.Clear();

    public int Count => wired.Count + listeners.Count;

    public void Invoke()
    {
        for (int i = 0; i < wired.Count; i++) wired[i]();
        // Listeners may remove themselves while running.
        for (int i = 0; i < listeners.Count; i++) listeners[i]();
    }

    object ICopyableField.CopyForClone()
    {
        var h = new EventHook();
        h.wired.AddRange(wired);
        return h;
    }
}

/// <summary>An event hook that passes one argument (an integer, a body).</summary>
public sealed class EventHook<T> : ICopyableField
{
    private readonly List<Action<T>> wired = new();
    private readonly List<Action<T>> listeners = new();

    public EventHook<T> Wire(Action<T> action)
    {
        wired.Add(action);
        return this;
    }

    public void AddListener(Action<T> action) => listeners.Add(action);

    /// <summary>Makes room for <paramref name="more"/> listeners beyond those present, so adding them later allocates nothing.</summary>
    public void ReserveListeners(int more) => listeners.EnsureCapacity(listeners.Count + more);

    public void RemoveListener(Action<T> action)
    {
        for (int i = 0; i < listeners.Count; i++)
        {
            if (!listeners[i].Equals(action)) continue;
            listeners.RemoveAt(i);
            return;
        }
    }

    public void RemoveAllListeners() => listeners.Clear();

    public int Count => wired.Count + listeners.Count;

    public void Invoke(T arg)
    {
        for (int i = 0; i < wired.Count; i++) wired[i](arg);
        for (int i = 0; i < listeners.Count; i++) listeners[i](arg);
    }

    object ICopyableField.CopyForClone()
    {
        var h = new EventHook<T>();
        h.wired.AddRange(wired);
        return h;
    }
}
