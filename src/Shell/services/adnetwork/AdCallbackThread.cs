using Stopwatch = System.Diagnostics.Stopwatch;
using Engine;

namespace Shell;

/// <summary>
/// The ad network's own thread: every listener call runs here, in the order it was scheduled for, as a vendor
/// network calls back from its worker thread rather than the game's.
/// </summary>
internal sealed class AdCallbackThread : IDisposable
{
    private readonly object gate = new();
    private readonly PriorityQueue<Action, (long due, long order)> scheduled = new();
    private readonly Thread thread;
    private long order;
    private bool stopping;

    public AdCallbackThread()
    {
        thread = new Thread(Run) { IsBackground = true, Name = "ad network callbacks" };
        thread.Start();
    }

    /// <summary>Runs <paramref name="action"/> on this thread after <paramref name="delay"/>.</summary>
    /// <remarks>Any thread.</remarks>
    public void Schedule(Action action, TimeSpan delay = default)
    {
        long due = Stopwatch.GetTimestamp() + (long)(delay.TotalSeconds * Stopwatch.Frequency);
        lock (gate)
        {
            if (stopping)
                return;
            scheduled.Enqueue(action, (due, order++));
            Monitor.Pulse(gate);
        }
    }

    /// <summary>Drops what has not run and waits briefly for the thread to end.</summary>
    public void Dispose()
    {
        lock (gate)
        {
            stopping = true;
            scheduled.Clear();
            Monitor.Pulse(gate);
        }
        thread.Join(TimeSpan.FromSeconds(2));
    }

    private void Run()
    {
        while (TakeNext() is { } action)
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }

    private Action? TakeNext()
    {
        lock (gate)
        {
            while (true)
            {
                if (stopping)
                    return null;
                if (scheduled.TryPeek(out _, out var key))
                {
                    long wait = key.due - Stopwatch.GetTimestamp();
                    if (wait <= 0)
                        return scheduled.Dequeue();
                    Monitor.Wait(gate, TimeSpan.FromSeconds(Math.Min((double)wait / Stopwatch.Frequency, 1)));
                }
                else
                {
                    Monitor.Wait(gate);
                }
            }
        }
    }
}
