using System.Collections.Concurrent;
using System.Diagnostics;

namespace Engine;

/// <summary>
/// The engine log: a console sink plus <see cref="Application.logMessageReceived"/>. Safe from any thread: a message
/// logged off the main thread reaches the event on the main thread at the start of the next frame, in order.
/// </summary>
public static class Debug
{
    /// <summary>Messages from other threads waiting for the next frame; beyond this many they are counted and dropped.</summary>
    internal const int MaxPendingMessages = 65536;

    private static readonly ConcurrentQueue<(LogType type, string text, string trace)> pending = new();
    private static int pendingCount;
    private static int droppedCount;
    private static int mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>The logger's enabled flag: while false nothing is logged anywhere.</summary>
    public static bool logEnabled { get; set; } = true;

    /// <summary>Whether messages are also written to standard output.</summary>
    public static bool consoleEnabled { get; set; } = true;

    public static bool IsMainThread => Environment.CurrentManagedThreadId == mainThreadId;

    public static void Log(object? message) => Write(LogType.Log, message);

    public static void LogWarning(object? message) => Write(LogType.Warning, message);

    public static void LogError(object? message) => Write(LogType.Error, message);

    public static void LogAssert(object? message) => Write(LogType.Assert, message);

    public static void LogFormat(string format, params object?[] args) => Write(LogType.Log, string.Format(format, args));

    public static void LogException(Exception exception)
    {
        if (!logEnabled)
            return;
        Application.RaiseExceptionLogged(exception);
        Emit(LogType.Exception, $"{exception.GetType().Name}: {exception.Message}", exception.ToString());
    }

    public static void Assert(bool condition, object? message = null)
    {
        if (!condition)
            Write(LogType.Assert, message ?? "Assertion failed");
    }

    /// <summary>Makes the calling thread the one whose messages reach the log event directly.</summary>
    internal static void BindMainThread() => mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>Hands the messages that other threads logged so far to the log event, oldest first.</summary>
    /// <remarks>Main thread, at the start of a frame and at shutdown.</remarks>
    internal static void DeliverPending()
    {
        for (int count = Volatile.Read(ref pendingCount); count > 0 && pending.TryDequeue(out var message); count--)
        {
            Interlocked.Decrement(ref pendingCount);
            Application.RaiseLogMessage(message.text, message.trace, message.type);
        }
        int dropped = Interlocked.Exchange(ref droppedCount, 0);
        if (dropped > 0)
            Application.RaiseLogMessage(dropped + " log messages from other threads were dropped: more than " + MaxPendingMessages + " waited for one frame", "", LogType.Warning);
    }

    private static void Write(LogType type, object? message)
    {
        if (!logEnabled)
            return;
        // Only errors and asserts pay for a trace; the log event hands it on like the engine's own.
        string trace = type is LogType.Error or LogType.Assert ? new StackTrace(2, false).ToString() : "";
        Emit(type, message?.ToString() ?? "Null", trace);
    }

    private static void Emit(LogType type, string text, string trace)
    {
        if (consoleEnabled)
            Console.Out.WriteLine(type switch
            {
                LogType.Log => text,
                LogType.Warning => "Warning: " + text,
                LogType.Exception => "Exception: " + text,
                _ => "Error: " + text,
            });
        if (IsMainThread)
        {
            Application.RaiseLogMessage(text, trace, type);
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
}
