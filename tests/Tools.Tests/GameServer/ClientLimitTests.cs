/*
 * Runs a game server inside the test process and pushes it to its limits on client count, unread
 * replies and memory. TestClient serves where whole messages are enough; raw sockets are used
 * where the test must leave replies unread or count bytes itself. What the server did on its side
 * is read from the SharedLog, and the tests wait for a log line where the server may still be
 * catching up with a closed socket. Ping is the proof that a connection is really being served,
 * not merely accepted by the system.
 */
using System.Buffers.Binary;
using System.Net.Sockets;

namespace Tools.Tests;

/// <summary>What one client, or a crowd of them, can cost the server: bounded in clients, buffers and time.</summary>
[Collection(ProcessMemory.Name)]
public sealed class ClientLimitTests
{
    [Fact]
    public async Task Beyond_the_client_limit_a_new_client_is_closed_at_once_with_one_log_line_until_a_place_is_free()
    {
        var log = new SharedLog();
        // With an hour between refusal lines, the five refusals below can produce just one.
        var settings = new GameServerSettings { MaxClients = 3, RefusalLogInterval = TimeSpan.FromHours(1) };
        await using var server = GameServer.Start(settings, log);
        var served = new List<TestClient>();
        for (int i = 0; i < settings.MaxClients; i++)
        {
            served.Add(await TestClient.ConnectAsync(server.EndPoint));
            // A TCP connect can succeed before the server has taken the client in. The reply shows
            // that the place is occupied, so the limit is surely reached after the loop.
            await Ping(served[^1]);
        }

        var refused = new List<string>();
        for (int i = 0; i < 5; i++)
        {
            await using var extra = await TestClient.ConnectAsync(server.EndPoint);
            refused.Add(extra.EndPoint);
            Assert.True(await extra.WaitClosedAsync());
        }
        // The refusals must not have cost the three served clients their connections.
        foreach (var client in served)
            await Ping(client);
        Assert.Equal([$"game-server: {refused[0]} refused: 3 clients are connected already"], log.Lines().Where(line => line.Contains(" refused: ")));

        string leaving = served[0].EndPoint;
        await served[0].DisposeAsync();
        // Disposing the client returns before the server has seen the close, so the test waits for
        // the server to say so.
        await log.WaitForAsync(lines => lines.Contains($"game-server: {leaving} disconnected"));
        await using var next = await ConnectServedAsync(server);

        // The first client was disposed above to free its place.
        foreach (var client in served.Skip(1))
            await client.DisposeAsync();
    }

    [Fact]
    public async Task A_client_that_stops_reading_its_replies_is_closed_for_that_reason()
    {
        var log = new SharedLog();
        await using var server = GameServer.Start(new GameServerSettings { Echo = true, WriteTimeout = TimeSpan.FromMilliseconds(200) }, log);
        // The small receive buffer lets less unread data pile up on this side, so the server's
        // writes stall sooner.
        using var client = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { ReceiveBufferSize = 4096 };
        await client.ConnectAsync(server.EndPoint);
        string endPoint = client.LocalEndPoint!.ToString()!;
        byte[] frame = TestClient.Frame(new byte[ushort.MaxValue]);

        // Echoes pile up unread until the server's write stalls; then it closes, and a send here fails.
        var sent = 0L;
        // Just a SocketException passes. Running into the guard throws a cancellation, and sending
        // the full 256 MiB throws nothing; either fails the test.
        await Assert.ThrowsAsync<SocketException>(async () =>
        {
            using var guard = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            for (; sent < 256L << 20; sent += frame.Length)
                await client.SendAsync(frame, SocketFlags.None, guard.Token);
        });

        // The failed send can be seen here before the server has written its line.
        await log.WaitForAsync(lines => lines.Any(line => line.Contains(endPoint)));
        Assert.Equal([$"game-server: {endPoint} closed: not reading: a reply waited 0.2 s to be sent"], log.Lines().Where(line => line.Contains(endPoint)));
    }

    [Fact]
    public async Task Quiet_clients_cost_a_few_kilobytes_each_and_their_memory_returns_once_they_leave()
    {
        const int clients = 300;
        var log = new SharedLog();
        await using var server = GameServer.Start(new GameServerSettings { Echo = true }, log);
        // Taken with the server already running, so its fixed cost is not charged to the clients.
        long before = GC.GetTotalMemory(forceFullCollection: true);

        var sockets = new List<Socket>();
        byte[] frame = TestClient.Frame(new byte[ushort.MaxValue]);
        byte[] echo = new byte[frame.Length];
        for (int i = 0; i < clients; i++)
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            await socket.ConnectAsync(server.EndPoint);
            sockets.Add(socket);
            // A largest message each, so every client has needed its largest buffers once.
            await socket.SendAsync(frame);
            // Reads the whole echo before the next client connects, so no reply is still under way
            // when memory is measured.
            for (int got = 0; got < echo.Length;)
                got += await socket.ReceiveAsync(echo.AsMemory(got));
        }
        // Measured with all 300 connections open and idle.
        long quiet = GC.GetTotalMemory(forceFullCollection: true);
        foreach (var socket in sockets)
            socket.Dispose();
        await log.WaitForAsync(lines => lines.Count(line => line.EndsWith(" disconnected")) == clients);
        long left = GC.GetTotalMemory(forceFullCollection: true);

        // Both sides of each connection live in this process; measured: under 7 KB a client, and under 1 MB left
        // (buffers kept for reuse by the pool). A client held 196 KB of server buffers alone before.
        Assert.InRange((quiet - before) / clients, 0, 24 << 10);
        // At most 8 MiB may remain. There is no lower bound, since the collections can also free
        // memory that was in use before the baseline.
        Assert.InRange(left - before, long.MinValue, 8 << 20);
    }

    /// <summary>A new client that the server serves, once the place a client left is free again.</summary>
    private static async Task<TestClient> ConnectServedAsync(GameServer server)
    {
        // Attempts 0 to 99 may fail and are repeated; the limit holds for both exception types,
        // and a failure of the 101st reaches the test.
        for (int attempt = 0; ; attempt++)
        {
            var client = await TestClient.ConnectAsync(server.EndPoint);
            try
            {
                await Ping(client);
                return client;
            }
            catch (Exception e) when (e is IOException or EndOfStreamException && attempt < 100)
            {
                await client.DisposeAsync();
            }
        }
    }

    /// <summary>
    /// Sends the number 7 and expects it back: the reply is one byte of message id, then the number
    /// as eight big-endian bytes.
    /// </summary>
    private static async Task Ping(TestClient client)
    {
        byte[] reply = await client.RequestAsync(new MessageWriter(MessageId.Heartbeat).WriteInt64(7).ToArray());
        Assert.Equal((byte)MessageId.HeartbeatAck, reply[0]);
        Assert.Equal(7, BinaryPrimitives.ReadInt64BigEndian(reply.AsSpan(1)));
    }
}
