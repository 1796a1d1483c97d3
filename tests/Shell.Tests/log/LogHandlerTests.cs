/*
 * Checks what LogHandler writes to its file, from the stamp on each line to the queue bounds, the
 * quit and recovery from a lost folder. Adding the component empties the file and starts queueing,
 * but the writer starts only with the next scope.Step, so tests that skip the step see lines still
 * waiting. Writing happens apart from the test's own thread, so WrittenText and WrittenLines wait
 * for the writer before they read. The fixed clock set in the constructor makes every stamp the
 * same.
 */
using Engine;

namespace Shell.Tests;

public sealed class LogHandlerTests : IDisposable
{
    /// <summary>
    /// An upper limit, not a delay: a wait ends as soon as the writer is done, and only a stuck
    /// writer uses the full time.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);
    private readonly ShellScope scope = new();

    /// <summary>
    /// Gives the stamp "18/9:5:7:", that is day, hour, minute and second; month and year do not
    /// appear in it.
    /// </summary>
    public LogHandlerTests() => LogHandler.clock = () => new DateTime(2024, 5, 18, 9, 5, 7);

    public void Dispose() => scope.Dispose();

    private string LogFile => scope.GameDir + "/StreamingAssets/log/out_put.txt";

    [Fact]
    public void Lines_carry_day_and_time_without_leading_zeros()
    {
        StartCapture();
        Debug.Log("hello");

        Assert.Equal(["18/9:5:7:hello"], WrittenLines());
    }

    [Theory]
    [InlineData(LogType.Log, false)]
    [InlineData(LogType.Warning, false)]
    [InlineData(LogType.Assert, false)]
    [InlineData(LogType.Error, true)]
    [InlineData(LogType.Exception, true)]
    public void Only_errors_and_exceptions_carry_a_trace(LogType type, bool traced)
    {
        StartCapture();
        // The calls are made right here, not in a helper, because the trace is expected to name
        // this test method.
        switch (type)
        {
            case LogType.Log: Debug.Log("m"); break;
            case LogType.Warning: Debug.LogWarning("m"); break;
            case LogType.Assert: Debug.LogAssert("m"); break;
            case LogType.Error: Debug.LogError("m"); break;
            case LogType.Exception: Debug.LogException(new InvalidOperationException("m")); break;
        }

        string text = WrittenText();
        Assert.StartsWith("18/9:5:7:", text);
        Assert.Equal(traced, text.Contains(" trace back : "));
        Assert.Equal(traced, text.Contains(nameof(Only_errors_and_exceptions_carry_a_trace)));
    }

    [Fact]
    public void Lines_queued_before_the_writer_starts_are_written_in_order()
    {
        var handler = new GameObject("boot").AddComponent<LogHandler>();
        Debug.Log("one");
        handler.AddMessage("two", LogType.Warning);
        Debug.Log("three");
        // The file already exists but is empty, since no frame has run and the writer has not
        // started.
        Assert.Equal("", File.ReadAllText(LogFile));

        scope.Step();

        Assert.Equal(["18/9:5:7:one", "18/9:5:7:two", "18/9:5:7:three"], WrittenLines());
    }

    [Fact]
    public void A_new_run_empties_the_file_and_its_own_set_up_lines_stay_out()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(LogFile)!);
        File.WriteAllText(LogFile, "last run" + Environment.NewLine);

        StartCapture();
        Debug.Log("this run");

        Assert.Equal(["18/9:5:7:this run"], WrittenLines());
        // The set-up lines do reach the engine log, though the file check above shows that they
        // are kept out of the file.
        Assert.Contains(scope.Lines(LogType.Log), l => l.StartsWith("LogHandler log_dir : ") && l.EndsWith("  Directory.Exists(log_dir)True"));
        // False is expected here: the output path names a file, and Directory.Exists is true only
        // for directories.
        Assert.Contains(scope.Lines(LogType.Log), l => l.StartsWith("LogHandler output_path : ") && l.EndsWith("  Directory.Exists(output_path)False"));
    }

    [Fact]
    public void The_switch_gates_log_manager_and_silences_the_engine_log()
    {
        StartCapture();
        // The switch is off at this point, so LogManager drops the line.
        LogManager.LogError("dropped");
        LogManager.EnableLog = true;
        LogManager.LogWarning("gated");
        // Setting the switch to false also silences Debug.Log, which otherwise writes without
        // LogManager, until it is set to true again.
        LogManager.EnableLog = false;
        Debug.Log("silenced");
        LogManager.Log("dropped too");
        LogManager.EnableLog = true;
        Debug.Log("back");

        Assert.Equal(["18/9:5:7:gated", "18/9:5:7:back"], WrittenLines());
        Assert.DoesNotContain("silenced", scope.Lines(LogType.Log));
    }

    [Fact]
    public void The_log_folder_comes_back_when_the_data_directory_is_deleted_mid_run()
    {
        StartCapture();
        Debug.Log("before");
        // Waits until "before" is on disk; otherwise it could be written after the delete and turn
        // up in the new file.
        Assert.True(LogHandler.WaitForWriter(Patience));

        Directory.Delete(scope.GameDir + "/StreamingAssets", recursive: true);
        Debug.Log("after");

        Assert.Equal(["18/9:5:7:after"], WrittenLines());
    }

    [Fact]
    public void Waiting_for_a_writer_that_never_started_times_out()
    {
        // No frame is stepped, so no writer exists to take the line and the wait must return
        // false.
        new GameObject("boot").AddComponent<LogHandler>();
        Debug.Log("queued");

        Assert.False(LogHandler.WaitForWriter(TimeSpan.FromMilliseconds(20)));
    }

    [Fact]
    public void A_burst_of_lines_is_all_in_the_file_in_order_after_a_clean_quit()
    {
        new GameObject("boot").AddComponent<LogHandler>();
        const int count = 100_000;
        for (int i = 0; i < count; i++)
            Debug.Log("line " + i);

        scope.Step();   // the writer starts with every line still waiting
        scope.Loop.Shutdown();
        // Everything fits within the time allowed, so nothing may be reported as unwritten on
        // standard error.
        var error = CaptureStandardError(() => LogHandler.FinishBeforeQuit(Patience));

        string[] lines = File.ReadAllLines(LogFile);
        Assert.Equal(count, lines.Length);
        for (int i = 0; i < count; i++)
            Assert.Equal("18/9:5:7:line " + i, lines[i]);
        Assert.Equal("", error);
    }

    [Fact]
    public void Lines_logged_on_other_threads_reach_the_file_at_the_next_frame_in_order()
    {
        StartCapture();
        var worker = new Thread(() =>
        {
            for (int i = 0; i < 1000; i++)
                Debug.Log("worker " + i);
        });
        worker.Start();
        // All 1000 worker lines are logged before "main", yet "main" comes first in the file,
        // because lines from other threads are held until the next frame.
        worker.Join();
        Debug.Log("main");

        scope.Step();

        Assert.Equal(["18/9:5:7:main", .. Enumerable.Range(0, 1000).Select(i => "18/9:5:7:worker " + i)], WrittenLines());
    }

    /// <summary>
    /// In the second case the stamp adds 9 characters to each quarter of the bound, so three lines
    /// fit and the fourth and fifth are dropped. In the third case the stamp alone pushes the only
    /// line over.
    /// </summary>
    [Theory]
    [InlineData(LogHandler.MaxQueuedLines + 3, 1, 3)]
    [InlineData(5, LogHandler.MaxQueuedChars / 4, 2)]   // four stamped lines are just over the character bound
    [InlineData(1, LogHandler.MaxQueuedChars, 1)]       // one line over the bound, with nothing else waiting
    public void Lines_beyond_the_queue_bound_are_dropped_and_counted_in_the_file(int count, long length, int dropped)
    {
        var handler = new GameObject("boot").AddComponent<LogHandler>();
        string text = new('x', (int)length);
        for (int i = 0; i < count; i++)
            handler.AddMessage(text, LogType.Log);

        scope.Step();
        // Lets the queue drain first, so that "after" has room and follows the notice about
        // dropped lines.
        Assert.True(LogHandler.WaitForWriter(Patience));
        handler.AddMessage("after", LogType.Log);

        string[] lines = WrittenLines();
        // The two extra lines are the notice and "after"; the second case gives 5 - 2 + 2 = 5.
        Assert.Equal(count - dropped + 2, lines.Length);
        Assert.All(lines[..^2], line => Assert.Equal("18/9:5:7:" + text, line));
        Assert.StartsWith("18/9:5:7:" + dropped + " log lines dropped: ", lines[^2]);
        Assert.Equal("18/9:5:7:after", lines[^1]);
    }

    [Fact]
    public void A_quit_that_outwaits_the_writer_says_how_many_lines_were_not_written()
    {
        new GameObject("boot").AddComponent<LogHandler>();
        Debug.Log("one");
        Debug.Log("two");

        // The writer was never started, so both lines are still queued when the short wait runs
        // out.
        var error = CaptureStandardError(() => LogHandler.FinishBeforeQuit(TimeSpan.FromMilliseconds(20)));

        Assert.StartsWith("LogHandler: 2 log lines were not written to " + scope.GameDir + "/StreamingAssets/log/out_put.txt", error);
    }

    [Fact]
    public void A_log_folder_that_cannot_be_made_is_reported_once_and_the_writer_recovers_when_it_can()
    {
        StartCapture();
        string folder = Path.GetDirectoryName(LogFile)!;
        Directory.Delete(folder, recursive: true);
        // A file at the folder's path makes it impossible to create the directory there.
        File.WriteAllText(folder, "a file where the folder belongs");
        Debug.Log("lost");

        scope.StepUntil(() => scope.Lines(LogType.Log).Any(l => l.StartsWith("write game log error :")));
        // The wait succeeds although "lost" could not be written, so a failed line does not stay
        // pending; the last check shows that it is not written later either.
        Assert.True(LogHandler.WaitForWriter(Patience));
        // Further frames while the folder is still blocked must not add a second report.
        scope.Step(3);
        Assert.True(LogHandler.WaitForWriter(Patience));
        Assert.Single(scope.Lines(LogType.Log), l => l.StartsWith("write game log error :"));

        File.Delete(folder);
        Debug.Log("back");

        Assert.Equal(["18/9:5:7:back"], WrittenLines());
    }

    /// <summary>
    /// The component opens the file and the step starts the writer; lines logged after this are
    /// written without another step, except those from other threads.
    /// </summary>
    private void StartCapture()
    {
        new GameObject("boot").AddComponent<LogHandler>();
        scope.Step();
    }

    private string WrittenText()
    {
        // Reading before the writer is done could miss lines, so a timeout fails the test here.
        Assert.True(LogHandler.WaitForWriter(Patience));
        return File.ReadAllText(LogFile);
    }

    /// <summary>
    /// Console.Error belongs to the whole process, so the former writer is put back even when the
    /// action throws.
    /// </summary>
    private static string CaptureStandardError(Action action)
    {
        var original = Console.Error;
        var captured = new StringWriter();
        Console.SetError(captured);
        try
        {
            action();
        }
        finally
        {
            Console.SetError(original);
        }
        return captured.ToString();
    }

    /// <summary>
    /// Dropping empty entries removes the piece after the final line break, so a blank line in the
    /// file would go unnoticed here.
    /// </summary>
    private string[] WrittenLines() => WrittenText().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
}
