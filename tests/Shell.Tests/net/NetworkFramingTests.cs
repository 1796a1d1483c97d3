/*
 * Checks that the manager cuts a TCP stream into the same lines or messages however the bytes are
 * split into reads. Each test connects through the rig, sends raw bytes as the server and compares
 * the delivered bodies. BaseHead puts a two-byte big-endian length before each body, while
 * BaseLine ends each line with 0A, which is not delivered.
 */
using System.Net.Sockets;

namespace Shell.Tests;

public sealed class NetworkFramingTests : IDisposable
{
    private readonly NetRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// In reads a bar separates sends; in expected it separates bodies. An empty expected string
    /// therefore means one empty body, not none. In the fourth row the last 00 is half a header and
    /// must stay undelivered.
    /// </summary>
    [Theory]
    [InlineData(NetPackageType.BaseHead, "00 03 41 42 43 00 01 44", "41 42 43|44")]
    [InlineData(NetPackageType.BaseHead, "00|03 41|42 43 00|01 44", "41 42 43|44")]   // headers and bodies cut anywhere
    [InlineData(NetPackageType.BaseHead, "00 00", "")]                                // an empty body needs no byte after it
    [InlineData(NetPackageType.BaseHead, "00 00 00 01 44 00", "|44")]
    [InlineData(NetPackageType.BaseLine, "61 62 0A 63 64|65 66 0A", "61 62|63 64 65 66")]
    [InlineData(NetPackageType.BaseLine, "61 62|0A 63 64 0A", "61 62|63 64")]         // a leading feed ends the kept line
    [InlineData(NetPackageType.BaseLine, "0A 0A 0A|78 0D 0A", "78 0D")]               // empty lines are skipped; CR stays
    [InlineData(NetPackageType.BaseLine, "00 01 0A", "00 01")]                        // only the feed is special
    public void Reads_give_each_whole_line_or_message_once_in_order(NetPackageType type, string reads, string expected)
    {
        var peer = rig.Connect(type);

        foreach (var read in reads.Split('|'))
        {
            peer.Send(NetRig.Hex(read));
            // Room for each write to land as a read of its own.
            rig.Scope.Step();
            Thread.Sleep(5);
        }
        string[] bodies = expected.Split('|');
        rig.Scope.StepUntil(() => rig.Received().Count >= bodies.Length);

        Assert.Equal(bodies, rig.Received());
        // Skips the connect event; the rest must have reached the handler that belongs to the
        // framing type.
        Assert.All(rig.Events.Skip(1), e => Assert.Equal(type == NetPackageType.BaseLine ? "line" : "msg", e.kind));
    }

    /// <summary>
    /// Each number is the total delivered after that byte. In the first row the fifth byte
    /// completes 41 42 43 and the eighth completes 44, giving 1 and then 2.
    /// </summary>
    [Theory]
    [InlineData(NetPackageType.BaseHead, "00 03 41 42 43 00 01 44", "0 0 0 0 1 1 1 2")]
    [InlineData(NetPackageType.BaseHead, "00 00 00 00", "0 1 1 2")]
    [InlineData(NetPackageType.BaseLine, "61 62 0A 63 0A", "0 0 1 1 2")]
    public void One_byte_per_read_delivers_each_piece_as_soon_as_its_last_byte_is_there(NetPackageType type, string bytes, string countsAfterEachByte)
    {
        var peer = rig.Connect(type);
        byte[] stream = NetRig.Hex(bytes);
        int[] counts = countsAfterEachByte.Split(' ').Select(int.Parse).ToArray();

        for (int i = 0; i < stream.Length; i++)
        {
            peer.Send(stream, i, 1, SocketFlags.None);
            rig.Scope.StepUntil(() => rig.Received().Count >= counts[i]);
            // The wait above also ends on too many, so the exact count is checked separately.
            Assert.Equal(counts[i], rig.Received().Count);
            rig.Scope.Step();
            // Lets the byte land as its own read before the next is sent, as a wait for an
            // unchanged count returns at once.
            Thread.Sleep(5);
        }
    }

    [Fact]
    public void Messages_longer_than_one_read_buffer_are_put_back_together()
    {
        var peer = rig.Connect(NetPackageType.BaseHead);
        // Two bodies exceed the 8192-byte read and must be gathered from several; the one-byte
        // body after them shows that the position is still right. The seeds give the long bodies
        // different patterns, so mixed-up pieces would show.
        byte[][] bodies = [Body(9000, 1), Body(20000, 2), Body(1, 3)];

        // Writes each length high byte first: 9000 becomes 23 28 and 20000 becomes 4E 20.
        peer.Send(bodies.SelectMany(body => (byte[])[(byte)(body.Length >> 8), (byte)body.Length, .. body]).ToArray());
        rig.Scope.StepUntil(() => rig.Count("msg") == bodies.Length);

        Assert.Equal(bodies, rig.Events.Where(e => e.kind == "msg").Select(e => e.data));
    }

    private static byte[] Body(int length, int seed) => Enumerable.Range(0, length).Select(i => (byte)(i * seed)).ToArray();
}
