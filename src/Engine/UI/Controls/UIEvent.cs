namespace Engine;

/// <summary>
/// A list of calls that a control makes when something happens to it, such as a click. Listeners added or removed
/// while the event runs take effect from its next run.
/// </summary>
public class UIEvent
{
    private readonly List<Action> listeners = [];
    private Action[]? running;

    public int listenerCount => listeners.Count;

    public void AddListener(Action call)
    {
        ArgumentNullException.ThrowIfNull(call);
        listeners.Add(call);
        running = null;
    }

    /// <summary>Removes the first listener equal to <paramref name="call"/>; a script's function compares equal to itself.</summary>
    public void RemoveListener(Action call)
    {
        if (listeners.Remove(call))
            running = null;
    }

    public void RemoveAllListeners()
    {
        listeners.Clear();
        running = null;
    }

    public void Invoke()
    {
        // The copy is kept until the listeners change, so a steady stream of events allocates nothing.
        foreach (var call in running ??= [.. listeners])
            call();
    }
}
