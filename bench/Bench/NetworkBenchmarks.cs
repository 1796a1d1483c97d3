/*
 * Measures the round trip of small framed messages against an echo server in the same process,
 * once through NetworkManager and once through a bare socket. Setup starts the server, connects
 * both clients to it and runs each benchmark once untimed. Both keep at most Window messages
 * unanswered and finish only when every echo is back, so no message is left over for the next run.
 * The manager's path counts echoes in its receive callback, while the plain path parses the frames
 * itself.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using Engine;
using Shell;

namespace Bench;

/// <summary>
/// 10,000 64-byte messages in length-header frames, echoed back over loopback with a window of them in flight:
/// through NetworkManager (sends buffered for the connection's writer thread, completion-thread reads,
/// the per-frame drain, frames stepped back to back), and through a plain blocking socket loop that frames
/// and reads the same way on its own connection to the same echo, one send call per message. Each operation
/// is one message sent and its echo received.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 15)]
[MemoryDiagnoser]
public class NetworkBenchmarks
{
    private const int Messages = 10_000;
    private const int Window = 64;
    private const int Body = 64;
    private const int ReadSize = 8192;   // the manager's read size

    private static readonly byte[] message = new byte[Body];

    /// <summary>
    /// A two-byte big-endian length and then the body, 66 bytes in all; the length does not count
    /// its own two bytes.
    /// </summary>
    private readonly byte[] frame = new byte[2 + Body];
    private readonly byte[] readBuffer = new byte[ReadSize];
    private TcpListener listener = null!;
    private EngineLoop loop = null!;
    private NetworkManager manager = null!;
    private Socket plain = null!;
    private int echoed;
    /// <summary>
    /// Set by the disconnect callback so that the drain loop can fail instead of stepping forever.
    /// </summary>
    private bool lost;

    [GlobalSetup]
    public void Setup()
    {
        Debug.consoleEnabled = false;
        listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        new Thread(Echo) { IsBackground = true }.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;

        loop = new EngineLoop(new NullBackend());
        manager = new GameObject("Main").AddComponent<NetworkManager>();
        bool connected = false;
        manager.OnConnectCallBack = _ => connected = true;
        manager.OnDisConnectCallBack = _ => lost = true;
        manager.OnReceiveMsgCallBack = body =>
        {
            if (body.Length != Body)
                throw new InvalidOperationException($"an echo of {body.Length} bytes, not {Body}");
            echoed++;
        };
        manager.SendConnect("127.0.0.1", port, NetPackageType.BaseHead);
        // The callback that sets connected needs frames to run, so the loop is stepped while
        // waiting; the sleep keeps it from spinning.
        while (!connected)
        {
            loop.Step(1f / 60);
            Thread.Sleep(1);
        }

        // NoDelay turns off Nagle's algorithm, which could otherwise hold a small frame back until
        // earlier data is acknowledged.
        plain = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        plain.Connect(IPAddress.Loopback, port);
        // The frame is built once and sent unchanged for every message, so the plain loop spends
        // no time on framing its sends.
        BinaryPrimitives.WriteUInt16BigEndian(frame, Body);
        message.CopyTo(frame, 2);

        NetworkManagerDrain();
        PlainSocketLoop();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        loop.Shutdown();
        plain.Dispose();
        listener.Stop();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Messages)]
    public void PlainSocketLoop()
    {
        int sent = 0;
        int received = 0;
        int buffered = 0;
        while (received < Messages)
        {
            // Tops the window up: with 100 sent and 90 received, 10 are in flight and 54 more go
            // out.
            for (; sent < Messages && sent - received < Window; sent++)
                plain.Send(frame);
            // Appends after the bytes kept from the last read. At most 64 × 66 = 4,224 bytes can
            // be outstanding, so the 8,192-byte buffer always has room, and a zero result can only
            // mean that the other side closed.
            int read = plain.Receive(readBuffer, buffered, ReadSize - buffered, SocketFlags.None);
            if (read < 1)
                throw new InvalidOperationException("the echo closed the plain connection");
            buffered += read;
            int start = 0;
            while (buffered - start >= 2)
            {
                int length = BinaryPrimitives.ReadUInt16BigEndian(readBuffer.AsSpan(start));
                // The body is not complete yet. With 100 bytes buffered, the first frame takes 66;
                // the other 34 hold a header and 32 of 64 body bytes, so they wait for the next
                // read.
                if (buffered - start - 2 < length)
                    break;
                start += 2 + length;
                received++;
            }
            // Moves the unfinished frame to the front so that the next read continues it. The
            // ranges may overlap, which Span's CopyTo handles.
            readBuffer.AsSpan(start, buffered - start).CopyTo(readBuffer);
            buffered -= start;
        }
    }

    [Benchmark(OperationsPerInvoke = Messages)]
    public void NetworkManagerDrain()
    {
        int sent = 0;
        // Starting from zero is valid because the previous run ended only after all its echoes had
        // arrived.
        echoed = 0;
        while (echoed < Messages)
        {
            for (; sent < Messages && sent - echoed < Window; sent++)
                manager.SendBytes(message);
            // Stepping is what lets echoed advance and so reopens the window; frames follow each
            // other without a pause.
            loop.Step(1f / 60);
            if (lost)
                throw new InvalidOperationException("the echo closed the manager's connection");
        }
    }

    /// <summary>Sends back whatever each client writes, one thread per client.</summary>
    private void Echo()
    {
        while (true)
        {
            Socket client;
            try
            {
                client = listener.AcceptSocket();
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                // Stopping the listener in Cleanup makes the accept throw, and the thread ends
                // here.
                return;
            }
            client.NoDelay = true;
            new Thread(() =>
            {
                using var socket = client;
                byte[] buffer = new byte[1 << 16];
                try
                {
                    int read;
                    // Bytes go back in whatever chunks they arrive, with no regard for frames, so
                    // clients must reassemble them. A read of zero means that the client closed,
                    // which ends the thread.
                    while ((read = socket.Receive(buffer)) > 0)
                        socket.Send(buffer, read, SocketFlags.None);
                }
                catch (SocketException)
                {
                    // The benchmark closed its side.
                }
            }) { IsBackground = true }.Start();
        }
    }
}
