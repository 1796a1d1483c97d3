using System.Net.Sockets;
using Engine;
using Debug = Engine.Debug;

namespace Shell;

/// <summary>
/// One connection's bytes on their way out: sends append to a buffer, and one write at a time, on a pool
/// thread, takes everything appended since the last write began. Bytes go out whole and in the order appended.
/// </summary>
/// <remarks>
/// A burst of small sends in one frame leaves in one socket write instead of one each, and the main
/// thread never waits on the socket.
/// </remarks>
internal sealed class OutgoingBytes : IThreadPoolWorkItem
{
    /// <summary>Unsent bytes beyond which a send is refused: a peer that stops reading must not fill the memory.</summary>
    internal const int MaxUnsentBytes = 8 << 20;
    private const int InitialBytes = 4096;
    // A buffer that grew for a burst is let go once written, so an idle connection keeps little.
    private const int KeptBytes = 64 << 10;
    // Bounds a close's wait for the pool thread to pick the last sends up when the pool is slow to start it.
    private static readonly TimeSpan HandOverWait = TimeSpan.FromSeconds(1);

    private readonly Lock m_lock = new();   // guards appending, appended, inWrite and writing
    private readonly NetworkStream stream;
    // Set while no appended byte waits to be handed to the socket (or the socket is full and the rest waits on the peer).
    private readonly ManualResetEventSlim handedOver = new(initialState: true);
    private byte[] appending = new byte[InitialBytes];
    private int appended;
    private byte[] written = new byte[InitialBytes];
    private int inWrite;
    private bool writing;

    public OutgoingBytes(NetworkStream stream)
    {
        this.stream = stream;
    }

    /// <summary>
    /// Appends <paramref name="header"/> and then <paramref name="body"/>, and starts a write if none runs.
    /// False, with nothing appended, when that would leave more than <see cref="MaxUnsentBytes"/> unsent.
    /// </summary>
    /// <remarks>Any thread.</remarks>
    public bool TryAppend(ReadOnlySpan<byte> header, ReadOnlySpan<byte> body)
    {
        int length = header.Length + body.Length;
        bool startWrite;
        lock (m_lock)
        {
            if (appended + inWrite + length > MaxUnsentBytes)
                return false;
            if (appended + length > appending.Length)
                Array.Resize(ref appending, Math.Max(appended + length, 2 * appending.Length));
            header.CopyTo(appending.AsSpan(appended));
            body.CopyTo(appending.AsSpan(appended + header.Length));
            appended += length;
            startWrite = !writing;
            if (startWrite)
                handedOver.Reset();
            writing = true;
        }
        if (startWrite)
            ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
        return true;
    }

    /// <summary>
    /// Waits until what was appended is in the socket's hands, so a close right after a send still sends it.
    /// Does not wait on a peer that has stopped reading.
    /// </summary>
    public void HandOver() => handedOver.Wait(HandOverWait);

    /// <remarks>Pool thread.</remarks>
    void IThreadPoolWorkItem.Execute() => _ = WriteAll();

    /// <summary>Writes what was appended until nothing is left; a failed write is logged and its bytes dropped.</summary>
    /// <remarks>Pool thread, then completion threads.</remarks>
    private async Task WriteAll()
    {
        while (true)
        {
            lock (m_lock)
            {
                if (written.Length > KeptBytes)
                    written = new byte[InitialBytes];
                inWrite = appended;
                if (inWrite == 0)
                {
                    writing = false;
                    handedOver.Set();
                    return;
                }
                (written, appending) = (appending, written);
                appended = 0;
            }
            try
            {
                var write = stream.WriteAsync(written.AsMemory(0, inWrite));
                if (!write.IsCompleted)
                    handedOver.Set();
                await write.ConfigureAwait(false);
            }
            catch (Exception e)
            {
                Debug.LogError("OnWrite--->>>" + e.Message);
            }
        }
    }
}
