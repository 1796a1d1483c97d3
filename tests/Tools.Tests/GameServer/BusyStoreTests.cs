/*
 * Holds the write lock of a test database from a second connection while clients send requests to
 * a server on the same database. The first test measures how long several waiting writes take and
 * that writing works again afterwards; the second checks that such a wait does not get the client
 * closed as idle. Both run per store kind, and both take the lock after the logins they need,
 * since a login is itself a write that would be refused.
 */
using System.Diagnostics;
using static Tools.Tests.GameMessages;

namespace Tools.Tests;

/// <summary>A database that another connection keeps locked: every write is answered within the busy timeout.</summary>
[Collection(DatabaseCollection.Name)]
public sealed class BusyStoreTests(TestDatabases databases)
{
    private const string Unavailable = "the leaderboard is unavailable; try again later";

    private static readonly TimeSpan busyTimeout = TimeSpan.FromSeconds(1);
    // Far below the 30 s a locked database used to cost each write, so a regression fails here instead of hanging.
    private static readonly TimeSpan guard = TimeSpan.FromSeconds(8);

    [Theory]
    [InlineData(StoreKind.Sqlite)]
    [PostgresData]
    public async Task Writes_to_a_locked_database_get_the_error_reply_within_the_busy_timeout_however_many_wait(StoreKind kind)
    {
        const int players = 5;
        string db = (await databases.CreateAsync(kind))!;
        await using var server = await ServedStore.StartAsync(db, busyTimeout: busyTimeout);
        var clients = new List<TestClient>();
        for (int i = 0; i < players; i++)
        {
            clients.Add(await TestClient.ConnectAsync(server.EndPoint));
            // Logged in before the lock is taken, so that the score is the request that meets it.
            await clients[^1].RequestAsync(Login($"p{i}"));
        }
        // Connected but not logged in: its login is the sixth write to wait, which covers logins
        // beside scores.
        await using var newcomer = await TestClient.ConnectAsync(server.EndPoint);

        (string Reason, TimeSpan After)[] answers;
        await using (await databases.LockWritesAsync(db))
        {
            var clock = Stopwatch.StartNew();
            // WhenAll walks the sequence first, so all six requests are under way before any reply
            // is awaited, and their times come from one clock.
            answers = await Task.WhenAll(clients.Select(client => Timed(client, Score(10), clock)).Append(Timed(newcomer, Login("Newcomer"), clock)));
        }
        int rank = Rank(await clients[0].RequestAsync(Score(10)).WaitAsync(guard));

        // Each waited for the one lock at once, not in turn: the k-th took k busy timeouts before.
        foreach (var (reason, after) in answers)
        {
            Assert.Equal(Unavailable, reason);
            // From 0.9 to 2.5 seconds. Served in turn, the sixth reply would come after about 6
            // seconds and fail here.
            Assert.InRange(after, busyTimeout * 0.9, busyTimeout * 2.5);
        }
        Assert.Equal(1, rank);   // once the lock is gone, writes go through again
        foreach (var client in clients)
            await client.DisposeAsync();
    }

    [Theory]
    [InlineData(StoreKind.Sqlite)]
    [PostgresData]
    public async Task The_time_a_reply_waits_for_the_database_does_not_count_against_the_clients_idle_time(StoreKind kind)
    {
        string db = (await databases.CreateAsync(kind))!;
        var log = new SharedLog();
        // Half a second of idle time against a lock wait of one second: if the wait counted as
        // idle, the client would be closed before its reply came.
        var settings = new GameServerSettings { IdleTimeout = busyTimeout / 2 };
        await using var server = await ServedStore.StartAsync(db, log, settings, busyTimeout);
        await using var client = await TestClient.ConnectAsync(server.EndPoint);
        await client.RequestAsync(Login("Ann"));

        string reason;
        await using (await databases.LockWritesAsync(db))
            reason = Error(await client.RequestAsync(Score(10)).WaitAsync(guard));
        // Answered on the same connection, which shows that it outlived the error reply.
        byte[] heartbeat = await client.RequestAsync(new MessageWriter(MessageId.Heartbeat).WriteInt64(7).ToArray()).WaitAsync(guard);

        Assert.Equal(Unavailable, reason);
        Assert.Equal((byte)MessageId.HeartbeatAck, heartbeat[0]);
        Assert.DoesNotContain(log.Lines(), line => line.Contains(client.EndPoint));
    }

    /// <summary>
    /// Reads the shared clock when the reply is in, so the time includes any wait behind other
    /// requests. A reply later than the guard throws a TimeoutException.
    /// </summary>
    private static async Task<(string, TimeSpan)> Timed(TestClient client, byte[] request, Stopwatch clock)
    {
        byte[] reply = await client.RequestAsync(request).WaitAsync(guard);
        return (Error(reply), clock.Elapsed);
    }
}
