using System.Diagnostics;

namespace Engine;

/// <summary>
/// The engine log: a console sink plus the current loop's <see cref="Application.logMessageReceived"/>. Safe from any
/// thread: a message logged off the loop's thread (by a thread or task that loop's code started) reaches the event on
/// the loop's thread at the start of its next frame, in order. With no loop, messages go to the console only.
/// </summary>
public static class Debug
{
    /// <summary>The logger's enabled flag of the current loop: while false nothing is logged anywhere.</summary>
    public static bool logEnabled
    {
        get => EngineLoop.CurrentOrNull?.Log.Enabled ?? true;
        set => EngineLoop.Current.Log.Enabled = value;
    }

    /// <summary>Whether messages are also written to standard output, which every loop of the process shares.</summary>
    public static bool consoleEnabled { get; set; } = true;

    /// <summary>Whether the calling thread steps the current loop.</summary>
    public static bool IsMainThread => EngineLoop.CurrentOrNull?.Log.IsMainThread ?? false;

    public static void Log(object? message) => Write(LogType.Log, message);

    public static void LogWarning(object? message) => Write(LogType.Warning, message);

    public static void LogError(object? message) => Write(LogType.Error, message);

    public static void LogAssert(object? message) => Write(LogType.Assert, message);

    public static void LogFormat(string format, params object?[] args) => Write(LogType.Log, string.Format(format, args));

    public static void LogException(Exception exception)
    {
        var loop = EngineLoop.CurrentOrNull;
        if (loop is { Log.Enabled: false })
            return;
        loop?.Application.ExceptionLogged?.Invoke(exception);
        Emit(loop, LogType.Exception, $"{exception.GetType().Name}: {exception.Message}", exception.ToString());
    }

    public static void Assert(bool condition, object? message = null)
    {
        if (!condition)
            Write(LogType.Assert, message ?? "Assertion failed");
    }

    private static void Write(LogType type, object? message)
    {
        var loop = EngineLoop.CurrentOrNull;
        if (loop is { Log.Enabled: false })
            return;
        // Only errors and asserts pay for a trace; the log event hands it on like the engine's own.
        string trace = type is LogType.Error or LogType.Assert ? new StackTrace(2, false).ToString() : "";
        Emit(loop, type, message?.ToString() ?? "Null", trace);
    }

    private static void Emit(EngineLoop? loop, LogType type, string text, string trace)
    {
        if (consoleEnabled)
            Console.Out.WriteLine(type switch
            {
                LogType.Log => text,
                LogType.Warning => "Warning: " + text,
                LogType.Exception => "Exception: " + text,
                _ => "Error: " + text,
            });
        loop?.Log.Receive(type, text, trace);
    }
}
