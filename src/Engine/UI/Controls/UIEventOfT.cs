/*
 * Passes one value to its listeners in the order they were added, looping over an array copy that
 * is dropped whenever the list changes.
 */
namespace Engine;

/// <summary>A <see cref="UIEvent"/> whose calls take the control's new value.</summary>
public class UIEvent<T>
{
    private readonly List<Action<T>> listeners = [];
    private Action<T>[]? running;

    public int listenerCount => listeners.Count;

    public void AddListener(Action<T> call)
    {
        ArgumentNullException.ThrowIfNull(call);
        listeners.Add(call);
        running = null;
    }

    public void RemoveListener(Action<T> call)
    {
        if (listeners.Remove(call))
            running = null;
    }

    public void RemoveAllListeners()
    {
        listeners.Clear();
        running = null;
    }

    public void Invoke(T value)
    {
        // An exception from a listener ends the loop, so the listeners after it miss this value.
        foreach (var call in running ??= [.. listeners])
            call(value);
    }
}
