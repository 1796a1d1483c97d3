using System.Diagnostics;

namespace Tools;

/// <summary>Lets at most one line of a kind into the log per interval and counts the ones held back, so an event that repeats cannot flood it.</summary>
/// <remarks>Thread-safe.</remarks>
internal sealed class LogThrottle(TimeSpan interval)
{
    private readonly Lock gate = new();   // guards lastLine and heldBack
    private long lastLine = long.MinValue;   // Stopwatch timestamp of the last line let through
    private int heldBack;

    /// <summary>True when a line may be written now; <paramref name="heldBackSinceLast"/> counts the ones held back before it.</summary>
    public bool TryPass(out int heldBackSinceLast)
    {
        long now = Stopwatch.GetTimestamp();
        lock (gate)
        {
            if (lastLine != long.MinValue && Stopwatch.GetElapsedTime(lastLine, now) < interval)
            {
                heldBack++;
                heldBackSinceLast = 0;
                return false;
            }
            heldBackSinceLast = heldBack;
            lastLine = now;
            heldBack = 0;
            return true;
        }
    }
}
