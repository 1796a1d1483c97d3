/*
 * Checks how Debug calls reach the static events of Application, including calls from worker
 * threads and calls made while logging is disabled. Capture records what logMessageReceived
 * delivers into seen, which the tests then inspect. Main-thread messages arrive at once, while
 * those of workers wait until loop.Step starts the next frame. Exceptions also go to
 * exceptionLogged, directly on the thread that logs them.
 */
using Engine;

namespace Engine.Tests.Platform;

public sealed class DebugTests : IDisposable
{
    private readonly List<(string message, string trace, LogType type)> seen = [];
    private readonly EngineLoop loop = new(new NullBackend());

    /// <summary>
    /// The event is static and would keep this instance alive and listening, so Dispose has to
    /// remove the same handler.
    /// </summary>
    public DebugTests() => Application.logMessageReceived += Capture;

    /// <summary>
    /// xUnit calls this after each test, even a failed one. Logging is switched back on because
    /// some tests turn off the static flag.
    /// </summary>
    public void Dispose()
    {
        Application.logMessageReceived -= Capture;
        Debug.logEnabled = true;
    }

    private void Capture(string message, string trace, LogType type) => seen.Add((message, trace, type));

    [Fact]
    public void Each_call_reports_its_type_and_only_errors_carry_a_trace()
    {
        Debug.Log("info");
        Debug.LogWarning("careful");
        Debug.LogError("broken");
        Debug.LogAssert("false");
        Debug.LogException(new InvalidOperationException("bad state"));

        Assert.Equal([LogType.Log, LogType.Warning, LogType.Error, LogType.Assert, LogType.Exception], seen.Select(s => s.type));
        Assert.Equal("InvalidOperationException: bad state", seen[4].message);
        Assert.Equal("", seen[0].trace);
        Assert.Contains(nameof(Each_call_reports_its_type_and_only_errors_carry_a_trace), seen[2].trace);
    }

    [Fact]
    public void Messages_of_other_threads_reach_the_event_at_the_start_of_the_next_frame_in_order()
    {
        var worker = new Thread(() =>
        {
            for (int i = 0; i < 100; i++)
                Debug.Log("worker " + i);
            Debug.LogError("worker failed");
        });
        worker.Start();
        // After the join all worker messages have been logged, so finding just "main" below proves
        // that they were held back rather than late.
        worker.Join();
        Debug.Log("main");
        Assert.Equal(["main"], seen.Select(s => s.message));

        loop.Step(1f / 60);

        // Skips "main", which arrived first, and filters out anything else the step might log.
        var fromWorker = seen.Skip(1).Where(s => s.message.StartsWith("worker", StringComparison.Ordinal)).ToList();
        Assert.Equal([.. Enumerable.Range(0, 100).Select(i => "worker " + i), "worker failed"], fromWorker.Select(s => s.message));
        Assert.Equal(LogType.Error, fromWorker[^1].type);
        // The trace has to survive the handover from the worker to the main thread.
        Assert.NotEqual("", fromWorker[^1].trace);
    }

    [Fact]
    public void A_logged_exception_reaches_its_handlers_as_the_object_on_the_logging_thread_before_its_text()
    {
        var order = new List<string>();
        var logged = new List<(Exception exception, int thread)>();
        void OnException(Exception e)
        {
            logged.Add((e, Environment.CurrentManagedThreadId));
            order.Add("object");
        }
        void OnText(string message, string trace, LogType type) => order.Add("text");
        Application.exceptionLogged += OnException;
        Application.logMessageReceived += OnText;
        try
        {
            var onMain = new InvalidOperationException("main");
            var onWorker = new TimeoutException("worker");
            Debug.LogException(onMain);
            int workerThread = 0;
            var worker = new Thread(() =>
            {
                workerThread = Environment.CurrentManagedThreadId;
                Debug.LogException(onWorker);
            });
            worker.Start();
            worker.Join();

            Assert.Equal([(onMain, Environment.CurrentManagedThreadId), (onWorker, workerThread)], logged);
            // The worker's exception object has already arrived while its text still waits for the
            // next step.
            Assert.Equal(["object", "text", "object"], order);
            loop.Step(1f / 60);
            Assert.Equal(["object", "text", "object", "text"], order);

            Debug.logEnabled = false;
            Debug.LogException(new InvalidOperationException("muted"));
            // The count stays at 2, so the disabled flag silences the exception event as well as
            // the text.
            Assert.Equal(2, logged.Count);
        }
        finally
        {
            Application.exceptionLogged -= OnException;
            Application.logMessageReceived -= OnText;
        }
    }

    [Fact]
    public void A_disabled_logger_reports_nothing()
    {
        Debug.logEnabled = false;
        Debug.LogError("muted");
        var worker = new Thread(() => Debug.Log("muted worker"));
        worker.Start();
        worker.Join();
        // Gives a queued worker message the chance to be delivered; without the step its absence
        // would prove nothing.
        loop.Step(1f / 60);

        Assert.DoesNotContain(seen, s => s.message.StartsWith("muted", StringComparison.Ordinal));
    }
}
