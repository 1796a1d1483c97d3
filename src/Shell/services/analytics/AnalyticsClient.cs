using System.Buffers;
using System.Text;
using Stopwatch = System.Diagnostics.Stopwatch;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.RegularExpressions;
using Engine;

namespace Shell;

/// <summary>
/// The game's own analytics client. The main thread only queues events in memory; a background worker stamps
/// them with the start parameters, the device and the account, appends them as JSON lines to the queue file and,
/// when there is an endpoint, posts them in batches, marking a batch sent only once the endpoint took it. The
/// file is the queue: what the endpoint has not taken is posted after a restart.
/// </summary>
internal sealed partial class AnalyticsClient : IDisposable
{
    /// <summary>The event every start records, with the start parameters.</summary>
    private const string StartEventName = "app_start";

    /// <summary>Most bytes read from the device identifier's file, which holds 32.</summary>
    private const int MaxDeviceIdBytes = 256;

    /// <summary>Lines of the queue that are no event and get a warning each; later ones are only counted.</summary>
    private const int MaxBadLineWarnings = 10;

    private static readonly JsonWriterOptions LineFormat = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly Lock m_lockObject = new();   // guards queued, queuedChars and account
    private readonly Queue<AnalyticsEvent> queued = new();
    private readonly AutoResetEvent wake = new(false);
    private readonly CancellationTokenSource stop = new();
    private readonly AnalyticsLimits limits;
    private readonly string directory;
    private readonly string appKey;
    private readonly string channel;
    private readonly string session = Guid.NewGuid().ToString("N");
    private readonly AnalyticsQueueFile file;
    private readonly AnalyticsUploader? uploader;
    private readonly Thread worker;
    private long queuedChars;
    private long sequence;
    private AnalyticsAccount? account;
    private int droppedEvents;
    private int warnedQueueFull;
    private int warnedTooLong;
    private int warnedFileFull;
    private int warnedNotText;

    // Worker thread only.
    private readonly List<byte[]> pendingLines = [];
    private readonly ArrayBufferWriter<byte> lineBuffer = new();
    private string deviceId = "";
    private TimeSpan retryDelay;
    private long nextPostTicks;
    private int failedPosts;
    private int badLines;
    private bool fileFailing;

    private AnalyticsClient(string directory, string appKey, string channel, string? endpoint, AnalyticsLimits limits)
    {
        this.directory = directory;
        this.appKey = appKey;
        this.channel = channel;
        this.limits = limits;
        retryDelay = limits.FirstRetryDelay;
        file = new AnalyticsQueueFile(directory, limits.MaxFileBytes);
        if (endpoint is not null)
            uploader = new AnalyticsUploader(new Uri(endpoint), limits.PostTimeout);
        worker = new Thread(Work) { IsBackground = true, Name = "AnalyticsClient worker" };
    }

    /// <summary>Events dropped in this run: beyond the memory or file bound, or too long.</summary>
    public int DroppedEvents => Volatile.Read(ref droppedEvents);

    /// <summary>
    /// Starts the client over <paramref name="directory"/> and records the start event. With a null
    /// <paramref name="endpoint"/> events are only kept in the queue file.
    /// </summary>
    public static AnalyticsClient Start(string directory, string appKey, string channel, string? endpoint, AnalyticsLimits limits)
    {
        var client = new AnalyticsClient(directory, appKey, channel, endpoint, limits);
        client.worker.Start();
        client.Track(StartEventName, new Dictionary<string, string> { ["appKey"] = appKey, ["channel"] = channel });
        return client;
    }

    /// <summary>Signs in the account named by the device identifier; the events queued from now on carry it.</summary>
    /// <remarks>Any thread.</remarks>
    public void SignInWithDeviceId(int accountType)
    {
        lock (m_lockObject)
            account = new AnalyticsAccount(null, accountType);
    }

    /// <summary>
    /// Queues an event; beyond the memory bound, or when it is too long, it is counted and dropped with one warning.
    /// After <see cref="Dispose"/> it is only counted.
    /// </summary>
    /// <remarks>Any thread; never waits for the disk or the network.</remarks>
    public void Track(string name, IReadOnlyDictionary<string, string> parameters)
    {
        if (stop.IsCancellationRequested)
        {
            Interlocked.Increment(ref droppedEvents);
            return;
        }
        long chars = name.Length + parameters.Sum(p => (long)p.Key.Length + p.Value.Length);
        if (chars > limits.MaxEventChars)
        {
            Drop(ref warnedTooLong, "AnalyticsClient: an event of " + chars + " characters is longer than "
                + limits.MaxEventChars + "; such events are counted and dropped");
            return;
        }
        lock (m_lockObject)
        {
            if (queued.Count >= limits.MaxQueuedEvents || queuedChars + chars > limits.MaxQueuedChars)
            {
                Drop(ref warnedQueueFull, "AnalyticsClient: more than " + limits.MaxQueuedEvents + " events or "
                    + limits.MaxQueuedChars + " characters wait for the queue file; further events are counted and dropped");
                return;
            }
            var parametersCopy = new Dictionary<string, string>(parameters);
            queued.Enqueue(new AnalyticsEvent(++sequence, DateTime.UtcNow, name, parametersCopy, account));
            queuedChars += chars;
            // The worker takes the whole queue at once, so only the first event after that needs to wake it.
            if (queued.Count == 1)
                wake.Set();
        }
    }

    /// <summary>
    /// Stops the worker once it has written every queued event to the file, waiting at most the flush timeout; a post
    /// under way is abandoned and its lines stay queued for the next run.
    /// </summary>
    public void Dispose()
    {
        if (stop.IsCancellationRequested)
            return;
        stop.Cancel();
        wake.Set();
        if (!worker.Join(limits.FlushTimeout))
        {
            int waiting;
            lock (m_lockObject)
                waiting = queued.Count;
            Debug.LogWarning("AnalyticsClient: the queue file was not written within " + limits.FlushTimeout.TotalSeconds
                + " s; " + waiting + " events still waited for it");
            return;
        }
        if (DroppedEvents > 0)
            Debug.LogWarning("AnalyticsClient: " + DroppedEvents + " events were dropped in this run");
        uploader?.Dispose();
    }

    private void Drop(ref int warned, string warning)
    {
        Interlocked.Increment(ref droppedEvents);
        if (Interlocked.Exchange(ref warned, 1) == 0)
            Debug.LogWarning(warning);
    }

    /// <remarks>Worker thread. Whatever fails in it is logged and ends it, never the run: the game goes on without analytics.</remarks>
    private void Work()
    {
        try
        {
            Serve();
        }
        catch (Exception e)
        {
            Debug.LogError("AnalyticsClient: the worker stopped, events are no longer written: " + e.GetType().Name + ": " + e.Message);
        }
    }

    /// <remarks>Worker thread.</remarks>
    private void Serve()
    {
        deviceId = LoadDeviceId();
        OpenQueueFile();
        while (true)
        {
            // Read before writing, so everything queued before the stop reaches the file.
            bool stopping = stop.IsCancellationRequested;
            WriteQueuedEvents();
            if (stopping)
            {
                if (pendingLines.Count > 0)
                    Debug.LogError("AnalyticsClient: " + pendingLines.Count + " events could not be written to " + file.QueuePath + " and are lost");
                return;
            }
            if (uploader is not null && !fileFailing && file.UnsentBytes > 0 && Stopwatch.GetTimestamp() >= nextPostTicks)
            {
                PostBatch(uploader);
                continue;
            }
            wake.WaitOne(TimeUntilNextTry());
        }
    }

    /// <summary>Reads where the last run stopped, so its unsent lines go out before anything new is queued.</summary>
    /// <remarks>Worker thread.</remarks>
    private void OpenQueueFile()
    {
        try
        {
            file.Open();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Tried again with the first append.
            Debug.LogError("AnalyticsClient: cannot read the queue file " + file.QueuePath + ": " + e.Message);
        }
    }

    private TimeSpan TimeUntilNextTry()
    {
        if (fileFailing)
            return limits.FirstRetryDelay;
        if (uploader is null || file.UnsentBytes == 0)
            return Timeout.InfiniteTimeSpan;
        var wait = Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), nextPostTicks);
        return wait > TimeSpan.Zero ? wait : TimeSpan.Zero;
    }

    /// <remarks>Worker thread. Lines the file could not take stay pending, and new events wait in memory behind them.</remarks>
    private void WriteQueuedEvents()
    {
        while (TakeQueuedEvents() && AppendPendingLines())
        {
        }
    }

    /// <summary>Turns the events waiting in memory into pending lines, unless lines are pending already; false when there are none.</summary>
    /// <remarks>Worker thread.</remarks>
    private bool TakeQueuedEvents()
    {
        if (pendingLines.Count > 0)
            return true;
        AnalyticsEvent[] taken;
        lock (m_lockObject)
        {
            taken = [.. queued];
            queued.Clear();
            queuedChars = 0;
        }
        foreach (var analyticsEvent in taken)
        {
            try
            {
                pendingLines.Add(Line(analyticsEvent));
            }
            catch (ArgumentException)
            {
                // Text that is not valid UTF-16 (a lone surrogate) has no JSON form.
                Drop(ref warnedNotText, "AnalyticsClient: an event named or carrying text that is not valid UTF-16 is dropped");
            }
        }
        return pendingLines.Count > 0;
    }

    /// <summary>Appends the pending lines; false when the file cannot be written, which keeps them pending.</summary>
    /// <remarks>Worker thread.</remarks>
    private bool AppendPendingLines()
    {
        try
        {
            int dropped = file.Append(pendingLines);
            pendingLines.Clear();
            fileFailing = false;
            if (dropped > 0)
            {
                Interlocked.Add(ref droppedEvents, dropped);
                if (Interlocked.Exchange(ref warnedFileFull, 1) == 0)
                    Debug.LogWarning("AnalyticsClient: the queue file " + file.QueuePath + " holds " + limits.MaxFileBytes
                        + " bytes not yet taken by the endpoint; further events are counted and dropped");
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!fileFailing)
                Debug.LogError("AnalyticsClient: cannot write the queue file " + file.QueuePath + ": " + e.Message + "; retrying");
            fileFailing = true;
            return false;
        }
    }

    /// <remarks>Worker thread.</remarks>
    private void PostBatch(AnalyticsUploader poster)
    {
        byte[] batch;
        int lineCount;
        try
        {
            batch = file.ReadBatch(limits.MaxBatchLines, limits.MaxBatchBytes, out lineCount);
            if (lineCount == 0)
            {
                Debug.LogError("AnalyticsClient: a line of " + file.SkipLine() + " bytes in " + file.QueuePath
                    + " is longer than a post may be; it is dropped");
                return;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("AnalyticsClient: cannot read the queue file " + file.QueuePath + ": " + e.Message + "; retrying");
            BackOff();
            return;
        }

        byte[] events = EventLines(batch, out lineCount);
        if (lineCount == 0)
        {
            MarkSent(batch.Length);
            return;
        }
        UploadResult result;
        try
        {
            result = poster.Post(events, stop.Token);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        if (result == UploadResult.Failed)
        {
            if (failedPosts++ == 0)
                Debug.LogWarning("AnalyticsClient: posting " + lineCount + " events failed (" + poster.LastOutcome
                    + "); they stay queued and are posted again, first in " + retryDelay.TotalSeconds + " s");
            BackOff();
            return;
        }
        // A refused batch would be refused again on every try and hold up everything behind it.
        if (result == UploadResult.Refused)
            Debug.LogError("AnalyticsClient: the endpoint refused " + lineCount + " events for good (" + poster.LastOutcome + "); they are dropped");
        if (failedPosts > 0)
            Debug.Log("AnalyticsClient: the endpoint takes events again after " + failedPosts + " failed posts");
        failedPosts = 0;
        retryDelay = limits.FirstRetryDelay;
        MarkSent(batch.Length);
    }

    /// <remarks>Worker thread.</remarks>
    private void MarkSent(int bytes)
    {
        try
        {
            file.MarkSent(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only the offset on disk lags: after a restart the endpoint may see these events twice, but none is lost.
            Debug.LogError("AnalyticsClient: cannot record the sent events in " + directory + ": " + e.Message);
            BackOff();
        }
    }

    /// <summary>
    /// The lines of <paramref name="batch"/> that are events, as the collector checks them: it refuses a whole post
    /// for one that is not. The others are dropped, with a warning each up to a bound; blank lines go silently.
    /// </summary>
    /// <remarks>Worker thread.</remarks>
    private byte[] EventLines(byte[] batch, out int eventCount)
    {
        eventCount = 0;
        using var events = new MemoryStream(batch.Length);
        for (int start = 0; start < batch.Length;)
        {
            // A batch holds whole lines only.
            int end = Array.IndexOf(batch, (byte)'\n', start) + 1;
            var line = batch.AsMemory(start, end - start - 1);
            start = end;
            if (AnalyticsLine.IsBlank(line.Span))
                continue;
            if (AnalyticsLine.Fault(line) is { } fault)
            {
                Interlocked.Increment(ref droppedEvents);
                if (badLines++ < MaxBadLineWarnings)
                    Debug.LogWarning("AnalyticsClient: a line of the queue file " + file.QueuePath + " " + fault + "; it is dropped"
                        + (badLines == MaxBadLineWarnings ? ", and further such lines are only counted" : ""));
                continue;
            }
            events.Write(line.Span);
            events.WriteByte((byte)'\n');
            eventCount++;
        }
        return events.ToArray();
    }

    /// <summary>Puts the next post off by the retry delay, which doubles up to its bound.</summary>
    /// <remarks>Worker thread.</remarks>
    private void BackOff()
    {
        nextPostTicks = Stopwatch.GetTimestamp() + (long)(retryDelay.TotalSeconds * Stopwatch.Frequency);
        retryDelay = TimeSpan.FromTicks(Math.Min(retryDelay.Ticks * 2, limits.MaxRetryDelay.Ticks));
    }

    /// <remarks>Worker thread.</remarks>
    private byte[] Line(AnalyticsEvent analyticsEvent)
    {
        lineBuffer.ResetWrittenCount();
        using (var writer = new Utf8JsonWriter(lineBuffer, LineFormat))
        {
            writer.WriteStartObject();
            writer.WriteNumber("seq", analyticsEvent.Sequence);
            writer.WriteString("session", session);
            writer.WriteString("time", analyticsEvent.Time);
            writer.WriteString("appKey", appKey);
            writer.WriteString("channel", channel);
            writer.WriteString("deviceId", deviceId);
            if (analyticsEvent.Account is { } signedIn)
            {
                writer.WriteString("accountId", signedIn.Id ?? deviceId);
                writer.WriteNumber("accountType", signedIn.Type);
            }
            writer.WriteString("event", analyticsEvent.Name);
            writer.WriteStartObject("params");
            foreach (var (key, value) in analyticsEvent.Parameters)
                writer.WriteString(key, value);
            writer.WriteEndObject();
            writer.WriteEndObject();
        }
        return [.. lineBuffer.WrittenSpan, (byte)'\n'];
    }

    /// <summary>
    /// The random identifier made on the first start and kept under the data directory; a file that holds none, or
    /// is no regular file, gets a new one.
    /// </summary>
    /// <remarks>Worker thread. When it cannot be stored, this run uses a new one.</remarks>
    private string LoadDeviceId()
    {
        string path = Path.Combine(directory, "device_id");
        try
        {
            string stored = Encoding.UTF8.GetString(RegularFile.ReadAllBytes(path, MaxDeviceIdBytes));
            if (DeviceIdForm().IsMatch(stored))
                return stored;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("AnalyticsClient: cannot read the device identifier in " + path + " (" + e.Message + "); a new one replaces it");
        }
        string made = Guid.NewGuid().ToString("N");
        try
        {
            Directory.CreateDirectory(directory);
            RegularFile.Replace(path, Encoding.UTF8.GetBytes(made));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("AnalyticsClient: cannot keep the device identifier in " + path + ": " + e.Message);
        }
        return made;
    }

    [GeneratedRegex("^[0-9a-f]{32}$")]
    private static partial Regex DeviceIdForm();
}
