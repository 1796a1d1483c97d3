/*
 * Sends one kind of broken input per case to a running game server and checks that the sender is
 * closed with a single exact log line. A second client, the bystander, keeps exchanging messages
 * before, during and after that close, which shows the fault stays with one connection. The log is
 * read only after the server is disposed.
 */
using System.Text;

namespace Tools.Tests;

public sealed class BadInputTests
{
    /// <summary>
    /// The hex is a two-byte big-endian length, then the body, whose first byte is the message id.
    /// 00012A is one byte, id 42; in 000401000541 a string claims 5 bytes but 1 follows. 4745 reads
    /// as a length of 18245, of which 16 bytes arrive.
    /// </summary>
    [Theory]
    [InlineData("unknown id", "00012A", "unknown message id 42")]
    [InlineData("empty message", "0000", "empty message")]
    [InlineData("truncated field", "0003030000", "message 3 is truncated")]
    [InlineData("string past the body", "000401000541", "message 1 is truncated")]
    [InlineData("trailing garbage", "0003040909", "2 bytes of trailing garbage after message 4")]
    [InlineData("name not UTF-8", "0004010001FF", "message 1 has a string that is not UTF-8")]
    [InlineData("garbage, then the end", "474554202F20485454502F312E310D0A0D0A", "the connection ended inside a message")]
    [InlineData("stall", "000501", "no complete message for 0.2 s")]
    [InlineData("line over 65535 bytes", "", "line over 65535 bytes")]
    public async Task Bad_input_closes_only_that_client_with_one_log_line(string fault, string hex, string reason)
    {
        var settings = fault switch
        {
            "stall" => new GameServerSettings { IdleTimeout = TimeSpan.FromMilliseconds(200) },
            "line over 65535 bytes" => new GameServerSettings { Echo = true, Framing = MessageFraming.Lines },
            _ => new GameServerSettings(),
        };
        // 65536 zero bytes contain no LF, so the line passes the limit without ever ending.
        byte[] input = fault == "line over 65535 bytes" ? new byte[ushort.MaxValue + 1] : Convert.FromHexString(hex);
        var log = new StringWriter();
        var server = GameServer.Start(settings, log);
        string badEndPoint;
        await using (server)
        {
            await using var bystander = await TestClient.ConnectAsync(server.EndPoint);
            await using var bad = await TestClient.ConnectAsync(server.EndPoint);
            badEndPoint = bad.EndPoint;

            await bad.SendRawAsync(input);
            if (fault == "garbage, then the end")
                bad.EndSending();
            var closed = bad.WaitClosedAsync();
            // Busy all along, so a short idle timeout never reaches the bystander.
            while (!closed.IsCompleted)
                await Ping(bystander, settings);

            Assert.True(await closed);
            await Ping(bystander, settings);
        }

        // Filtering by the bad client's endpoint leaves out the bystander's lines, and comparing
        // the whole list fails on a second line as well as on a missing one.
        var lines = log.ToString().Split(Environment.NewLine).Where(line => line.Contains(badEndPoint));
        Assert.Equal([$"game-server: {badEndPoint} closed: {reason}"], lines);
    }

    /// <summary>
    /// Line framing is used here with echo on, so the text itself returns; otherwise the server
    /// answers a heartbeat with its acknowledgement.
    /// </summary>
    private static async Task Ping(TestClient client, GameServerSettings settings)
    {
        if (settings.Framing == MessageFraming.Lines)
        {
            await client.SendRawAsync("ping\n"u8.ToArray());
            Assert.Equal("ping\n", Encoding.ASCII.GetString(await client.ReceiveRawAsync(5)));
            return;
        }
        byte[] reply = await client.RequestAsync(new MessageWriter(MessageId.Heartbeat).WriteInt64(7).ToArray());
        Assert.Equal((byte)MessageId.HeartbeatAck, reply[0]);
    }
}
