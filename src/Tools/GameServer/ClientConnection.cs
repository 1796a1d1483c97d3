using System.Buffers.Binary;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Tools;

/// <summary>One client of the game server: reads its messages, answers each one, and closes it on bad input.</summary>
internal sealed class ClientConnection : IDisposable
{
    private readonly NetworkStream stream;
    private readonly FrameReader reader;
    private readonly GameServerSettings settings;
    private readonly GameSession session;
    private readonly TextWriter log;
    private readonly SemaphoreSlim sendLock = new(1, 1);   // one frame on the wire at a time
    private readonly byte[] sendBuffer = new byte[FrameReader.MaxBody + 2];

    public ClientConnection(Socket socket, GameServerSettings settings, PlayerBoard board, TextWriter log)
    {
        // Replies are small and awaited by the client; waiting to merge them only adds latency.
        socket.NoDelay = true;
        RemoteEndPoint = (IPEndPoint)socket.RemoteEndPoint!;
        stream = new NetworkStream(socket, ownsSocket: true);
        reader = new FrameReader(stream, settings.Framing);
        this.settings = settings;
        session = new GameSession(board);
        this.log = log;
    }

    public IPEndPoint RemoteEndPoint { get; }

    /// <summary>Serves the client until it leaves, misbehaves or <paramref name="stopping"/> is cancelled.</summary>
    /// <remarks>Runs on the client's own task.</remarks>
    public async Task RunAsync(CancellationToken stopping)
    {
        using var idle = CancellationTokenSource.CreateLinkedTokenSource(stopping);
        idle.CancelAfter(settings.IdleTimeout);
        try
        {
            while (await reader.ReadAsync(idle.Token) is { } message)
            {
                // The clock covers the reply too: a client that stops reading stalls just the same.
                idle.CancelAfter(settings.IdleTimeout);
                await SendAsync(settings.Echo ? message : session.Reply(message.Span), idle.Token);
            }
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

    /// <summary>Sends one message in the connection's framing.</summary>
    private async Task SendAsync(ReadOnlyMemory<byte> body, CancellationToken cancellation)
    {
        await sendLock.WaitAsync(cancellation);
        try
        {
            int length = Frame(body.Span);
            await stream.WriteAsync(sendBuffer.AsMemory(0, length), cancellation);
        }
        finally
        {
            sendLock.Release();
        }
    }

    public void Dispose()
    {
        stream.Dispose();
        sendLock.Dispose();
    }

    // The whole frame goes out in one write, so no other frame can land between its header and body.
    private int Frame(ReadOnlySpan<byte> body)
    {
        if (settings.Framing == MessageFraming.Lines)
        {
            body.CopyTo(sendBuffer);
            sendBuffer[body.Length] = (byte)'\n';
            return body.Length + 1;
        }
        BinaryPrimitives.WriteUInt16BigEndian(sendBuffer, (ushort)body.Length);
        body.CopyTo(sendBuffer.AsSpan(2));
        return body.Length + 2;
    }

    private void LogClosed(string reason) => log.WriteLine($"game-server: {RemoteEndPoint} closed: {reason}");
}
