using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Engine;
using Shell;
using Debug = Engine.Debug;
using Random = System.Random;

namespace Tools.Tests;

/// <summary>
/// The shell's NetworkManager against many thousand messages of every size: through the game server's echo,
/// and from a raw socket that cuts the stream anywhere. The engine runs frame by frame on the test thread.
/// </summary>
public sealed class EchoSoakTests
{
    private const int Count = 10_000;

    private static readonly byte[] pool = NoiseOf(1 << 17);

    [Fact]
    public async Task Ten_thousand_messages_of_random_sizes_come_back_through_the_echo_whole_and_in_order()
    {
        const int seed = 20250612;
        // Messages in flight: reads then carry the end of one echo and the start of the next.
        const int window = 32;
        await using var server = GameServer.Start(new GameServerSettings { Echo = true }, TextWriter.Null);
        // The engine's thread is the one that made the loop: no await until the rig is gone.
        using var rig = new ManagerRig(server.EndPoint);
        var sending = new Random(seed);
        var expected = new Random(seed);
        int sent = 0;
        rig.Manager.OnReceiveMsgCallBack = body => rig.Check(RandomMessage(expected), body);

        rig.StepUntil(() =>
        {
            for (; sent < Count && sent - rig.Received < window; sent++)
                rig.Manager.SendBytes(RandomMessage(sending));
            return rig.Received == Count;
        });

        Assert.Null(rig.Fault);
    }

    [Fact]
    public async Task Ten_thousand_messages_written_in_random_chunks_arrive_whole_and_in_order()
    {
        const int seed = 20250613;
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        Task writing;
        string? fault;
        // The engine's thread is the one that made the loop: no await until the rig is gone.
        using (var rig = new ManagerRig((IPEndPoint)listener.LocalEndpoint, () => listener.AcceptSocket()))
        {
            var expected = new Random(seed);
            rig.Manager.OnReceiveMsgCallBack = body => rig.Check(RandomMessage(expected), body);

            writing = Task.Run(() => WriteInRandomChunks(rig.Peer!, seed));
            rig.StepUntil(() => rig.Received == Count || writing.IsFaulted);
            fault = rig.Fault;
        }

        await writing;
        Assert.Null(fault);
    }

    private static void WriteInRandomChunks(Socket peer, int seed)
    {
        var messages = new Random(seed);
        foreach (var piece in ChunkedFrames.Cut(Enumerable.Range(0, Count).Select(_ => RandomMessage(messages)), new Random(seed + 1)))
            SendAll(peer, piece.Span);
    }

    private static void SendAll(Socket peer, ReadOnlySpan<byte> bytes)
    {
        while (!bytes.IsEmpty)
            bytes = bytes[peer.Send(bytes)..];
    }

    /// <summary>A random length, and bytes from a random place in <see cref="pool"/>: distinct messages without generating 300 MB of noise.</summary>
    private static byte[] RandomMessage(Random random)
    {
        int length = random.Next(0, ushort.MaxValue + 1);
        return pool.AsSpan(random.Next(0, pool.Length - length + 1), length).ToArray();
    }

    private static byte[] NoiseOf(int length)
    {
        byte[] noise = new byte[length];
        new Random(1).NextBytes(noise);
        return noise;
    }

    /// <summary>An engine loop with a NetworkManager connected in length-header framing, and the bodies it delivers checked in order.</summary>
    private sealed class ManagerRig : IDisposable
    {
        // Only so a broken manager fails the test instead of hanging it; no run comes near it.
        private static readonly TimeSpan stall = TimeSpan.FromSeconds(30);

        private readonly bool console = Debug.consoleEnabled;
        private readonly EngineLoop loop;

        public ManagerRig(IPEndPoint server, Func<Socket>? accept = null)
        {
            Debug.consoleEnabled = false;
            loop = new EngineLoop(new NullBackend());
            Manager = new GameObject("Main").AddComponent<NetworkManager>();
            bool connected = false;
            Manager.OnConnectCallBack = _ => connected = true;
            Manager.OnDisConnectCallBack = _ => Fault ??= $"disconnected after {Received} messages";
            Manager.SendConnect(server.Address.ToString(), server.Port, NetPackageType.BaseHead);
            Peer = accept?.Invoke();
            StepUntil(() => connected);
        }

        public NetworkManager Manager { get; }

        /// <summary>The server side, when the test plays the server itself.</summary>
        public Socket? Peer { get; }

        public int Received { get; private set; }

        /// <summary>The first thing that went wrong, or null.</summary>
        public string? Fault { get; private set; }

        public void Check(byte[] expected, byte[] body)
        {
            if (Fault is null && !expected.AsSpan().SequenceEqual(body))
                Fault = $"message {Received} of {expected.Length} bytes arrived as {body.Length} other bytes";
            Received++;
        }

        /// <summary>Steps frames back to back, resting a moment only when a frame brought nothing, until <paramref name="done"/> or a fault.</summary>
        public void StepUntil(Func<bool> done)
        {
            var quiet = Stopwatch.StartNew();
            int before = Received;
            while (!done() && Fault is null)
            {
                Assert.True(quiet.Elapsed < stall, $"nothing arrived for {stall.TotalSeconds} s after {Received} messages");
                loop.Step(1f / 60);
                if (Received != before)
                {
                    before = Received;
                    quiet.Restart();
                    continue;
                }
                Thread.Sleep(1);
            }
        }

        public void Dispose()
        {
            // The manager goes first: its connection closes without queuing a disconnect for a later test.
            loop.Shutdown();
            Peer?.Dispose();
            Debug.consoleEnabled = console;
        }
    }
}
