using System.Collections.Concurrent;

namespace Engine;

/// <summary>
/// The log of one loop: its enabled flag, the thread whose messages reach <see cref="Application.logMessageReceived"/>
/// at once, and the messages other threads logged, waiting for its next frame.
/// </summary>
internal sealed class LogState(ApplicationState application)
{
    /// <summary>Messages from other threads waiting for the next frame; beyond this many they are counted and dropped.</summary>
    internal const int MaxPendingMessages = 65536;

    private readonly ConcurrentQueue<(LogType type, string text, string trace)> pending = new();
    private int pendingCount;
    private int droppedCount;

    public bool Enabled = true;

    /// <summary>The thread that steps the loop.</summary>
    public int MainThreadId = Environment.CurrentManagedThreadId;

    public bool IsMainThread => Environment.CurrentManagedThreadId == MainThreadId;

    /// <remarks>Any thread.</remarks>
    public void Receive(LogType type, string text, string trace)
    {
        if (IsMainThread)
        {
            application.LogMessageReceived?.Invoke(text, trace, type);
            return;
        }
        // A thread that logs faster than frames pass must not grow the queue without end.
        if (Interlocked.Increment(ref pendingCount) > MaxPendingMessages)
        {
            Interlocked.Decrement(ref pendingCount);
            Interlocked.Increment(ref droppedCount);
            return;
        }
        pending.Enqueue((type, text, trace));
    }

    /// <summary>Hands the messages that other threads logged so far to the log event, oldest first.</summary>
    /// <remarks>Main thread, at the start of a frame and at shutdown.</remarks>
    public void DeliverPending()
    {
        for (int count = Volatile.Read(ref pendingCount); count > 0 && pending.TryDequeue(out var message); count--)
        {
            Interlocked.Decrement(ref pendingCount);
            application.LogMessageReceived?.Invoke(message.text, message.trace, message.type);
        }
        int dropped = Interlocked.Exchange(ref droppedCount, 0);
        if (dropped > 0)
            application.LogMessageReceived?.Invoke(dropped + " log messages from other threads were dropped: more than " + MaxPendingMessages + " waited for one frame", "", LogType.Warning);
    }
}
