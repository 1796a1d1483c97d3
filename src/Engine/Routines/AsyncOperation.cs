namespace Engine;

/// <summary>Work that finishes in a later frame (loads, web requests); routines can yield it.</summary>
public class AsyncOperation : YieldInstruction
{
    private Action<AsyncOperation>? m_completed;

    public bool isDone { get; private set; }

    /// <summary>0..1; 1 once done.</summary>
    public float progress { get; private set; }

    public int priority { get; set; }

    /// <summary>Raised once when done, on the main thread; a handler added after that runs at once.</summary>
    public event Action<AsyncOperation> completed
    {
        add
        {
            if (isDone)
                value(this);
            else
                m_completed += value;
        }
        remove => m_completed -= value;
    }

    protected void SetProgress(float value) => progress = Math.Clamp(value, 0f, 1f);

    /// <summary>Marks the operation done and raises <see cref="completed"/>. Main thread.</summary>
    protected void SetDone()
    {
        if (isDone)
            return;
        progress = 1f;
        isDone = true;
        var handlers = m_completed;
        m_completed = null;
        handlers?.Invoke(this);
    }
}
