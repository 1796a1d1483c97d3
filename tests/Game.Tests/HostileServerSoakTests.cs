using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Game.Tests;

/// <summary>A game server that answers the login and then floods heartbeat acknowledgements: the game's memory stays flat.</summary>
public sealed class HostileServerSoakTests : IDisposable
{
    private const byte Login = 1;
    private const byte Heartbeat = 2;
    private const byte LoginOk = 101;
    private const byte HeartbeatAck = 102;

    private static readonly TimeSpan settle = TimeSpan.FromSeconds(10);
    private static readonly TimeSpan soak = TimeSpan.FromSeconds(60);
    // Measured: the working set stays within 2 MB of its level after ten seconds of the flood, where it
    // used to grow by some 40 MB a second; the bound leaves room for a loaded machine.
    private const long MaxGrowth = 64L << 20;

    private readonly string root = Directory.CreateTempSubdirectory("hostile-soak-").FullName;

    public void Dispose() => Directory.Delete(root, true);

    [Fact]
    public async Task A_minute_of_heartbeat_acks_as_fast_as_the_server_can_send_leaves_the_memory_flat_and_the_game_beating()
    {
        string gameDir = Path.Combine(root, "game");
        GameFolder.CopyGame(gameDir);
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        using var stop = new CancellationTokenSource();
        var server = new FloodingServer();
        var serving = Task.Run(() => server.Serve(listener, stop.Token));
        try
        {
            using var game = GameProcess.Start("--headless", "--seconds", "3600", "--game-dir", gameDir,
                "--persistent-dir", GameFolder.PersistentDir(root, "127.0.0.1:" + ((IPEndPoint)listener.LocalEndpoint).Port));
            Assert.True(game.WaitForLine("Login ok 7: hi"), "the game did not sign in");
            using var process = Process.GetProcessById(game.Id);

            var flooding = Stopwatch.StartNew();
            long baseline = 0;
            long growth = 0;
            while (flooding.Elapsed < settle + soak)
            {
                await Task.Delay(500);
                Assert.False(serving.IsCompleted, "the flood ended: " + serving.Exception?.GetBaseException().Message);
                process.Refresh();
                if (baseline == 0 && flooding.Elapsed >= settle)
                    baseline = process.WorkingSet64;
                growth = baseline == 0 ? 0 : process.WorkingSet64 - baseline;
                // Ends a failing run early rather than letting the game take the machine's memory.
                Assert.True(growth < MaxGrowth, $"the working set grew by {growth >> 20} MB in {(flooding.Elapsed - settle).TotalSeconds:F0} s after the first ten of the flood");
            }

            Assert.True(server.AcksSent > 1_000_000, $"only {server.AcksSent} acknowledgements sent: the game stopped reading");
            // The beat comes every ten seconds of real time, from the scripts, so the frames went on all along.
            Assert.True(server.HeartbeatsReceived >= 5, $"only {server.HeartbeatsReceived} heartbeats in {flooding.Elapsed.TotalSeconds:F0} s");
        }
        finally
        {
            stop.Cancel();
            listener.Stop();
            await serving.ContinueWith(_ => { });
        }
    }

    /// <summary>Answers one login with LoginOk, then sends HeartbeatAck frames without pause and counts the heartbeats it gets.</summary>
    private sealed class FloodingServer
    {
        private long acksSent;
        private int heartbeatsReceived;

        public long AcksSent => Interlocked.Read(ref acksSent);

        public int HeartbeatsReceived => Volatile.Read(ref heartbeatsReceived);

        public async Task Serve(TcpListener listener, CancellationToken stop)
        {
            using var client = await listener.AcceptTcpClientAsync(stop);
            var stream = client.GetStream();
            byte[] login = await ReadFrame(stream, stop);
            Assert.Equal(Login, login[0]);
            // LoginOk: player 7, greeting "hi".
            await stream.WriteAsync(Convert.FromHexString("0009" + "65" + "00000007" + "0002" + "6869"), stop);
            var reading = CountHeartbeats(stream, stop);

            const int acksPerWrite = 4096;
            byte[] acks = new byte[acksPerWrite * 19];
            for (int i = 0; i < acksPerWrite; i++)
            {
                var frame = acks.AsSpan(i * 19, 19);
                BinaryPrimitives.WriteUInt16BigEndian(frame, 17);
                frame[2] = HeartbeatAck;
            }
            try
            {
                while (!stop.IsCancellationRequested)
                {
                    await stream.WriteAsync(acks, stop);
                    Interlocked.Add(ref acksSent, acksPerWrite);
                }
            }
            catch (OperationCanceledException)
            {
            }
            await reading.ContinueWith(_ => { });
        }

        private async Task CountHeartbeats(NetworkStream stream, CancellationToken stop)
        {
            while (!stop.IsCancellationRequested)
            {
                if ((await ReadFrame(stream, stop))[0] == Heartbeat)
                    Interlocked.Increment(ref heartbeatsReceived);
            }
        }

        private static async Task<byte[]> ReadFrame(NetworkStream stream, CancellationToken stop)
        {
            byte[] header = new byte[2];
            await stream.ReadExactlyAsync(header, stop);
            byte[] body = new byte[BinaryPrimitives.ReadUInt16BigEndian(header)];
            await stream.ReadExactlyAsync(body, stop);
            return body;
        }
    }
}
