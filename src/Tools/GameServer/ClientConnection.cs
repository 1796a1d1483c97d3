using System.Buffers;
using System.Buffers.Binary;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Tools;

/// <summary>
/// One client of the game server: reads its messages, answers each one, and closes it on bad input or when it
/// stops reading its replies.
/// </summary>
/// <remarks>One reply is in flight at a time and the next request is read only once it is sent, so what waits for a slow client is bounded by one frame.</remarks>
internal sealed class ClientConnection : IDisposable
{
    private readonly NetworkStream stream;
    private readonly FrameReader reader;
    private readonly GameServerSettings settings;
    private readonly GameSession session;
    private readonly TextWriter log;
    private readonly SemaphoreSlim sendLock = new(1, 1);   // one frame on the wire at a time

    public ClientConnection(Socket socket, GameServerSettings settings, GameSession session, TextWriter log)
    {
        // Replies are small and awaited by the client; waiting to merge them only adds latency.
        socket.NoDelay = true;
        RemoteEndPoint = (IPEndPoint)socket.RemoteEndPoint!;
        stream = new NetworkStream(socket, ownsSocket: true);
        reader = new FrameReader(stream, settings.Framing);
        this.settings = settings;
        this.session = session;
        this.log = log;
    }

    public IPEndPoint RemoteEndPoint { get; }

    /// <summary>Serves the client until it leaves, misbehaves or <paramref name="stopping"/> is cancelled.</summary>
    /// <remarks>Runs on the client's own task.</remarks>
    public async Task RunAsync(CancellationToken stopping)
    {
        using var idle = CancellationTokenSource.CreateLinkedTokenSource(stopping);
        try
        {
            while (await ReadAsync(idle) is { } message)
                await SendAsync(settings.Echo ? message : await session.ReplyAsync(message, stopping), stopping);
            log.WriteLine($"game-server: {RemoteEndPoint} disconnected");
        }
        catch (ProtocolException e)
        {
            LogClosed(e.Message);
        }
        catch (OperationCanceledException) when (!stopping.IsCancellationRequested)
        {
            LogClosed($"no complete message for {settings.IdleTimeout.TotalSeconds.ToString(CultureInfo.InvariantCulture)} s");
        }
        catch (IOException e) when (!stopping.IsCancellationRequested)
        {
            log.WriteLine($"game-server: {RemoteEndPoint} disconnected ({(e.InnerException ?? e).Message})");
        }
        catch (Exception e) when (e is OperationCanceledException or IOException)
        {
            // The server is stopping and closes every client; nothing to report per client.
        }
    }

    /// <summary>The client's next message; <paramref name="idle"/> is cancelled when it takes longer than the idle timeout.</summary>
    /// <remarks>The idle clock runs only while the server waits for the client's bytes, not while it works on a reply or sends it.</remarks>
    private async ValueTask<ReadOnlyMemory<byte>?> ReadAsync(CancellationTokenSource idle)
    {
        idle.CancelAfter(settings.IdleTimeout);
        var message = await reader.ReadAsync(idle.Token);
        idle.CancelAfter(Timeout.InfiniteTimeSpan);
        return message;
    }

    /// <summary>Sends one message in the connection's framing.</summary>
    /// <exception cref="ProtocolException">The client took none of it for the write timeout.</exception>
    private async Task SendAsync(ReadOnlyMemory<byte> body, CancellationToken stopping)
    {
        await sendLock.WaitAsync(stopping);
        byte[] frame = ArrayPool<byte>.Shared.Rent(body.Length + 2);
        try
        {
            int length = Frame(body.Span, frame);
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(stopping);
            timeout.CancelAfter(settings.WriteTimeout);
            try
            {
                await stream.WriteAsync(frame.AsMemory(0, length), timeout.Token);
            }
            catch (OperationCanceledException) when (!stopping.IsCancellationRequested)
            {
                throw new ProtocolException($"not reading: a reply waited {settings.WriteTimeout.TotalSeconds.ToString(CultureInfo.InvariantCulture)} s to be sent");
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(frame);
            sendLock.Release();
        }
    }

    public void Dispose()
    {
        stream.Dispose();
        reader.Dispose();
        sendLock.Dispose();
    }

    // The whole frame goes out in one write, so no other frame can land between its header and body.
    private int Frame(ReadOnlySpan<byte> body, byte[] frame)
    {
        if (settings.Framing == MessageFraming.Lines)
        {
            body.CopyTo(frame);
            frame[body.Length] = (byte)'\n';
            return body.Length + 1;
        }
        BinaryPrimitives.WriteUInt16BigEndian(frame, (ushort)body.Length);
        body.CopyTo(frame.AsSpan(2));
        return body.Length + 2;
    }

    private void LogClosed(string reason) => log.WriteLine($"game-server: {RemoteEndPoint} closed: {reason}");
}
