using System.Diagnostics;
using Engine;
using Shell;

namespace Game;

/// <summary>
/// The last line of defence against a frame that never ends: a script looping where no hook reaches (a finalizer,
/// a debug hook), or one C call that never returns. Once a frame has run past the limit, the process ends with a crash
/// report, the log flushed and a line on standard error, instead of hanging without a word.
/// </summary>
/// <remarks>The frame loop marks each frame's start and end; a thread of its own watches.</remarks>
internal sealed class FrameDeadline : IDisposable
{
    /// <summary>The exit code of a run ended for a stuck frame.</summary>
    public const int StuckExitCode = 4;

    private static readonly TimeSpan FlushTimeout = TimeSpan.FromSeconds(3);
    private static readonly TimeSpan ExitTimeout = TimeSpan.FromSeconds(10);

    private readonly TimeSpan limit;
    private readonly Thread watcher;
    private readonly ManualResetEventSlim disposed = new();
    private long frameStarted;   // Stopwatch timestamp of the running frame's start, 0 between frames
    private int frame;           // the number of the running frame, for the report

    public FrameDeadline(TimeSpan limit)
    {
        this.limit = limit;
        watcher = new Thread(Watch) { IsBackground = true, Name = "Frame deadline" };
        watcher.Start();
    }

    /// <summary>A deadline when the build settings ask for one: null while a debugger is attached, since a breakpoint holds frames.</summary>
    public static FrameDeadline? FromSettings() =>
        BuildSettings.FrameTimeoutSeconds > 0 && !Debugger.IsAttached ? new FrameDeadline(TimeSpan.FromSeconds(BuildSettings.FrameTimeoutSeconds)) : null;

    /// <remarks>Main thread, before the frame.</remarks>
    public void BeginFrame()
    {
        Volatile.Write(ref frame, Time.frameCount + 1);
        Volatile.Write(ref frameStarted, Stopwatch.GetTimestamp());
    }

    public void EndFrame() => Volatile.Write(ref frameStarted, 0);

    public void Dispose()
    {
        disposed.Set();
        watcher.Join();
        disposed.Dispose();
    }

    /// <remarks>The watcher's thread.</remarks>
    private void Watch()
    {
        var interval = TimeSpan.FromTicks(Math.Clamp(limit.Ticks / 10, TimeSpan.TicksPerMillisecond * 10, TimeSpan.TicksPerSecond));
        while (!disposed.Wait(interval))
        {
            long started = Volatile.Read(ref frameStarted);
            if (started != 0 && Stopwatch.GetElapsedTime(started) > limit)
                EndProcess();
        }
    }

    /// <remarks>The watcher's thread, while the main thread is stuck: nothing here may wait for it.</remarks>
    private void EndProcess()
    {
        string line = $"lantern_hop: frame {Volatile.Read(ref frame)} has not ended after {limit.TotalSeconds} s (a script or a call it made is stuck), "
            + "so the process ends; FrameTimeoutSeconds in build_settings.json sets the limit";
        Console.Error.WriteLine(line);
        CrashReportManager.ReportStuckFrame(line);
        LogHandler.AddFromAnyThread(line, LogType.Error);
        LogHandler.WaitForWriter(FlushTimeout);
        // Exit runs the process's exit handlers; should one of them wait for the stuck thread, end without them.
        new Thread(() =>
        {
            Thread.Sleep(ExitTimeout);
            Environment.FailFast(line);
        }) { IsBackground = true }.Start();
        Environment.Exit(StuckExitCode);
    }
}
