/*
 * Follows analytics events from the manager into a queue file on disk and on, in batches, to an
 * HTTP endpoint. A background worker does the writing and posting, so tests step frames with
 * WaitFor until its effects show, or call EndRun, which destroys the manager and leaves the queue
 * on disk to be read. Limits, endpoint and any planted files must be in place before StartRun, as
 * creating the first manager starts the client. Limits, settings, client and current instance are
 * static and so shared between managers.
 */
using System.Text;
using System.Text.Json;
using Engine;
using Engine.Tests.Platform;

namespace Shell.Tests;

public sealed class AnalyticsManagerTests : IDisposable
{
    /// <summary>
    /// Also written out literally in the expected parameters of the start event, so the two must
    /// change together.
    /// </summary>
    private const string AppKey = "0123456789ABCDEF0123456789ABCDEF";

    private readonly ShellScope scope = new();

    /// <summary>
    /// Sets no endpoint: tests that leave it so find their events in the queue file, while those
    /// that need posts set one themselves.
    /// </summary>
    public AnalyticsManagerTests()
    {
        BuildSettings.AnalyticsAppKey = AppKey;
        BuildSettings.AnalyticsChannel = "market";
    }

    private static string Folder => Path.Combine(AppConfig.DataPath, "analytics");

    /// <summary>
    /// Holds one JSON object per line; a newline ends an event, and a tail without one counts as
    /// cut off.
    /// </summary>
    private static string QueueFile => Path.Combine(Folder, "events.jsonl");

    public void Dispose() => scope.Dispose();

    [Fact]
    public void Events_carry_the_start_parameters_the_device_and_after_init_the_anonymous_account()
    {
        // Creating the manager queues app_start by itself, which is why the first event a test
        // sends has sequence number 2.
        var manager = StartRun();
        manager.SendAnalyticsData("before_init", "menu");
        manager.Init();
        manager.SendAnalyticsData("level_start", "关卡 1");
        manager.SendAnalyticsData("share", "");
        EndRun(manager);   // writes what is queued before it returns

        var events = QueuedEvents();
        string deviceId = File.ReadAllText(Path.Combine(Folder, "device_id"));
        Assert.Matches("^[0-9a-f]{32}$", deviceId);
        Assert.Equal(["app_start", "before_init", "level_start", "share"], events.Select(e => e.GetProperty("event").GetString()));
        Assert.Equal([1L, 2, 3, 4], events.Select(e => e.GetProperty("seq").GetInt64()));
        Assert.All(events, e =>
        {
            Assert.Equal(AppKey, e.GetProperty("appKey").GetString());
            Assert.Equal("market", e.GetProperty("channel").GetString());
            Assert.Equal(deviceId, e.GetProperty("deviceId").GetString());
            Assert.Equal(events[0].GetProperty("session").GetString(), e.GetProperty("session").GetString());
            Assert.InRange(DateTime.UtcNow - e.GetProperty("time").GetDateTime().ToUniversalTime(), TimeSpan.Zero, TimeSpan.FromMinutes(5));
        });
        // GetRawText compares the exact characters, so the order of properties, the spacing and
        // the escaping are part of the check.
        Assert.Equal("""{"appKey":"0123456789ABCDEF0123456789ABCDEF","channel":"market"}""", events[0].GetProperty("params").GetRawText());
        Assert.Equal("""{"StringValue":"menu"}""", events[1].GetProperty("params").GetRawText());
        Assert.Equal("""{"StringValue":"关卡 1"}""", events[2].GetProperty("params").GetRawText());
        Assert.Equal("""{"StringValue":""}""", events[3].GetProperty("params").GetRawText());
        // The account fields are missing before Init rather than empty; after it, the anonymous
        // account is the device identifier with type 0.
        Assert.False(events[1].TryGetProperty("accountId", out _));
        Assert.All(events[2..], e =>
        {
            Assert.Equal(deviceId, e.GetProperty("accountId").GetString());
            Assert.Equal(0, e.GetProperty("accountType").GetInt32());
        });
        Assert.Equal(["AnalyticsManager: analytics SDK initialisation begins", "AnalyticsManager: analytics SDK initialisation complete"],
            scope.Lines(LogType.Log).Where(l => l.StartsWith("AnalyticsManager", StringComparison.Ordinal)));
    }

    [Fact]
    public void Managers_share_one_client_which_the_last_one_to_go_stops_and_instance_is_the_last_created()
    {
        var first = StartRun();
        var second = StartRun();
        Assert.Same(second, AnalyticsManager.Instance);

        // The newer manager goes first, so the older one has to keep sending through the client
        // they share.
        EndRun(second);
        first.SendAnalyticsData("still_sent", "");
        EndRun(first);

        Assert.Null(AnalyticsManager.Instance);
        Assert.Null(AnalyticsManager.Client);
        // One app_start for two managers: the second joined the running client and did not start
        // another.
        Assert.Equal(["app_start", "still_sent"], QueuedEvents().Select(e => e.GetProperty("event").GetString()));
        Assert.Single(scope.Lines(LogType.Log), l => l == "AnalyticsManager: analytics SDK initialisation begins");
    }

    [Fact]
    public void A_restart_keeps_the_device_and_sends_what_the_first_run_could_not()
    {
        // One line per batch, so the single post the endpoint accepts carries app_start alone and
        // first_run stays behind in the queue.
        AnalyticsManager.limits = FastRetries with { MaxBatchLines = 1 };
        using var failing = new ScriptedEndpoint(post => post == 0 ? 204 : 503);
        BuildSettings.AnalyticsEndpoint = failing.Address;
        var first = StartRun();
        first.SendAnalyticsData("first_run", "a");
        // A second post and a logged 503 mean that first_run has been tried and refused before the
        // run ends.
        WaitFor(() => failing.Posts > 1 && scope.Lines(LogType.Warning).Any(l => l.Contains("HTTP 503")));
        EndRun(first);

        using var running = RunningCollector.Start(Path.Combine(scope.Root, "collected.jsonl"));
        var collector = running.Collector;
        BuildSettings.AnalyticsEndpoint = collector.BaseAddress + "events";
        var second = StartRun();
        second.SendAnalyticsData("second_run", "b");
        // Three events are expected: first_run left over from the first run, then app_start and
        // second_run of the new one. An empty queue file shows that the client has also registered
        // their delivery.
        WaitFor(() => collector.Received == 3 && new FileInfo(QueueFile).Length == 0);

        var collected = File.ReadAllLines(collector.OutFile).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        Assert.Equal(["first_run", "app_start", "second_run"], collected.Select(e => e.GetProperty("event").GetString()));
        Assert.Single(collected.Select(e => e.GetProperty("deviceId").GetString()).Distinct());
        // The device identifier survives the restart, but each run gets a session of its own.
        Assert.Equal(2, collected.Select(e => e.GetProperty("session").GetString()).Distinct().Count());
        // The record of how far the queue was sent must go once the queue is empty, or it would
        // point into a file that no longer holds those lines.
        Assert.False(File.Exists(Path.Combine(Folder, "events.sent")));
        // Only the first run's app_start was taken here, and the collector's list above has just
        // the second run's, so nothing was sent twice.
        Assert.Equal(["app_start"], failing.Accepted.Select(l => JsonDocument.Parse(l).RootElement.GetProperty("event").GetString()));
    }

    [Fact]
    public void Failed_posts_are_retried_with_backoff_in_order_and_batches_keep_their_bound()
    {
        AnalyticsManager.limits = FastRetries with { MaxBatchLines = 3 };
        // The first two posts fail and later ones succeed, so the worker has to hold its batch
        // through two retries.
        using var endpoint = new ScriptedEndpoint(post => post < 2 ? 500 : 204);
        BuildSettings.AnalyticsEndpoint = endpoint.Address;
        var manager = StartRun();
        for (int i = 0; i < 6; i++)
            manager.SendAnalyticsData("tap", i.ToString());

        // Seven events are app_start and the six taps; the log line is awaited too, because the
        // worker's messages arrive with a later frame.
        WaitFor(() => endpoint.Accepted.Count == 7 && scope.Lines(LogType.Log).Any(l => l.Contains("takes events again")));

        Assert.Equal([1L, 2, 3, 4, 5, 6, 7], endpoint.Accepted.Select(l => JsonDocument.Parse(l).RootElement.GetProperty("seq").GetInt64()));
        // Batches counts accepted posts only, so the difference is the number of failed ones.
        Assert.Equal(2, endpoint.Posts - endpoint.Batches.Count);
        Assert.All(endpoint.Batches, lines => Assert.InRange(lines, 1, 3));
        Assert.All(endpoint.ContentTypes, type => Assert.Equal("application/x-ndjson", type));
        // Two posts failed but one warning is logged: a repeated failure is not reported again
        // until the endpoint recovers.
        Assert.Single(scope.Lines(LogType.Warning), l => l.Contains("failed (HTTP 500)"));
        Assert.Contains("AnalyticsClient: the endpoint takes events again after 2 failed posts", scope.Lines(LogType.Log));
    }

    [Theory]
    [InlineData(400, true)]
    [InlineData(413, true)]
    [InlineData(422, true)]
    [InlineData(404, false)]   // a wrong address is mended in the settings, not by losing the events
    [InlineData(429, false)]
    [InlineData(503, false)]
    [InlineData(302, false)]   // a redirected post would lose its body
    public void A_batch_refused_for_its_content_is_dropped_and_other_refusals_are_retried(int status, bool dropped)
    {
        AnalyticsManager.limits = FastRetries;
        // Only the first post gets the status under test. With 400 the app_start in it is lost and
        // "after" arrives alone; with 503 app_start is posted again and arrives before "after".
        using var endpoint = new ScriptedEndpoint(post => post == 0 ? status : 204);
        BuildSettings.AnalyticsEndpoint = endpoint.Address;
        var manager = StartRun();
        // Sending "after" only once the first post has been made keeps it out of the refused
        // batch, so exactly one event is at stake.
        WaitFor(() => endpoint.Posts == 1);
        manager.SendAnalyticsData("after", "x");

        WaitFor(() => endpoint.Accepted.Any(l => l.Contains("\"after\"")) && new FileInfo(QueueFile).Length == 0);
        scope.Step();   // delivers what the worker logged

        var names = endpoint.Accepted.Select(l => JsonDocument.Parse(l).RootElement.GetProperty("event").GetString());
        Assert.Equal(dropped ? ["after"] : ["app_start", "after"], names);
        Assert.Equal(dropped, scope.Lines(LogType.Error).Any(l => l.StartsWith("AnalyticsClient: the endpoint refused 1 events for good (HTTP " + status + ")")));
    }

    [Fact]
    public void Beyond_the_memory_bound_events_are_counted_and_dropped_and_the_rest_wait_out_a_failing_disk()
    {
        AnalyticsManager.limits = FastRetries with { MaxQueuedEvents = 10 };
        // A folder where the queue file belongs: the worker cannot write and holds the start event.
        Directory.CreateDirectory(QueueFile);
        var manager = StartRun();
        // The error shows that the worker has already taken app_start out of the memory queue,
        // which leaves the ten places free for taps. Without the wait, app_start could use up one
        // of them and the counts below would shift.
        WaitFor(() => scope.Lines(LogType.Error).Any(l => l.StartsWith("AnalyticsClient: cannot write the queue file")));

        for (int i = 0; i < 100; i++)
            manager.SendAnalyticsData("tap", i.ToString());
        Directory.Delete(QueueFile);
        // Eleven lines are the app_start the worker held and the ten taps that fitted in memory;
        // the other 90 of the 100 were dropped.
        WaitFor(() => File.Exists(QueueFile) && File.ReadAllLines(QueueFile).Length == 11);
        EndRun(manager);

        Assert.Equal(["app_start", .. Enumerable.Repeat("tap", 10)], QueuedEvents().Select(e => e.GetProperty("event").GetString()));
        // The last tap kept is number 9, so a full queue refuses new events and does not push out
        // old ones.
        Assert.Equal("9", QueuedEvents()[^1].GetProperty("params").GetProperty("StringValue").GetString());
        Assert.Single(scope.Lines(LogType.Warning), l => l.Contains("further events are counted and dropped"));
        Assert.Contains("AnalyticsClient: 90 events were dropped in this run", scope.Lines(LogType.Warning));
    }

    [Fact]
    public void Beyond_the_file_bound_events_are_counted_and_dropped_and_the_file_holds_whole_lines()
    {
        // No endpoint is set, so nothing ever leaves the file and its bound must be reached.
        AnalyticsManager.limits = AnalyticsLimits.Default with { MaxFileBytes = 2000 };
        var manager = StartRun();
        for (int i = 0; i < 40; i++)
            manager.SendAnalyticsData("tap", i.ToString());
        // Taken before EndRun, because the static reference is null once the last manager has
        // gone.
        var client = AnalyticsManager.Client!;
        EndRun(manager);

        Assert.InRange(new FileInfo(QueueFile).Length, 1, 2000);
        int written = QueuedEvents().Count;
        // 40 taps and app_start make 41, and an event must be either in the file or in the count,
        // never both or neither.
        Assert.Equal(41, written + client.DroppedEvents);
        Assert.True(client.DroppedEvents > 0);
        Assert.Single(scope.Lines(LogType.Warning), l => l.Contains("bytes not yet taken by the endpoint"));
    }

    [Fact]
    public void Events_too_long_are_dropped_and_a_line_cut_off_by_a_crash_is_removed_at_the_next_start()
    {
        Directory.CreateDirectory(Folder);
        // The second line has no newline and is 13 bytes long, the number the warning must give.
        // If it stayed, the next event would be appended to it and both would be unreadable.
        File.WriteAllText(QueueFile, "{\"event\":\"kept\"}\n{\"event\":\"cut");
        var manager = StartRun();
        // The value alone is as long as the limit, so with the rest of the event around it the
        // line must exceed it.
        manager.SendAnalyticsData("huge", new string('x', AnalyticsLimits.Default.MaxEventChars));
        manager.SendAnalyticsData("small", "");
        EndRun(manager);

        Assert.Equal(["kept", "app_start", "small"], QueuedEvents().Select(e => e.GetProperty("event").GetString()));
        Assert.Single(scope.Lines(LogType.Warning), l => l.Contains("cut-off line of 13 bytes"));
        Assert.Single(scope.Lines(LogType.Warning), l => l.Contains("characters is longer than 16384"));
    }

    [Theory]
    [InlineData("not json", "is not a JSON object")]
    [InlineData("[1, 2]", "is not a JSON object")]
    [InlineData("{\"event\":\"cut", "is not a JSON object")]   // a crash's cut-off line, with more written after it
    [InlineData("{\"event\":\"\u00ff\"}", "is not UTF-8 text")]
    public void A_line_of_the_queue_that_is_no_event_is_dropped_with_a_warning_and_the_rest_of_its_batch_reaches_the_collector(string bad, string fault)
    {
        Directory.CreateDirectory(Folder);
        // Sixty numbered lines around the bad one make any loss, repeat or change of order
        // visible.
        var good = Enumerable.Range(0, 60).Select(i => "{\"event\":\"old\",\"seq\":" + i + "}\n").ToList();
        // Latin-1, so that \u00ff is the byte FF, which UTF-8 never has.
        byte[] badLine = Encoding.Latin1.GetBytes(bad);
        // The bad line sits between two halves of thirty. At the end come an empty line and one of
        // only white space, which must be skipped without a warning or a place in the count of
        // dropped events.
        File.WriteAllBytes(QueueFile, [.. Encoding.UTF8.GetBytes(string.Concat(good[..30])), .. badLine, (byte)'\n', .. Encoding.UTF8.GetBytes(string.Concat(good[30..])), .. "\n \r\n"u8]);
        using var running = RunningCollector.Start(Path.Combine(scope.Root, "collected.jsonl"));
        var collector = running.Collector;
        BuildSettings.AnalyticsEndpoint = collector.BaseAddress + "events";

        var manager = StartRun();
        // 61 is the sixty old events and this run's app_start.
        WaitFor(() => collector.Received == 61 && new FileInfo(QueueFile).Length == 0);
        EndRun(manager);

        var collected = File.ReadAllLines(collector.OutFile).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        // Planted events have no deviceId and are shown with their number, as in "old 7";
        // app_start has one and is shown by name alone.
        Assert.Equal([.. Enumerable.Range(0, 60).Select(i => "old " + i), "app_start"], collected.Select(e =>
            e.GetProperty("event").GetString() + (e.TryGetProperty("deviceId", out _) ? "" : " " + e.GetProperty("seq").GetInt32())));
        Assert.Equal(["AnalyticsClient: a line of the queue file " + QueueFile + " " + fault + "; it is dropped",
            "AnalyticsClient: 1 events were dropped in this run"], scope.Lines(LogType.Warning));
        Assert.Empty(scope.Lines(LogType.Error));
    }

    [Fact]
    public void Past_ten_warnings_further_lines_that_are_no_event_are_only_counted()
    {
        Directory.CreateDirectory(Folder);
        // Bad and good lines alternate, 25 of each, so 26 events arrive with app_start.
        File.WriteAllText(QueueFile, string.Concat(Enumerable.Repeat("x\n{\"event\":\"old\"}\n", 25)));
        using var running = RunningCollector.Start(Path.Combine(scope.Root, "collected.jsonl"));
        var collector = running.Collector;
        BuildSettings.AnalyticsEndpoint = collector.BaseAddress + "events";

        var manager = StartRun();
        WaitFor(() => collector.Received == 26 && new FileInfo(QueueFile).Length == 0);
        EndRun(manager);

        var warnings = scope.Lines(LogType.Warning).ToList();
        // Ten warnings about single lines and the closing total make eleven. The tenth, at index
        // 9, announces the silence, and the total still counts all 25.
        Assert.Equal(11, warnings.Count);
        Assert.EndsWith("is not a JSON object; it is dropped, and further such lines are only counted", warnings[9]);
        Assert.Equal("AnalyticsClient: 25 events were dropped in this run", warnings[10]);
    }

    /// <summary>
    /// Ways to occupy a path the client uses. Opening a FIFO can block for want of a partner, a
    /// link can lead out of the folder, and TooLong is a regular file with far more text than
    /// belongs there.
    /// </summary>
    public enum Planted { Fifo, LinkToZeros, LinkToFile, TooLong }

    [Theory]
    [InlineData("device_id", Planted.Fifo, null)]
    [InlineData("device_id", Planted.LinkToZeros, null)]
    [InlineData("device_id", Planted.TooLong, "AnalyticsClient: cannot read the device identifier in ")]
    [InlineData("events.jsonl", Planted.Fifo, null)]
    [InlineData("events.jsonl", Planted.LinkToZeros, "AnalyticsClient: the queue file ")]
    [InlineData("events.jsonl", Planted.LinkToFile, "AnalyticsClient: the queue file ")]   // not written through
    [InlineData("events.sent", Planted.Fifo, null)]
    [InlineData("events.sent", Planted.LinkToZeros, null)]
    [InlineData("events.sent", Planted.TooLong, "AnalyticsClient: cannot read the sent offset ")]
    public void What_is_not_a_regular_file_in_the_analytics_folder_is_never_opened_and_is_replaced_by_one(string name, Planted planted, string? warning)
    {
        Directory.CreateDirectory(Folder);
        string path = Path.Combine(Folder, name);
        string target = Path.Combine(scope.Root, "target");
        switch (planted)
        {
            case Planted.Fifo:
                SpecialFiles.MakeFifo(path);
                break;
            case Planted.LinkToZeros:
                SpecialFiles.LinkToZeros(path);
                break;
            case Planted.LinkToFile:
                File.WriteAllText(target, "{\"event\":\"elsewhere\"}\n");
                File.CreateSymbolicLink(path, target);
                break;
            case Planted.TooLong:
                // 300 characters, where a device identifier has 32.
                File.WriteAllText(path, new string('0', 300));
                break;
        }

        var manager = StartRun();
        manager.SendAnalyticsData("after", "");
        EndRun(manager);

        // Whatever was planted, both events of this run must be queued, so neither a bad
        // identifier nor a bad offset may stop the client.
        Assert.Equal(["app_start", "after"], QueuedEvents().Select(e => e.GetProperty("event").GetString()));
        Assert.Matches("^[0-9a-f]{32}$", File.ReadAllText(Path.Combine(Folder, "device_id")));
        // A null LinkTarget means the path is no longer a symbolic link but has been replaced.
        Assert.All(new[] { "device_id", "events.jsonl" }, file => Assert.Null(new FileInfo(Path.Combine(Folder, file)).LinkTarget));
        if (planted == Planted.LinkToFile)
            Assert.Equal("{\"event\":\"elsewhere\"}\n", File.ReadAllText(target));
        // A line that starts with the expected warning is cut down to it, so comparing lists
        // checks the text and that there is exactly one. Any other warning stays whole and shows
        // up in the failure message.
        Assert.Equal(warning is null ? [] : [warning], scope.Lines(LogType.Warning).Select(l => warning is not null && l.StartsWith(warning) ? warning : l));
        Assert.Empty(scope.Lines(LogType.Error));
    }

    [Fact]
    public void Of_a_queue_file_longer_than_the_bound_only_the_whole_lines_within_it_are_kept()
    {
        AnalyticsManager.limits = AnalyticsLimits.Default with { MaxFileBytes = 2000 };
        Directory.CreateDirectory(Folder);
        string line = "{\"event\":\"old\",\"params\":{\"StringValue\":\"" + new string('x', 56) + "\"}}\n";   // 100 bytes
        // 25 lines of 100 bytes and a tail of 10,000 without a newline make 12,500 bytes. The
        // bound of 2000 holds exactly 20 lines, so 10,500 bytes are to be removed.
        File.WriteAllText(QueueFile, string.Concat(Enumerable.Repeat(line, 25)) + new string('y', 10_000));

        var manager = StartRun();
        EndRun(manager);

        // The kept lines fill the bound to the last byte, so this run's app_start finds no room
        // and is absent.
        Assert.Equal(Enumerable.Repeat("old", 20), QueuedEvents().Select(e => e.GetProperty("event").GetString()));
        Assert.Contains("AnalyticsClient: the queue file " + QueueFile + " holds 12500 bytes, more than the 2000 the client writes; "
            + "the 10500 bytes after its whole lines within them are removed", scope.Lines(LogType.Warning));
    }

    [Fact]
    public void A_failure_the_worker_does_not_expect_is_logged_and_ends_only_the_worker()
    {
        // A bound no build has; it makes the first post fail inside the worker.
        AnalyticsManager.limits = FastRetries with { MaxBatchBytes = -1 };
        using var endpoint = new ScriptedEndpoint(_ => 204);
        BuildSettings.AnalyticsEndpoint = endpoint.Address;
        var manager = StartRun();

        WaitFor(() => scope.Lines(LogType.Error).Any(l => l.StartsWith("AnalyticsClient: the worker stopped, events are no longer written: ")));
        manager.SendAnalyticsData("after", "");
        EndRun(manager);

        // app_start reached the file before the post that failed; "after" came when no worker was
        // left to write it. EndRun must still return.
        Assert.Equal(["app_start"], QueuedEvents().Select(e => e.GetProperty("event").GetString()));
        Assert.Equal(0, endpoint.Posts);
    }

    [Fact]
    public void Scripts_sign_in_and_send_events_through_the_instance()
    {
        var manager = StartRun();
        using var env = new Scripting.LuaEnv();

        // Clears the static instance from the script and puts it back, so the property must accept
        // nil. The last call passes nil as the event name under pcall and must fail with a message
        // naming the argument, without queuing an event.
        var results = env.DoString("""
            local Analytics = host.Shell.AnalyticsManager
            local manager = Analytics.Instance
            manager:Init()
            manager:SendAnalyticsData("buy", "shop")
            manager:SendAnalyticsData("open", "")
            Analytics.Instance = nil
            local cleared = Analytics.Instance == nil
            Analytics.Instance = manager
            local named, message = pcall(manager.SendAnalyticsData, manager, nil, "x")
            return cleared, Analytics.Instance == manager, named, message
            """);
        EndRun(manager);

        // The third result is pcall's own, false because the call without a name raised an error.
        Assert.Equal([true, true, false], results[..3]);
        Assert.Contains("actionId", (string)results[3]!);
        var events = QueuedEvents();
        Assert.Equal(["app_start", "buy", "open"], events.Select(e => e.GetProperty("event").GetString()));
        Assert.Equal(["shop", ""], events[1..].Select(e => e.GetProperty("params").GetProperty("StringValue").GetString()));
        Assert.All(events[1..], e => Assert.Equal(0, e.GetProperty("accountType").GetInt32()));
    }

    /// <summary>
    /// Waits of 20 to 80 milliseconds keep tests with failing posts well within WaitFor's frame
    /// bound; the other limits stay at their defaults.
    /// </summary>
    private static AnalyticsLimits FastRetries => AnalyticsLimits.Default with
    {
        FirstRetryDelay = TimeSpan.FromMilliseconds(20),
        MaxRetryDelay = TimeSpan.FromMilliseconds(80),
    };

    /// <summary>Steps frames until <paramref name="done"/>; the worker and the endpoint are real, so the bound is generous.</summary>
    private void WaitFor(Func<bool> done) => scope.StepUntil(done, maxFrames: 30_000);

    /// <summary>
    /// Adding the component is what starts the run, so a setting changed after this call may come
    /// too late for the client.
    /// </summary>
    private static AnalyticsManager StartRun() => new GameObject("Main").AddComponent<AnalyticsManager>();

    /// <summary>Destroys the manager, which writes what is queued, and runs a frame to deliver what the worker logged.</summary>
    private void EndRun(AnalyticsManager manager)
    {
        // Immediate destruction, so the queue is on disk when the call returns. That holds for the
        // last manager; while another lives, the client goes on running.
        EngineObject.DestroyImmediate(manager.gameObject);
        scope.Step();
    }

    /// <summary>
    /// Throws on a missing file or a line that is not complete JSON, so each use also checks that
    /// the file holds whole events. Call it when the worker has stopped or has nothing left to
    /// write.
    /// </summary>
    private static List<JsonElement> QueuedEvents() =>
        [.. File.ReadAllLines(QueueFile).Select(line => JsonDocument.Parse(line).RootElement)];
}
