using static Tools.Tests.GameMessages;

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
    [InlineData("Ann\u200B")]       // zero-width space: looks like "Ann"
    [InlineData("\uFEFFAnn")]       // byte-order mark, which trimming keeps
    [InlineData("\u202EnnA")]       // right-to-left override: shows reversed
    [InlineData("\u2066Ann\u2069")] // isolates
    [InlineData("A\u00ADnn")]       // soft hyphen
    [InlineData("Ann\U000E0041")]   // a tag character, beyond the 16-bit range
    public async Task Names_with_control_or_format_characters_are_refused_and_the_connection_stays(string name)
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
}
