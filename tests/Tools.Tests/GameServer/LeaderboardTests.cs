using System.Diagnostics;
using System.Globalization;
using Xunit.Abstractions;
using static Tools.Tests.GameMessages;

namespace Tools.Tests;

[Collection(DatabaseCollection.Name)]
public sealed class LeaderboardTests(TestDatabases databases, ITestOutputHelper output)
{
    [Theory]
    [InlineData(StoreKind.Memory)]
    [InlineData(StoreKind.Sqlite)]
    [PostgresData]
    public async Task Rank_is_that_of_the_players_best_score_among_every_players_best(StoreKind kind)
    {
        await using var server = await ServedStore.StartAsync(await databases.CreateAsync(kind));
        await using var ann = await TestClient.ConnectAsync(server.EndPoint);
        await using var bob = await TestClient.ConnectAsync(server.EndPoint);
        await using var cid = await TestClient.ConnectAsync(server.EndPoint);
        await ann.RequestAsync(Login("Ann"));
        await bob.RequestAsync(Login("Bob"));
        await cid.RequestAsync(Login("Cid"));

        int[] ranks =
        [
            Rank(await ann.RequestAsync(Score(50))),
            Rank(await bob.RequestAsync(Score(70))),
            Rank(await cid.RequestAsync(Score(60))),
            Rank(await ann.RequestAsync(Score(40))),   // below Ann's best: her 50 stands
            Rank(await ann.RequestAsync(Score(80))),
            Rank(await cid.RequestAsync(Score(80))),   // ties with Ann, who was first
            Rank(await bob.RequestAsync(Score(-5))),
            Rank(await ann.RequestAsync(Score(80))),   // equal to her best: she keeps her earlier place
        ];

        Assert.Equal([1, 1, 2, 3, 1, 2, 3, 1], ranks);
    }

    [Theory]
    [InlineData(StoreKind.Memory)]
    [InlineData(StoreKind.Sqlite)]
    [PostgresData]
    public async Task Top_ten_lists_the_best_ten_best_first_ties_by_earlier_submission(StoreKind kind)
    {
        await using var server = await ServedStore.StartAsync(await databases.CreateAsync(kind));
        (string name, int score)[] submissions =
        [
            ("p1", 10), ("p2", 30), ("p3", 20), ("p4", 30), ("p5", 5), ("p6", 40), ("p7", 1), ("p8", 25),
            ("p9", 30), ("p10", 2), ("p11", 3), ("p5", 35), ("p2", 30), ("p12", 0), ("p7", 0),
        ];
        foreach (var (name, score) in submissions)
        {
            await using var client = await TestClient.ConnectAsync(server.EndPoint);
            await client.RequestAsync(Login(name));
            await client.RequestAsync(Score(score));
        }
        await using var reader = await TestClient.ConnectAsync(server.EndPoint);

        var top = TopTenList(await reader.RequestAsync(TopTen()));

        Assert.Equal(
            [("p6", 40), ("p5", 35), ("p2", 30), ("p4", 30), ("p9", 30), ("p8", 25), ("p3", 20), ("p1", 10), ("p11", 3), ("p10", 2)],
            top);
    }

    [Theory]
    [InlineData(StoreKind.Sqlite)]
    [PostgresData]
    public async Task Ids_best_scores_and_the_order_of_ties_survive_a_restart(StoreKind kind)
    {
        string db = (await databases.CreateAsync(kind))!;
        await using (var before = await ServedStore.StartAsync(db))
        {
            await using var ann = await TestClient.ConnectAsync(before.EndPoint);
            await using var bob = await TestClient.ConnectAsync(before.EndPoint);
            Assert.Equal(1, LoginOk(await ann.RequestAsync(Login("Ann"))).Id);
            Assert.Equal(2, LoginOk(await bob.RequestAsync(Login("Bob"))).Id);
            await ann.RequestAsync(Score(50));
            await bob.RequestAsync(Score(70));
        }

        await using var after = await ServedStore.StartAsync(db);
        await using var annAgain = await TestClient.ConnectAsync(after.EndPoint);
        await using var cid = await TestClient.ConnectAsync(after.EndPoint);
        Assert.Equal(1, LoginOk(await annAgain.RequestAsync(Login("Ann"))).Id);
        Assert.Equal(3, LoginOk(await cid.RequestAsync(Login("Cid"))).Id);
        Assert.Equal(2, Rank(await annAgain.RequestAsync(Score(10))));   // her 50 is still her best
        Assert.Equal(3, Rank(await cid.RequestAsync(Score(50))));        // ties with Ann, who came first, before the restart
        Assert.Equal([("Bob", 70), ("Ann", 50), ("Cid", 50)], TopTenList(await cid.RequestAsync(TopTen())));
    }

    [Theory]
    [InlineData(StoreKind.Sqlite)]
    [PostgresData]
    public async Task A_name_holding_quotes_or_SQL_stays_a_name(StoreKind kind)
    {
        string[] names = ["Robert'); DROP TABLE players;--", "\"; DELETE FROM best_scores; --", "' OR '1'='1", "$name @1 ?1 :x", "100%_\\"];
        await using var server = await ServedStore.StartAsync(await databases.CreateAsync(kind));
        await using var client = await TestClient.ConnectAsync(server.EndPoint);
        var ids = new List<int>();

        for (int i = 0; i < names.Length; i++)
        {
            ids.Add(LoginOk(await client.RequestAsync(Login(names[i]))).Id);
            await client.RequestAsync(Score(100 - i));
        }

        Assert.Equal([1, 2, 3, 4, 5], ids);
        Assert.Equal(names.Select((name, i) => (name, 100 - i)), TopTenList(await client.RequestAsync(TopTen())));
        Assert.Equal(3, LoginOk(await client.RequestAsync(Login(names[2]))).Id);
    }

    [Theory]
    [InlineData(StoreKind.Memory)]
    [InlineData(StoreKind.Sqlite)]
    [PostgresData]
    public async Task Concurrent_submissions_from_many_clients_keep_every_best_and_one_ranking(StoreKind kind)
    {
        const int clients = 50, submissions = 20;
        await using var server = await ServedStore.StartAsync(await databases.CreateAsync(kind));
        // Every score differs, so the final ranking does not depend on which submission came first.
        var scores = Enumerable.Range(0, clients * submissions).OrderBy(score => (score * 7919) % 1009).ToArray();
        var clock = Stopwatch.StartNew();

        await Task.WhenAll(Enumerable.Range(0, clients).Select(async client =>
        {
            await using var connection = await TestClient.ConnectAsync(server.EndPoint);
            await connection.RequestAsync(Login($"player {client}"));
            for (int i = 0; i < submissions; i++)
                Rank(await connection.RequestAsync(Score(scores[client * submissions + i])));
        }));

        clock.Stop();
        output.WriteLine($"{kind}: {(clients * submissions / clock.Elapsed.TotalSeconds).ToString("F0", CultureInfo.InvariantCulture)} submissions/s from {clients} clients");
        var expected = Enumerable.Range(0, clients)
            .Select(client => (Name: $"player {client}", Best: scores.Skip(client * submissions).Take(submissions).Max()))
            .OrderByDescending(player => player.Best)
            .ToList();
        await using var check = await TestClient.ConnectAsync(server.EndPoint);
        Assert.Equal(expected.Take(10).Select(player => (player.Name, player.Best)), TopTenList(await check.RequestAsync(TopTen())));
        for (int place = 0; place < expected.Count; place++)
        {
            await check.RequestAsync(Login(expected[place].Name));
            Assert.Equal(place + 1, Rank(await check.RequestAsync(Score(expected[place].Best))));
        }
    }

    [Theory]
    [InlineData(StoreKind.Sqlite)]   // two processes on one file behave alike: each store has its own connections
    [PostgresData]
    public async Task Two_servers_on_one_database_share_one_leaderboard(StoreKind kind)
    {
        const int players = 20, submissions = 10;
        string db = (await databases.CreateAsync(kind))!;
        await using var first = await ServedStore.StartAsync(db);
        await using var second = await ServedStore.StartAsync(db);
        var ids = new int[players, 2];

        // Each player plays on both servers at once, from a name neither has seen.
        await Task.WhenAll(Enumerable.Range(0, players * 2).Select(async slot =>
        {
            int player = slot / 2, side = slot % 2;
            await using var connection = await TestClient.ConnectAsync(side == 0 ? first.EndPoint : second.EndPoint);
            ids[player, side] = LoginOk(await connection.RequestAsync(Login($"p{player}"))).Id;
            for (int i = 0; i < submissions; i++)
                await connection.RequestAsync(Score(player * 1000 + side * 100 + i));
        }));

        for (int player = 0; player < players; player++)
            Assert.Equal(ids[player, 0], ids[player, 1]);
        Assert.Equal(players, Enumerable.Range(0, players).Select(player => ids[player, 0]).Distinct().Count());
        var expected = Enumerable.Range(0, 10).Select(place => ($"p{players - 1 - place}", (players - 1 - place) * 1000 + 100 + submissions - 1));
        await using var onFirst = await TestClient.ConnectAsync(first.EndPoint);
        await using var onSecond = await TestClient.ConnectAsync(second.EndPoint);
        Assert.Equal(expected, TopTenList(await onFirst.RequestAsync(TopTen())));
        Assert.Equal(expected, TopTenList(await onSecond.RequestAsync(TopTen())));
    }

    [Theory]
    [InlineData(StoreKind.Sqlite)]
    [PostgresData]
    public async Task A_failing_database_gets_error_replies_one_log_line_and_the_server_goes_on(StoreKind kind)
    {
        string db = (await databases.CreateAsync(kind))!;
        var log = new SharedLog();
        await using var server = await ServedStore.StartAsync(db, log);
        await using var client = await TestClient.ConnectAsync(server.EndPoint);
        await client.RequestAsync(Login("Ann"));
        await databases.ExecuteAsync(db, "DROP TABLE best_scores");

        string first = Error(await client.RequestAsync(Score(10)));
        string second = Error(await client.RequestAsync(TopTen()));
        byte[] heartbeat = await client.RequestAsync(new MessageWriter(MessageId.Heartbeat).WriteInt64(7).ToArray());

        Assert.Equal("the leaderboard is unavailable; try again later", first);
        Assert.Equal(first, second);
        Assert.Equal((byte)MessageId.HeartbeatAck, heartbeat[0]);
        string failure = Assert.Single(log.Lines(), line => line.Contains("failed"));
        Assert.StartsWith($"game-server: the score database {server.Store.Description} failed: ", failure);
        Assert.DoesNotContain(TestPostgres.Password, failure);
    }
}
