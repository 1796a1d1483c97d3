/*
 * Exercises the download worker against a real local server: queueing, notifications, failures and
 * destruction. Each test adds a ThreadManager to an object, queues jobs with AddEvent and steps
 * the engine until a NotificationLog has the expected number of completions. Frames have to be
 * stepped, because a new worker takes up its queue only after the first one. Downloads overlap, so
 * where several finish the tests compare sorted results rather than their order of arrival.
 */
using System.Globalization;
using Engine;

namespace Shell.Tests;

public sealed class ThreadManagerTests : IDisposable
{
    private readonly ShellScope scope = new();
    private readonly GameFolder tree;
    private readonly ServedTree served;

    public ThreadManagerTests()
    {
        // The tree has to be complete before the server starts on it in the next statement.
        tree = new GameFolder(scope.Root + "/server").WriteLua("StartUp.lua", new string('x', 300_000)).BuildLooseFiles();
        served = ServedTree.Start(tree.Tree);
    }

    public void Dispose()
    {
        // The server goes first, since the tree it serves lies inside the scope's folder.
        served.Dispose();
        scope.Dispose();
    }

    /// <summary>
    /// 1,536,000 bytes are 1500 KiB, over 2 seconds 750.00. 1,000 bytes are 0.977 KiB, over 3
    /// seconds 0.3255, rounded to 0.33.
    /// </summary>
    [Theory]
    [InlineData(1_536_000, 2.0, "750.00 kb/s")]
    [InlineData(1_000, 3.0, "0.33 kb/s")]
    [InlineData(0, 0.5, "0.00 kb/s")]
    public void The_rate_text_is_kibibytes_per_second_with_two_decimals_in_any_culture(long bytes, double seconds, string text)
    {
        var culture = CultureInfo.CurrentCulture;
        // InvariantCulture is read-only, so its separator can be changed only on a clone. Text
        // formatted with the current culture would then read 750,00.
        var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        comma.NumberFormat.NumberDecimalSeparator = ",";
        CultureInfo.CurrentCulture = comma;
        try
        {
            Assert.Equal(text, ThreadManager.RateText(bytes, TimeSpan.FromSeconds(seconds)));
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void A_job_queued_before_the_thread_starts_runs_after_the_first_frame()
    {
        var worker = new GameObject("Main").AddComponent<ThreadManager>();
        var receiver = new NotificationLog();
        worker.AddEvent(Download("lua/StartUp.lua", "a"), receiver.Add);

        // No frame has been stepped yet, so the job must still be waiting in the queue.
        Assert.Empty(receiver.All);
        scope.StepUntil(() => receiver.Finished.Count == 1);

        var finished = Assert.Single(receiver.Finished);
        Assert.Equal(NotiData.UPDATE_DOWNLOAD, finished.evName);
        Assert.Equal(Target("a"), finished.evParam);
        Assert.Equal(File.ReadAllBytes(tree.Tree + "/lua/StartUp.lua"), File.ReadAllBytes(Target("a")));
        var rates = receiver.All.Where(n => n.evName == NotiData.UPDATE_PROGRESS).ToList();
        Assert.NotEmpty(rates);
        Assert.All(rates, n => Assert.Matches(@"^[0-9]+\.[0-9]{2} kb/s$", (string)n.evParam!));
        scope.StepUntil(() => scope.Lines(LogType.Log).Contains("ThreadManager ProgressFinish"));
    }

    [Fact]
    public void The_receiver_of_the_latest_job_gets_every_later_notification()
    {
        var worker = new GameObject("Main").AddComponent<ThreadManager>();
        var first = new NotificationLog();
        var second = new NotificationLog();
        worker.AddEvent(Download("lua/StartUp.lua", "a"), first.Add);
        // The worker has one receiver, which each AddEvent replaces. Both calls come before the
        // first frame, so even the first job reports to the second receiver.
        worker.AddEvent(Download("lua/StartUp.lua", "b"), second.Add);

        scope.StepUntil(() => second.Finished.Count == 2);

        Assert.Empty(first.All);
        // Both transfers run at once, so they may end in either order.
        Assert.Equal([Target("a"), Target("b")], second.Finished.Select(n => (string)n.evParam!).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void A_failed_download_is_told_apart_and_a_broken_job_does_not_stop_the_worker()
    {
        var worker = new GameObject("Main").AddComponent<ThreadManager>();
        var receiver = new NotificationLog();
        // The target path is missing from the parameters, so reading it throws inside the job.
        // That failure is reported with an empty string, as there is no target to name.
        worker.AddEvent(new ThreadEvent { Key = NotiData.UPDATE_DOWNLOAD, evParams = ["http://127.0.0.1/only-a-url"] }, receiver.Add);
        worker.AddEvent(Download("lua/Missing.lua", "missing"), receiver.Add);
        worker.AddEvent(Download("lua/StartUp.lua", "a"), receiver.Add);

        scope.StepUntil(() => receiver.Finished.Count == 3);
        scope.Step(2);

        // The two transfers overlap, so only the pairs are fixed, not their order.
        Assert.Equal(
            [(NotiData.UPDATE_DOWNLOAD_FAILED, ""), (NotiData.UPDATE_DOWNLOAD, Target("a")), (NotiData.UPDATE_DOWNLOAD_FAILED, Target("missing"))],
            receiver.Finished.Select(n => (n.evName, (string)n.evParam!)).OrderBy(n => n.Item2, StringComparer.Ordinal));
        // The server's 404 answer must not be saved as if it were the file.
        Assert.False(File.Exists(Target("missing")));
        Assert.Contains(scope.Lines(LogType.Error), l => l.StartsWith("ThreadManager download failed: " + Target("missing")) && l.Contains("404"));
        Assert.Contains(scope.Lines(LogType.Error), l => l.Contains("Index was out of range"));
    }

    /// <summary>
    /// Text that is no address, an IPv6 host without its closing bracket, and null. The target is
    /// valid each time, so the failure can name it.
    /// </summary>
    [Theory]
    [InlineData("not a url")]
    [InlineData("http://[::1")]
    [InlineData(null)]
    public void A_download_that_can_not_start_is_reported_as_failed(string? url)
    {
        var worker = new GameObject("Main").AddComponent<ThreadManager>();
        var receiver = new NotificationLog();
        worker.AddEvent(new ThreadEvent { Key = NotiData.UPDATE_DOWNLOAD, evParams = [url!, Target("a")] }, receiver.Add);

        scope.StepUntil(() => receiver.Finished.Count == 1);

        var failed = Assert.Single(receiver.Finished);
        Assert.Equal((NotiData.UPDATE_DOWNLOAD_FAILED, Target("a")), (failed.evName, (string)failed.evParam!));
        Assert.False(File.Exists(Target("a")));
    }

    [Fact]
    public void Jobs_still_queued_when_the_worker_is_destroyed_never_run()
    {
        var worker = new GameObject("Main").AddComponent<ThreadManager>();
        var early = new NotificationLog();
        worker.AddEvent(Download("lua/StartUp.lua", "early"), early.Add);
        // No frame has run, so the job is dropped from the queue before the worker's thread could
        // take it.
        EngineObject.DestroyImmediate(worker.gameObject);

        var next = new GameObject("Main").AddComponent<ThreadManager>();
        var late = new NotificationLog();
        next.AddEvent(Download("lua/StartUp.lua", "late"), late.Add);
        // Waiting for the second worker's download gives the dropped job time to show itself,
        // which makes the checks below meaningful.
        scope.StepUntil(() => late.Finished.Count == 1);

        Assert.Empty(early.All);
        Assert.Equal([Target("late")], late.Finished.Select(n => n.evParam));
        Assert.False(File.Exists(Target("early")));
        // Destroying the first worker must not leave Instance pointing at it or cleared.
        Assert.Same(next, ThreadManager.Instance);
    }

    /// <summary>
    /// The leading slash makes the path start at the server's root. Jobs in one test need different
    /// target names, since their transfers can write at the same time.
    /// </summary>
    private ThreadEvent Download(string name, string target) =>
        new() { Key = NotiData.UPDATE_DOWNLOAD, evParams = [new Uri(served.BaseAddress, "/LinuxStreamingAssets/" + name).ToString(), Target(target)] };

    private string Target(string name) => scope.Root + "/" + name + ".bin";
}
