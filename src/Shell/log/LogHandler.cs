using System.Text;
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
    /// <summary>Most lines that wait for the writer; scripts can log without end, so beyond this they are counted and dropped.</summary>
    internal const int MaxQueuedLines = 1 << 18;

    /// <summary>Most characters that wait for the writer, so a few huge lines cannot exhaust memory either.</summary>
    internal const long MaxQueuedChars = 1 << 25;

    private static readonly Lock m_lockObject = new();   // guards log_list, queuedChars, droppedLines and inFlight
    private static readonly Queue<LogInfo> log_list = new();
    private static readonly AutoResetEvent linesQueued = new(false);
    private static long queuedChars;
    private static int droppedLines;
    private static int inFlight;   // lines the writer has taken and not yet written, the dropped-count line included
    private static LogHandler? capturing;

    /// <summary>Time of day for the stamps; tests pin it.</summary>
    internal static Func<DateTime> clock = static () => DateTime.Now;

    private Thread? thread;
    private string log_dir = "";
    private string output_path = "";
    private volatile bool retired;
    private StreamWriter? file;   // writer thread only
    private bool failing;         // writer thread only

    /// <summary>Builds the stamped line and queues it for the writer.</summary>
    /// <remarks>Any thread.</remarks>
    public void AddMessage(string message, LogType type)
    {
        lock (m_lockObject)
        {
            string line = Stamp(message);
            if (type is LogType.Error or LogType.Exception)
                line += " trace back : " + new StackTrace(1, false);
            if (log_list.Count >= MaxQueuedLines || queuedChars + line.Length > MaxQueuedChars)
            {
                droppedLines++;
                // One huge line can be dropped with nothing queued; the writer still owes the file the count.
                if (log_list.Count == 0)
                    linesQueued.Set();
                return;
            }
            log_list.Enqueue(new LogInfo(line, type));
            queuedChars += line.Length;
            // The writer takes the whole queue at once, so only the first line after that needs to wake it.
            if (log_list.Count == 1)
                linesQueued.Set();
        }
    }

    /// <summary>
    /// Queues a line for the log file straight, past the engine log, whose lines from other threads wait for the main
    /// thread: for a last report while the main thread is stuck. Dropped when nothing captures.
    /// </summary>
    /// <remarks>Any thread.</remarks>
    public static void AddFromAnyThread(string message, LogType type) => capturing?.AddMessage(message, type);

    /// <summary>Handler of the engine's log event; the engine's own trace is not used.</summary>
    public void HandleLog(string message, string stackTrace, LogType type) => AddMessage(message, type);

    /// <summary>
    /// Blocks until every queued line is in the file or the timeout passes; true when all are written.
    /// The writer is a background thread that dies with the process, so a clean quit waits here.
    /// </summary>
    public static bool WaitForWriter(TimeSpan timeout)
    {
        var waited = Stopwatch.StartNew();
        while (UnwrittenLines() > 0)
        {
            if (waited.Elapsed >= timeout)
                return false;
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>
    /// The clean-quit wait: <see cref="WaitForWriter"/>, and when the timeout passes first, says on
    /// standard error how many lines did not reach the file.
    /// </summary>
    public static void FinishBeforeQuit(TimeSpan timeout)
    {
        if (WaitForWriter(timeout))
            return;
        Console.Error.WriteLine("LogHandler: " + UnwrittenLines() + " log lines were not written to " + capturing?.output_path
            + " within " + timeout.TotalSeconds + " s");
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

    /// <summary>Stops the capture and the writer of the last created handler and drops unwritten lines, so tests start clean.</summary>
    internal static void ResetForTests()
    {
        LogHandler? last;
        lock (m_lockObject)
        {
            last = capturing;
            capturing = null;
            log_list.Clear();
            queuedChars = 0;
            droppedLines = 0;
            clock = static () => DateTime.Now;
        }
        if (last is null)
            return;
        last.retired = true;
        Application.logMessageReceived -= last.HandleLog;
        linesQueued.Set();
        if (last.thread is { IsAlive: true } writer)
            writer.Join(TimeSpan.FromSeconds(10));
    }

    private static int UnwrittenLines()
    {
        lock (m_lockObject)
            return log_list.Count + inFlight + (droppedLines > 0 ? 1 : 0);
    }

    private static string Stamp(string message)
    {
        var now = clock();
        return now.Day + "/" + now.Hour + ":" + now.Minute + ":" + now.Second + ":" + message;
    }

    /// <remarks>Writer thread: takes every waiting line at once and writes them as one batch.</remarks>
    private void WriteLoop()
    {
        var batch = new List<LogInfo>();
        while (true)
        {
            linesQueued.WaitOne();
            if (retired)
                break;
            int dropped;
            lock (m_lockObject)
            {
                batch.AddRange(log_list);
                log_list.Clear();
                queuedChars = 0;
                dropped = droppedLines;
                droppedLines = 0;
                inFlight = batch.Count + (dropped > 0 ? 1 : 0);
            }
            if (batch.Count > 0 || dropped > 0)
                WriteBatch(batch, dropped);
            batch.Clear();
            lock (m_lockObject)
                inFlight = 0;
        }
        CloseFile();
    }

    /// <remarks>Writer thread. One flush per batch, so no written line stays buffered in the process.</remarks>
    private void WriteBatch(List<LogInfo> batch, int dropped)
    {
        try
        {
            var writer = OpenFile();
            foreach (var info in batch)
                writer.WriteLine(info.message);
            // Lines are dropped only while the queue is full, so they belong after everything taken with them.
            if (dropped > 0)
                writer.WriteLine(Stamp(dropped + " log lines dropped: more than " + MaxQueuedLines + " lines or " + MaxQueuedChars + " characters waited for the log file"));
            writer.Flush();
            failing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            CloseFile();
            // The report itself comes back here as a line, so a lasting failure is reported once, not once a frame.
            if (!failing)
                Debug.Log("write game log error :" + e.Message);
            failing = true;
        }
    }

    /// <remarks>Writer thread.</remarks>
    private StreamWriter OpenFile()
    {
        // The first-run extraction may delete the data directory; an open handle would go on writing into the removed file.
        if (file is not null && File.Exists(output_path))
            return file;
        CloseFile();
        Directory.CreateDirectory(log_dir);
        var stream = new FileStream(output_path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        file = new StreamWriter(stream, new UTF8Encoding(false));
        return file;
    }

    /// <remarks>Writer thread.</remarks>
    private void CloseFile()
    {
        try
        {
            file?.Dispose();
        }
        catch (IOException)
        {
            // The buffered lines could not be flushed; the failure that led here is already reported.
        }
        file = null;
    }
}
