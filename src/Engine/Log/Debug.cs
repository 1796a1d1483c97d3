using System.Diagnostics;

namespace Engine;

/// <summary>The engine log: a console sink plus <see cref="Application.logMessageReceived"/> for main-thread messages.</summary>
public static class Debug
{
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
        Emit(LogType.Exception, $"{exception.GetType().Name}: {exception.Message}", exception.ToString());
    }

    public static void Assert(bool condition, object? message = null)
    {
        if (!condition)
            Write(LogType.Assert, message ?? "Assertion failed");
    }

    /// <summary>Makes the calling thread the one whose messages reach the log event.</summary>
    internal static void BindMainThread() => mainThreadId = Environment.CurrentManagedThreadId;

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
            Application.RaiseLogMessage(text, trace, type);
    }
}
