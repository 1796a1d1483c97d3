using System.Diagnostics;

namespace Scripting;

/// <summary>
/// The one background thread that looks at every watched environment fifty times a second, so the main thread
/// pays nothing for its watchdog until a call is overdue.
/// </summary>
internal static class WatchdogPoller
{
    private static readonly TimeSpan Interval = TimeSpan.FromMilliseconds(20);
    private static readonly Lock gate = new();   // guards watched and thread
    private static readonly List<ScriptWatchdog> watched = [];
    private static Thread? thread;

    public static void Add(ScriptWatchdog watchdog)
    {
        lock (gate)
        {
            if (!watched.Contains(watchdog))
                watched.Add(watchdog);
            if (thread != null)
                return;
            thread = new Thread(Run) { IsBackground = true, Name = "Lua watchdog" };
            thread.Start();
        }
    }

    public static void Remove(ScriptWatchdog watchdog)
    {
        lock (gate)
            watched.Remove(watchdog);
    }

    /// <remarks>The poller's thread.</remarks>
    private static void Run()
    {
        while (true)
        {
            Thread.Sleep(Interval);
            ScriptWatchdog[] snapshot;
            lock (gate)
                snapshot = [.. watched];
            long now = Stopwatch.GetTimestamp();
            foreach (var watchdog in snapshot)
                watchdog.Poll(now, Stopwatch.Frequency);
        }
    }
}
