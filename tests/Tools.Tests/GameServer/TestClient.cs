using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;

namespace Tools.Tests;

/// <summary>A plain TCP client of the game server that frames by hand, as another program would.</summary>
internal sealed class TestClient : IAsyncDisposable
{
    // Only so a broken server fails the test instead of hanging it; no test waits this long.
    private static readonly TimeSpan guard = TimeSpan.FromSeconds(60);

    private readonly TcpClient tcp;
    private readonly NetworkStream stream;
    private readonly BufferedStream reads;

    private TestClient(TcpClient tcp)
    {
        this.tcp = tcp;
        tcp.NoDelay = true;
        stream = tcp.GetStream();
        reads = new BufferedStream(stream, 1 << 16);
    }

    /// <summary>The client's own address, as the server's log names it.</summary>
    public string EndPoint => tcp.Client.LocalEndPoint!.ToString()!;

    public static async Task<TestClient> ConnectAsync(IPEndPoint server)
    {
        var tcp = new TcpClient(AddressFamily.InterNetwork);
        await tcp.ConnectAsync(server);
        return new TestClient(tcp);
    }

    public async Task SendRawAsync(ReadOnlyMemory<byte> bytes)
    {
        using var timeout = new CancellationTokenSource(guard);
        await stream.WriteAsync(bytes, timeout.Token);
    }

    public Task SendFrameAsync(byte[] body) => SendRawAsync(Frame(body));

    public void EndSending() => tcp.Client.Shutdown(SocketShutdown.Send);

    public async Task<byte[]> ReceiveRawAsync(int count)
    {
        using var timeout = new CancellationTokenSource(guard);
        byte[] bytes = new byte[count];
        await reads.ReadExactlyAsync(bytes, timeout.Token);
        return bytes;
    }

    public async Task<byte[]> ReceiveFrameAsync()
    {
        byte[] header = await ReceiveRawAsync(2);
        return await ReceiveRawAsync(BinaryPrimitives.ReadUInt16BigEndian(header));
    }

    public async Task<byte[]> RequestAsync(byte[] body)
    {
        await SendFrameAsync(body);
        return await ReceiveFrameAsync();
    }

    /// <summary>True once the server closes the connection, whether with a clean end or a reset.</summary>
    public async Task<bool> WaitClosedAsync()
    {
        using var timeout = new CancellationTokenSource(guard);
        try
        {
            return await reads.ReadAsync(new byte[1], timeout.Token) == 0;
        }
        catch (IOException)
        {
            return true;
        }
    }

    public static byte[] Frame(byte[] body)
    {
        byte[] frame = new byte[2 + body.Length];
        BinaryPrimitives.WriteUInt16BigEndian(frame, (ushort)body.Length);
        body.CopyTo(frame, 2);
        return frame;
    }

    public ValueTask DisposeAsync()
    {
        reads.Dispose();
        tcp.Dispose();
        return ValueTask.CompletedTask;
    }
}
