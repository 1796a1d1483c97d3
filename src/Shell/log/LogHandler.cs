using Engine;
using StackTrace = System.Diagnostics.StackTrace;
using Stopwatch = System.Diagnostics.Stopwatch;

namespace Shell;

/// <summary>
/// Captures the engine log and <see cref="LogManager"/>, stamps each message with the time of
/// day, and appends it to the log file of the data directory from a background writer thread.
/// The file is emptied when the component is created, so each run starts a fresh log.
/// </summary>
public sealed class LogHandler : ScriptBehaviour
{
    private static readonly Lock m_lockObject = new();   // guards log_list; the writer holds it while appending
    private static readonly Queue<LogInfo> log_list = new();
    private static LogHandler? capturing;

    /// <summary>Time of day for the stamps; tests pin it.</summary>
    internal static Func<DateTime> clock = static () => DateTime.Now;

    private Thread? thread;
    private string log_dir = "";
    private string output_path = "";
    private volatile bool retired;

    /// <summary>Builds the stamped line and queues it for the writer.</summary>
    /// <remarks>Any thread.</remarks>
    public void AddMessage(string message, LogType type)
    {
        lock (m_lockObject)
        {
            var now = clock();
            string line = now.Day + "/" + now.Hour + ":" + now.Minute + ":" + now.Second + ":" + message;
            if (type is LogType.Error or LogType.Exception)
                line += " trace back : " + new StackTrace(1, false);
            log_list.Enqueue(new LogInfo(line, type));
        }
    }

    /// <summary>Handler of the engine's log event; the engine's own trace is not used.</summary>
    public void HandleLog(string message, string stackTrace, LogType type) => AddMessage(message, type);

    /// <summary>
    /// Blocks until every queued line is in the file or the timeout passes; true when the queue
    /// emptied. The writer is a background thread that dies with the process, so call this on a
    /// clean quit or the last lines are lost.
    /// </summary>
    public static bool WaitForWriter(TimeSpan timeout)
    {
        var waited = Stopwatch.StartNew();
        while (true)
        {
            // The writer dequeues and appends under the lock, so an empty queue seen here means written.
            lock (m_lockObject)
            {
                if (log_list.Count == 0)
                    return true;
            }
            if (waited.Elapsed >= timeout)
                return false;
            Thread.Sleep(1);
        }
    }

    protected override void Awake()
    {
        LogManager.RegisterLogCallback(AddMessage);
        log_dir = Path.Combine(AppConfig.DataPath, "log");
        Directory.CreateDirectory(log_dir);
        output_path = Path.Combine(log_dir, Application.isEditor ? "out_put.txt" : "out_put_uneditor.txt");
        Debug.Log("LogHandler log_dir : " + log_dir + "  Directory.Exists(log_dir)" + Directory.Exists(log_dir));
        Debug.Log("LogHandler output_path : " + output_path + "  Directory.Exists(output_path)" + Directory.Exists(output_path));
        File.WriteAllText(output_path, "");
        thread = new Thread(WriteLoop) { IsBackground = true, Name = "LogHandler writer" };
        capturing = this;
        Application.logMessageReceived += HandleLog;
    }

    protected override void Start() => thread?.Start();

    /// <summary>Stops the capture of the last created handler and drops unwritten lines, so tests start clean.</summary>
    internal static void ResetForTests()
    {
        lock (m_lockObject)
        {
            if (capturing is not null)
            {
                capturing.retired = true;
                Application.logMessageReceived -= capturing.HandleLog;
                capturing = null;
            }
            log_list.Clear();
            clock = static () => DateTime.Now;
        }
    }

    /// <remarks>Writer thread: one line per iteration, then 1 ms of sleep.</remarks>
    private void WriteLoop()
    {
        while (true)
        {
            lock (m_lockObject)
            {
                if (retired)
                    return;
                if (log_list.TryDequeue(out var info))
                    Append(info.message);
            }
            Thread.Sleep(1);
        }
    }

    /// <remarks>Writer thread. Opens, appends and closes per line, so nothing stays buffered in the process.</remarks>
    private void Append(string line)
    {
        try
        {
            try
            {
                File.AppendAllText(output_path, line + Environment.NewLine);
            }
            catch (DirectoryNotFoundException)
            {
                // The first-run extraction deletes the data directory with this folder in it.
                Directory.CreateDirectory(log_dir);
                File.AppendAllText(output_path, line + Environment.NewLine);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.Log("write game log error :" + e.Message);
        }
    }
}
