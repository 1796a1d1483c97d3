using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Shell;

/// <summary>
/// Keeps an error logged every frame from flooding the reports: each distinct text is reported once a run, and
/// no more than <see cref="MaxReportsPerMinute"/> reports go out in any minute.
/// </summary>
/// <remarks>Any thread.</remarks>
internal sealed class ReportLimiter
{
    public const int MaxReportsPerMinute = 20;

    // Digests of the texts reported; past this many, new texts are still limited by the rate alone.
    private const int MaxRemembered = 4096;

    private const long WindowMilliseconds = 60_000;

    private readonly Lock gate = new();
    private readonly HashSet<UInt128> reported = [];
    private long windowStart = Environment.TickCount64;
    private int inWindow;

    /// <summary>Whether a report of <paramref name="text"/> may go out now; a yes counts against the limits.</summary>
    public bool Allow(string text)
    {
        var key = BinaryPrimitives.ReadUInt128LittleEndian(MD5.HashData(Encoding.UTF8.GetBytes(text)));
        lock (gate)
        {
            if (reported.Contains(key))
                return false;
            long now = Environment.TickCount64;
            if (now - windowStart >= WindowMilliseconds)
            {
                windowStart = now;
                inWindow = 0;
            }
            if (inWindow >= MaxReportsPerMinute)
                return false;
            inWindow++;
            if (reported.Count < MaxRemembered)
                reported.Add(key);
            return true;
        }
    }
}
