/*
 * Checks that a game server in echo mode returns what it was sent, in both framings, with many
 * clients at once and with a stream cut at arbitrary places. Each test starts its own server and
 * talks to it through TestClient. Random messages come from seeded generators, so the long test
 * can make the expected messages again instead of storing them.
 */
using System.Text;

namespace Tools.Tests;

public sealed class EchoTests
{
    [Fact]
    public async Task Length_header_echo_returns_empty_small_and_largest_messages_unchanged()
    {
        await using var server = GameServer.Start(new GameServerSettings { Echo = true }, TextWriter.Null);
        await using var client = await TestClient.ConnectAsync(server.EndPoint);
        byte[][] messages = [[], "a\nb\r\n"u8.ToArray(), RandomBytes(new Random(1), ushort.MaxValue)];

        // The three frames go out as one block, so the server has to find the boundaries by the
        // length headers; the LF bytes inside the second message must not matter.
        await client.SendRawAsync(messages.SelectMany(TestClient.Frame).ToArray());

        foreach (byte[] message in messages)
            Assert.Equal(message, await client.ReceiveFrameAsync());
    }

    [Fact]
    public async Task Line_echo_skips_empty_lines_keeps_CR_and_gives_each_line_its_LF_back()
    {
        await using var server = GameServer.Start(new GameServerSettings { Echo = true, Framing = MessageFraming.Lines }, TextWriter.Null);
        await using var client = await TestClient.ConnectAsync(server.EndPoint);
        string longest = new('x', ushort.MaxValue);

        // The three bare LFs vanish, but a line holding only CR is not empty and returns. The
        // longest line is exactly at the limit of 65535 bytes.
        await client.SendRawAsync(Encoding.UTF8.GetBytes($"\n\none\r\n\n\r\ntwo 二\n{longest}\n"));
        byte[] echoed = await client.ReceiveRawAsync(Encoding.UTF8.GetByteCount($"one\r\n\r\ntwo 二\n{longest}\n"));

        Assert.Equal($"one\r\n\r\ntwo 二\n{longest}\n", Encoding.UTF8.GetString(echoed));
    }

    [Fact]
    public async Task Fifty_clients_at_once_each_get_their_own_messages_back()
    {
        await using var server = GameServer.Start(new GameServerSettings { Echo = true }, TextWriter.Null);

        await Task.WhenAll(Enumerable.Range(0, 50).Select(async n =>
        {
            await using var client = await TestClient.ConnectAsync(server.EndPoint);
            // Seeding with the client's number gives each client different messages, so an echo
            // delivered to the wrong one is noticed.
            var random = new Random(n);
            byte[][] messages = [.. Enumerable.Range(0, 5).Select(_ => RandomBytes(random, random.Next(0, 5000)))];
            foreach (byte[] message in messages)
                await client.SendFrameAsync(message);
            foreach (byte[] message in messages)
                Assert.Equal(message, await client.ReceiveFrameAsync());
        }));
    }

    [Fact]
    public async Task Ten_thousand_messages_written_in_random_chunks_come_back_whole_and_in_order()
    {
        const int count = 10_000;
        const int seed = 20250611;
        await using var server = GameServer.Start(new GameServerSettings { Echo = true }, TextWriter.Null);
        await using var client = await TestClient.ConnectAsync(server.EndPoint);

        // Writing runs beside the reading below: the messages total roughly 330 MB, and unread
        // echoes would otherwise pile up until the server could send no more.
        var writing = Task.Run(async () =>
        {
            var messages = new Random(seed);
            var sent = Enumerable.Range(0, count).Select(_ => RandomBytes(messages, messages.Next(0, ushort.MaxValue + 1)));
            // The cuts have their own generator, so they take no draws from the message sequence.
            // Each send is awaited before the next piece reuses the buffer.
            foreach (var piece in ChunkedFrames.Cut(sent, new Random(seed + 1)))
                await client.SendRawAsync(piece);
        });

        var expected = new Random(seed);
        for (int i = 0; i < count; i++)
        {
            // Length first, then bytes, as in the writer; another order of draws would give
            // different messages from the same seed.
            byte[] message = RandomBytes(expected, expected.Next(0, ushort.MaxValue + 1));
            byte[] echoed = await client.ReceiveFrameAsync();
            Assert.True(message.AsSpan().SequenceEqual(echoed), $"message {i} of {message.Length} bytes came back as {echoed.Length} other bytes");
        }
        // Brings out a failure of the writing task.
        await writing;
    }

    private static byte[] RandomBytes(Random random, int length)
    {
        byte[] bytes = new byte[length];
        random.NextBytes(bytes);
        return bytes;
    }
}
