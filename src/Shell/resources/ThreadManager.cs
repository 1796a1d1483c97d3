using System.Diagnostics;
using System.Globalization;
using Engine;
using Debug = Engine.Debug;

namespace Shell;

/// <summary>
/// Runs queued jobs one at a time on a background thread and reports through the receiver that
/// came with the most recent job. The only job is a file download.
/// </summary>
public sealed class ThreadManager : ScriptBehaviour
{
    // Re-entrant: a receiver that queues the next job from a notification takes it again.
    private static readonly Lock m_lockObject = new();   // guards events and func
    private static readonly Queue<ThreadEvent> events = new();

    // How long the worker waits for a job before it looks at stopping again.
    private const int IdleWaitMilliseconds = 100;

    private Action<NotiData>? func;
    private Thread? thread;
    // Wakes the worker when a job arrives, so a queued download starts at once, not at the next poll.
    private readonly AutoResetEvent jobQueued = new(false);
    private ThreadSyncEvent? m_SyncEvent;
    private volatile bool stopping;

    public static ThreadManager? Instance { get; private set; }

    /// <summary>Queues a job; <paramref name="func"/> receives every notification from now on.</summary>
    /// <remarks>Main thread.</remarks>
    public void AddEvent(ThreadEvent ev, Action<NotiData> func)
    {
        lock (m_lockObject)
        {
            this.func = func;
            events.Enqueue(ev);
        }
        jobQueued.Set();
    }

    /// <summary>The rate text of a progress notification: kibibytes per second, two decimals.</summary>
    internal static string RateText(long bytesReceived, TimeSpan elapsed)
    {
        double rate = bytesReceived * 0.0009765625 / elapsed.TotalSeconds;
        return string.Format(CultureInfo.InvariantCulture, "{0} kb/s", rate.ToString("0.00", CultureInfo.InvariantCulture));
    }

    protected override void Awake()
    {
        Instance = this;
        m_SyncEvent = OnSyncEvent;
        thread = new Thread(OnUpdate) { IsBackground = true, Name = "ThreadManager worker" };
    }

    protected override void Start() => thread?.Start();

    protected override void OnDestroy()
    {
        lock (m_lockObject)
        {
            // The queue outlives the component, so jobs left in it would run under the next one.
            stopping = true;
            events.Clear();
        }
        jobQueued.Set();
        if (Instance == this)
            Instance = null;
    }

    /// <remarks>Worker thread.</remarks>
    private void OnUpdate()
    {
        while (!stopping)
        {
            bool took = false;
            NotiData? failure = null;
            lock (m_lockObject)
            {
                if (!stopping && events.TryDequeue(out var ev))
                {
                    took = true;
                    failure = Dispatch(ev);
                }
            }
            // Outside the lock, like every other notification.
            if (failure is not null)
                m_SyncEvent?.Invoke(failure);
            if (!took)
                jobQueued.WaitOne(IdleWaitMilliseconds);
        }
    }

    /// <summary>Starts the job; returns the failure notification of a download that could not even start.</summary>
    /// <remarks>Worker thread, under the lock.</remarks>
    private NotiData? Dispatch(ThreadEvent ev)
    {
        try
        {
            if (ev.Key == NotiData.UPDATE_DOWNLOAD)
                OnDownloadFile(ev.evParams);
            return null;
        }
        catch (Exception e)
        {
            Debug.LogError(e.Message);
            // Its caller waits for the end of every download it queued, so this one must end too.
            return ev.Key == NotiData.UPDATE_DOWNLOAD ? new NotiData(NotiData.UPDATE_DOWNLOAD_FAILED, TargetOf(ev.evParams)) : null;
        }
    }

    private static string TargetOf(List<object> evParams) => evParams.Count > 1 ? evParams[1]?.ToString() ?? "" : "";

    /// <summary>Starts the transfer and returns; the download's own thread reports the rest.</summary>
    /// <remarks>Worker thread.</remarks>
    private void OnDownloadFile(List<object> evParams)
    {
        string target = evParams[1].ToString() ?? "";
        var url = new Uri(evParams[0].ToString() ?? "");
        // Clock and target belong to the download: a second job may start before the first one ends.
        var download = new FileDownload(url, target);
        var sw = Stopwatch.StartNew();
        download.ProgressChanged += (_, bytesReceived, _) =>
            m_SyncEvent?.Invoke(new NotiData(NotiData.UPDATE_PROGRESS, RateText(bytesReceived, sw.Elapsed)));
        download.Completed += ProgressCompleted;
        download.Start();
    }

    /// <remarks>Download thread.</remarks>
    private void ProgressCompleted(FileDownload download)
    {
        Debug.Log("ThreadManager ProgressFinish");
        if (!download.Succeeded)
            Debug.LogError("ThreadManager download failed: " + download.TargetPath + " "
                + (download.Cancelled ? "cancelled" : download.Error?.Message));
        string kind = download.Succeeded ? NotiData.UPDATE_DOWNLOAD : NotiData.UPDATE_DOWNLOAD_FAILED;
        m_SyncEvent?.Invoke(new NotiData(kind, download.TargetPath));
    }

    /// <summary>Hands the record to the receiver outside the lock, so a receiver may queue work.</summary>
    /// <remarks>Download thread.</remarks>
    private void OnSyncEvent(NotiData data)
    {
        Action<NotiData>? receiver;
        lock (m_lockObject)
            receiver = func;
        try
        {
            receiver?.Invoke(data);
        }
        catch (Exception e)
        {
            Debug.LogError("ThreadManager receiver failed on " + data.evName + ": " + e.Message);
        }
    }
}
