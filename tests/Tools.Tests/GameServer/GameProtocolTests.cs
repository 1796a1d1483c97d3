namespace Tools.Tests;

public sealed class GameProtocolTests : IAsyncLifetime
{
    private GameServer server = null!;

    public Task InitializeAsync()
    {
        server = GameServer.Start(new GameServerSettings(), TextWriter.Null);
        return Task.CompletedTask;
    }

    public async Task DisposeAsync() => await server.DisposeAsync();

    [Fact]
    public async Task Login_exchange_has_the_documented_bytes()
    {
        await using var client = await TestClient.ConnectAsync(server.EndPoint);

        await client.SendRawAsync(Convert.FromHexString("0006010003416E6E"));
        byte[] reply = await client.ReceiveRawAsync(21);

        Assert.Equal("00136500000001000CE6ACA2E8BF8E2C20416E6E21", Convert.ToHexString(reply));
    }

    [Fact]
    public async Task Same_name_gets_the_same_id_on_any_connection_and_a_new_name_the_next_id()
    {
        await using var first = await TestClient.ConnectAsync(server.EndPoint);
        await using var second = await TestClient.ConnectAsync(server.EndPoint);

        var ann = LoginOk(await first.RequestAsync(Login("Ann")));
        var annAgain = LoginOk(await second.RequestAsync(Login("  Ann ")));
        var bob = LoginOk(await second.RequestAsync(Login("Bob")));

        Assert.Equal((1, "欢迎, Ann!"), ann);
        Assert.Equal((1, "欢迎, Ann!"), annAgain);
        Assert.Equal((2, "欢迎, Bob!"), bob);
    }

    [Theory]
    [InlineData("a", 0, false)]
    [InlineData("a", 32, true)]
    [InlineData("a", 33, false)]
    [InlineData("龙", 32, true)]
    [InlineData("😀", 32, true)]    // two UTF-16 units each, one character
    [InlineData("龙", 33, false)]
    public async Task Names_have_1_to_32_characters_after_trimming_and_an_error_keeps_the_connection(string letter, int count, bool accepted)
    {
        await using var client = await TestClient.ConnectAsync(server.EndPoint);
        string name = string.Concat(Enumerable.Repeat(letter, count));

        byte[] reply = await client.RequestAsync(Login($" \t{name} "));
        byte[] next = await client.RequestAsync(Login("Ann"));

        if (accepted)
            Assert.Equal($"欢迎, {name}!", LoginOk(reply).Greeting);
        else
            Assert.Contains("1 to 32 characters", Error(reply));
        Assert.Equal("欢迎, Ann!", LoginOk(next).Greeting);
    }

    [Theory]
    [InlineData("Ann\nBob")]
    [InlineData("Ann\u0000")]
    [InlineData("\u001B[2JAnn")]
    [InlineData("Ann\u0085Bob")]   // a C1 control, not only ASCII ones
    public async Task Names_with_control_characters_are_refused_and_the_connection_stays(string name)
    {
        await using var client = await TestClient.ConnectAsync(server.EndPoint);

        byte[] reply = await client.RequestAsync(Login(name));
        byte[] next = await client.RequestAsync(Login("Ann"));

        Assert.Equal("a player name may not hold control characters", Error(reply));
        Assert.Equal("欢迎, Ann!", LoginOk(next).Greeting);
    }

    [Fact]
    public async Task Heartbeat_echoes_the_client_time_beside_the_server_clock()
    {
        await using var client = await TestClient.ConnectAsync(server.EndPoint);
        long before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

        byte[] reply = await client.RequestAsync(new MessageWriter(MessageId.Heartbeat).WriteInt64(-1234567890123).ToArray());

        long after = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var ack = new MessageReader(reply);
        Assert.Equal((byte)MessageId.HeartbeatAck, ack.Id);
        Assert.Equal(-1234567890123, ack.ReadInt64());
        Assert.InRange(ack.ReadInt64(), before, after);
        ack.End();
    }

    [Fact]
    public async Task Score_before_login_is_an_error()
    {
        await using var client = await TestClient.ConnectAsync(server.EndPoint);

        Assert.Contains("log in", Error(await client.RequestAsync(Score(10))));
    }

    [Fact]
    public async Task Rank_is_that_of_the_players_best_score_among_every_players_best()
    {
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
        ];

        Assert.Equal([1, 1, 2, 3, 1, 2, 3], ranks);
    }

    [Fact]
    public async Task Top_ten_lists_the_best_ten_best_first_ties_by_earlier_submission()
    {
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

        var top = TopTenList(await reader.RequestAsync(new MessageWriter(MessageId.TopTen).ToArray()));

        Assert.Equal(
            [("p6", 40), ("p5", 35), ("p2", 30), ("p4", 30), ("p9", 30), ("p8", 25), ("p3", 20), ("p1", 10), ("p11", 3), ("p10", 2)],
            top);
    }

    private static byte[] Login(string name) => new MessageWriter(MessageId.Login).WriteString(name).ToArray();

    private static byte[] Score(int score) => new MessageWriter(MessageId.SubmitScore).WriteInt32(score).ToArray();

    private static (int Id, string Greeting) LoginOk(byte[] reply)
    {
        var message = new MessageReader(reply);
        Assert.Equal((byte)MessageId.LoginOk, message.Id);
        var result = (message.ReadInt32(), message.ReadString());
        message.End();
        return result;
    }

    private static int Rank(byte[] reply)
    {
        var message = new MessageReader(reply);
        Assert.Equal((byte)MessageId.ScoreRank, message.Id);
        int rank = message.ReadInt32();
        message.End();
        return rank;
    }

    private static string Error(byte[] reply)
    {
        var message = new MessageReader(reply);
        Assert.Equal((byte)MessageId.Error, message.Id);
        string reason = message.ReadString();
        message.End();
        return reason;
    }

    private static List<(string, int)> TopTenList(byte[] reply)
    {
        var message = new MessageReader(reply);
        Assert.Equal((byte)MessageId.TopTenList, message.Id);
        var entries = new List<(string, int)>();
        for (int count = message.ReadInt32(); count > 0; count--)
            entries.Add((message.ReadString(), message.ReadInt32()));
        message.End();
        return entries;
    }
}
