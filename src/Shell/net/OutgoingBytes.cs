using System.Net.Sockets;
using Engine;
using Debug = Engine.Debug;

namespace Shell;

/// <summary>
/// One connection's bytes on their way out: sends append to a buffer, and the connection's writer thread
/// writes everything appended since its last write began. Bytes go out whole and in the order appended.
/// </summary>
/// <remarks>
/// A burst of small sends in one frame leaves in one socket write instead of one each, and the main
/// thread never waits on the socket. The writer is a thread of its own, not pool work, so a busy pool
/// cannot hold sends back.
/// </remarks>
internal sealed class OutgoingBytes
{
    /// <summary>Unsent bytes beyond which a send is refused: a peer that stops reading must not fill the memory.</summary>
    internal const int MaxUnsentBytes = 8 << 20;
    private const int InitialBytes = 4096;
    // A buffer that grew for a burst is let go once written, so an idle connection keeps little.
    private const int KeptBytes = 64 << 10;
    // Bounds a close's wait for the writer, should the machine be too busy to run it.
    private static readonly TimeSpan HandOverWait = TimeSpan.FromSeconds(1);

    private readonly Lock m_lock = new();   // guards appending, appended, inWrite and writing
    private readonly NetworkStream stream;
    // Released when appended bytes find the writer idle, and by the close.
    private readonly SemaphoreSlim wake = new(0);
    // Set while no appended byte waits to be handed to the socket (or the socket is full and the rest waits on the peer).
    private readonly ManualResetEventSlim handedOver = new(initialState: true);
    private byte[] appending = new byte[InitialBytes];
    private int appended;
    private byte[] written = new byte[InitialBytes];
    private int inWrite;
    private bool writing;
    private volatile bool closed;

    public OutgoingBytes(NetworkStream stream)
    {
        this.stream = stream;
        new Thread(WriteLoop) { IsBackground = true, Name = "NetworkManager writer" }.Start();
    }

    /// <summary>
    /// Appends <paramref name="header"/> and then <paramref name="body"/>, and wakes the writer if it is idle.
    /// False, with nothing appended, when that would leave more than <see cref="MaxUnsentBytes"/> unsent.
    /// </summary>
    public bool TryAppend(ReadOnlySpan<byte> header, ReadOnlySpan<byte> body)
    {
        int length = header.Length + body.Length;
        bool wakeWriter;
        lock (m_lock)
        {
            if (appended + inWrite + length > MaxUnsentBytes)
                return false;
            if (appended + length > appending.Length)
                Array.Resize(ref appending, Math.Max(appended + length, 2 * appending.Length));
            header.CopyTo(appending.AsSpan(appended));
            body.CopyTo(appending.AsSpan(appended + header.Length));
            appended += length;
            wakeWriter = !writing;
            if (wakeWriter)
                handedOver.Reset();
            writing = true;
        }
        if (wakeWriter)
            wake.Release();
        return true;
    }

    /// <summary>
    /// Waits until what was appended is in the socket's hands, so a close right after a send still sends it,
    /// then ends the writer. Does not wait on a peer that has stopped reading.
    /// </summary>
    /// <remarks>Before the socket closes: a write that the close then aborts stays quiet.</remarks>
    public void Close()
    {
        handedOver.Wait(HandOverWait);
        closed = true;
        wake.Release();
    }

    /// <remarks>The writer thread.</remarks>
    private void WriteLoop()
    {
        while (!closed)
        {
            wake.Wait();
            while (TakeAppended(out int count))
                Write(count);
        }
    }

    /// <summary>Swaps the appended bytes into the written buffer; false, and the writer idle, when there are none.</summary>
    /// <remarks>The writer thread.</remarks>
    private bool TakeAppended(out int count)
    {
        lock (m_lock)
        {
            if (written.Length > KeptBytes)
                written = new byte[InitialBytes];
            count = inWrite = appended;
            if (count == 0)
            {
                writing = false;
                handedOver.Set();
                return false;
            }
            (written, appending) = (appending, written);
            appended = 0;
            return true;
        }
    }

    /// <summary>Writes the first <paramref name="count"/> written bytes; a failure is logged and its bytes dropped.</summary>
    /// <remarks>The writer thread.</remarks>
    private void Write(int count)
    {
        try
        {
            // Asynchronous, so a peer that reads slowly is waited for without the socket's send time-out.
            var write = stream.WriteAsync(written.AsMemory(0, count));
            if (!write.IsCompleted)
            {
                // The socket is full: the rest waits on the peer, which a close need not await.
                handedOver.Set();
                write.AsTask().GetAwaiter().GetResult();
                return;
            }
            write.GetAwaiter().GetResult();
        }
        catch (Exception e)
        {
            // A write that the close aborted stays quiet.
            if (!closed)
                Debug.LogError("OnWrite--->>>" + e.Message);
        }
    }
}
