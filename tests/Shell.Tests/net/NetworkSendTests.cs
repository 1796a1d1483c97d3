/*
 * Checks what the network manager puts on the wire: the header, the order of writes, the refusal
 * of bad or excess messages, and what still goes out when a connection ends. xUnit builds a new
 * instance for each case, so each has its own rig. A case connects a peer, sends through the
 * manager and compares the raw bytes the peer reads. Where a call must write nothing, a marker
 * without a header is sent after it: if the marker is the next byte read, the refused call left no
 * trace.
 */
using Engine;

namespace Shell.Tests;

public sealed class NetworkSendTests : IDisposable
{
    // Sent after the case under test: what the peer reads before it is all the case wrote.
    private static readonly byte[] Marker = [0xEE];

    private readonly NetRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// The header is the length in two bytes, high byte first: 300 is 0x012C, so 01 2C. BaseLine
    /// puts nothing before the message, an empty message still gets its header, and 65535 is the
    /// largest length two bytes hold.
    /// </summary>
    [Theory]
    [InlineData(NetPackageType.BaseHead, 300, "01 2C")]
    [InlineData(NetPackageType.BaseLine, 300, "")]
    [InlineData(NetPackageType.BaseHead, 0, "00 00")]
    [InlineData(NetPackageType.BaseHead, 65535, "FF FF")]
    public void SendBytes_writes_the_header_of_the_framing_then_the_message(NetPackageType type, int length, string header)
    {
        var peer = rig.Connect(type);
        byte[] message = Enumerable.Range(0, length).Select(i => (byte)i).ToArray();

        rig.Manager.SendBytes(message);
        rig.Manager.SendBytesWithoutSize(Marker);

        byte[] expected = [.. NetRig.Hex(header), .. message, .. Marker];
        Assert.Equal(expected, NetRig.Receive(peer, expected.Length));
    }

    [Fact]
    public void A_message_too_long_for_the_length_header_is_refused_with_an_error()
    {
        var peer = rig.Connect(NetPackageType.BaseHead);

        // One byte more than the header can express; cut to two bytes, the length would read as 00
        // 00.
        rig.Manager.SendBytes(new byte[65536]);
        rig.Manager.SendBytesWithoutSize(Marker);

        Assert.Equal(Marker, NetRig.Receive(peer, 1));
        Assert.Single(rig.Scope.Lines(LogType.Error), line => line.Contains("65536"));
    }

    [Fact]
    public void A_missing_message_is_the_callers_error_and_sends_nothing()
    {
        var peer = rig.Connect(NetPackageType.BaseHead);

        Assert.Throws<ArgumentNullException>(() => rig.Manager.SendBytes(null!));
        Assert.Throws<ArgumentNullException>(() => rig.Manager.SendBytesWithoutSize(null!));
        rig.Manager.SendBytesWithoutSize(Marker);

        Assert.Equal(Marker, NetRig.Receive(peer, 1));
    }

    [Fact]
    public void Writes_go_out_whole_and_in_the_order_of_the_calls()
    {
        var peer = rig.Connect(NetPackageType.BaseHead);
        // Lengths run from 1 to 4801 bytes, and neighbouring messages differ in their fill byte,
        // so a split, merged or swapped write shows up.
        var messages = Enumerable.Range(0, 500).Select(i => Enumerable.Repeat((byte)i, 1 + i % 97 * 50).ToArray()).ToList();

        foreach (var message in messages)
            rig.Manager.SendBytes(message);

        foreach (var message in messages)
        {
            byte[] header = NetRig.Receive(peer, 2);
            // The shift binds tighter than the or: 03 E8 gives 0x0300 | 0xE8 = 1000.
            Assert.Equal(message.Length, header[0] << 8 | header[1]);
            Assert.Equal(message, NetRig.Receive(peer, message.Length));
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void What_was_sent_just_before_the_connection_is_replaced_or_the_manager_destroyed_still_reaches_the_peer(bool destroy)
    {
        var peer = rig.Connect(NetPackageType.BaseHead);
        byte[] message = Enumerable.Range(0, 1000).Select(i => (byte)i).ToArray();

        rig.Manager.SendBytes(message);
        if (destroy)
            EngineObject.DestroyImmediate(rig.Manager.gameObject);
        else
            rig.Manager.SendConnect("127.0.0.1", NetRig.ClosedPort(), NetPackageType.BaseHead);

        // 1000 is 0x03E8, and two header bytes plus the message make 1002. The peer must get them
        // all before it sees the end of the stream.
        Assert.Equal([.. NetRig.Hex("03 E8"), .. message], NetRig.Receive(peer, 1002));
        Assert.True(NetRig.Ended(peer));
    }

    [Fact]
    public void Sends_beyond_eight_mebibytes_unsent_to_a_peer_that_reads_nothing_are_refused_and_the_ones_before_arrive_whole()
    {
        var peer = rig.Connect(NetPackageType.BaseHead);
        byte[] message = new byte[ushort.MaxValue];

        // The sockets' own buffers take a few megabytes before the bound is reached; 2,000 messages are 128 MiB.
        int accepted = 0;
        // The break skips the increment, so the refused message is not counted and accepted is the
        // number of frames the peer must still get.
        for (; accepted < 2000; accepted++)
        {
            rig.Manager.SendBytes(message);
            if (rig.Scope.Lines(LogType.Error).Any())
                break;
        }

        Assert.Equal(
            ["OnWrite--->>>more than 8388608 bytes would wait to be sent: a message of 65535 bytes is dropped"],
            rig.Scope.Lines(LogType.Error));
        // Each accepted frame is 65537 bytes. Once they are drained, the marker must come next,
        // which shows that the refused message left no part behind and that the connection still
        // works.
        NetRig.Receive(peer, accepted * (2 + message.Length));
        rig.Manager.SendBytesWithoutSize(Marker);
        Assert.Equal(Marker, NetRig.Receive(peer, 1));
    }

    [Theory]
    [InlineData(false, "client.connected----->>false")]
    [InlineData(true, "SendBytesWithoutSize failed:connected----->>false")]
    public void Sending_while_not_connected_logs_an_error_and_drops_the_bytes(bool withoutSize, string error)
    {
        // The rig is never connected here, and each of the two send methods has its own error
        // text.
        if (withoutSize)
            rig.Manager.SendBytesWithoutSize([1]);
        else
            rig.Manager.SendBytes([1]);

        Assert.Equal([error], rig.Scope.Lines(LogType.Error));
    }
}
