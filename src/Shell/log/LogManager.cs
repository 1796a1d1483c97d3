using Engine;

namespace Shell;

/// <summary>
/// A switchable path straight into the log capture, past the engine log. Off by default:
/// while off, its messages are dropped.
/// </summary>
public static class LogManager
{
    private static bool _EnableLog;
    private static Action<string, LogType>? log_callback;

    /// <summary>Gate of the sending operations; also switches the engine's own log on or off.</summary>
    public static bool EnableLog
    {
        get => _EnableLog;
        set
        {
            _EnableLog = value;
            Debug.logEnabled = value;
        }
    }

    /// <remarks>Any thread.</remarks>
    public static void RegisterLogCallback(Action<string, LogType>? func) => log_callback = func;

    /// <remarks>Any thread.</remarks>
    public static void Log(string message) => Send(message, LogType.Log);

    /// <remarks>Any thread.</remarks>
    public static void LogWarning(string message) => Send(message, LogType.Warning);

    /// <remarks>Any thread.</remarks>
    public static void LogError(string message) => Send(message, LogType.Error);

    internal static void ResetForTests()
    {
        _EnableLog = false;
        log_callback = null;
        Debug.logEnabled = true;
    }

    private static void Send(string message, LogType type)
    {
        var callback = log_callback;
        if (_EnableLog && callback is not null)
            callback(message, type);
    }
}
