/*
 * Runs NetworkManager against real loopback sockets to check how connections start, fail, end, get
 * replaced and are destroyed. NetRig supplies the manager, records its events and plays the
 * server. Socket work finishes on other threads while handlers run when a frame is stepped, so a
 * test waits with StepUntil for what must happen and calls Settle before asserting that nothing
 * more did. Log lines are compared as well as events, so their text and order are part of the
 * tested behaviour.
 */
using System.Net;
using System.Net.Sockets;
using Engine;

namespace Shell.Tests;

public sealed class NetworkConnectionTests : IDisposable
{
    /// <summary>
    /// Only the start of the line: a reason may follow, and then a trace that differs from run to
    /// run, so tests match it with StartsWith.
    /// </summary>
    private const string DisconnectLine = "networkmanager on disconnect!";

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every case gets its own rig
    /// and Dispose clears the shared event queue after it.
    /// </summary>
    private readonly NetRig rig = new();

    public void Dispose() => rig.Dispose();

    [Theory]
    [InlineData(NetPackageType.BaseLine, "BaseLine")]
    [InlineData(NetPackageType.BaseHead, "BaseHead")]
    public void A_connect_logs_each_step_and_hands_the_connect_handler_no_data(NetPackageType type, string name)
    {
        var listener = rig.Listen();
        rig.Accept(listener, type);
        // The completion thread's lines reach the log at a frame start, which may come after the event's drain.
        rig.Scope.StepUntil(() => rig.Count("connect") == 1 && rig.Scope.Lines(LogType.Log).Contains("onConnectCallBack : True"));

        // The whole list is compared, so an extra line or a changed order fails too.
        Assert.Equal(
            [$"host : 127.0.0.1 port:{NetRig.Port(listener)} type:{name}", "begin connect socket", "on connect : True", "onConnectCallBack : True"],
            rig.Scope.Lines(LogType.Log));
        Assert.Equal(["connect"], rig.Kinds());
        Assert.Null(rig.Events[0].data);
    }

    [Fact]
    public void Without_a_connect_handler_the_connect_is_logged_so_and_its_event_dropped()
    {
        rig.Manager.OnConnectCallBack = null;
        var peer = rig.Accept(rig.Listen(), NetPackageType.BaseHead);
        // No event will arrive to wait for, so the log line is the sign that the connect has
        // finished.
        rig.Scope.StepUntil(() => rig.Scope.Lines(LogType.Log).Contains("onConnectCallBack : False"));

        // A length of 1 and the body 44. Its arrival shows that the missing handler cost the
        // connect event alone and left the connection working.
        peer.Send(NetRig.Hex("00 01 44"));
        rig.Scope.StepUntil(() => rig.Count("msg") == 1);

        Assert.Equal(["msg"], rig.Kinds());
    }

    [Fact]
    public void A_refused_connect_raises_the_disconnect_handler_and_leaves_the_manager_idle()
    {
        rig.Manager.SendConnect("127.0.0.1", NetRig.ClosedPort(), NetPackageType.BaseHead);
        rig.Scope.StepUntil(() => rig.Count("disconnect") == 1);
        // Probes for idleness: without a connection, SendBytes logs the "client.connected" error
        // and doesn't throw. Several tests below use the same probe.
        rig.Manager.SendBytes([1]);

        Assert.Contains("on connect : False", rig.Scope.Lines(LogType.Log));
        Assert.Equal(["disconnect"], rig.Kinds());
        Assert.Null(rig.Events[0].data);
        Assert.Equal(["client.connected----->>false"], rig.Scope.Lines(LogType.Error));
    }

    [Fact]
    public void A_lookup_without_addresses_logs_host_invalid_and_raises_nothing_but_tells_it_until_the_next_connect()
    {
        // Replaces the lookup with one that succeeds but finds no address, a different path from a
        // lookup that throws.
        rig.Manager.Resolve = _ => [];

        rig.Manager.SendConnect("nowhere", 9000, NetPackageType.BaseHead);
        // Gives a wrongly raised event time to appear; without these frames the check for no
        // events would pass too early.
        rig.Settle();
        rig.Manager.SendBytes([1]);

        Assert.Equal(["host invalid", "client.connected----->>false"], rig.Scope.Lines(LogType.Error));
        Assert.DoesNotContain("begin connect socket", rig.Scope.Lines(LogType.Log));
        Assert.Empty(rig.Events);
        Assert.Equal("host invalid", rig.Manager.LastConnectError);

        // Puts the real lookup back so that the next connect can succeed and clear
        // LastConnectError.
        rig.Manager.Resolve = Dns.GetHostAddresses;
        rig.Connect(NetPackageType.BaseHead);
        Assert.Null(rig.Manager.LastConnectError);
    }

    [Fact]
    public void A_failed_lookup_logs_the_start_error_then_its_message_and_raises_nothing_but_tells_it()
    {
        const string host = "no-such-host.invalid";
        // Makes the same lookup fail here first to learn the expected message, since its wording
        // depends on the platform. Names under .invalid are reserved and never resolve.
        string failure = Assert.Throws<SocketException>(() => Dns.GetHostAddresses(host)).Message;

        rig.Manager.SendConnect(host, 9000, NetPackageType.BaseHead);
        rig.Settle();
        rig.Manager.SendBytes([1]);

        // Compares text and level together: the start error is an ordinary log line and only the
        // lookup's message is an error.
        Assert.Equal(
            [
                ($"host : {host} port:9000 type:BaseHead", LogType.Log),
                ("begin connect socket error", LogType.Log),
                (failure, LogType.Error),
                ("client.connected----->>false", LogType.Error),
            ],
            rig.Scope.Logs);
        Assert.Empty(rig.Events);
        Assert.Equal(failure, rig.Manager.LastConnectError);
    }

    /// <summary>
    /// Line framing logs a line of its own before the disconnect, with a different text for a clean
    /// end and a reset. Length-header framing logs none, which the null stands for.
    /// </summary>
    [Theory]
    [InlineData(NetPackageType.BaseLine, false, "net manager read empty!")]
    [InlineData(NetPackageType.BaseHead, false, null)]
    [InlineData(NetPackageType.BaseLine, true, "net manager GetStream exeption!")]
    [InlineData(NetPackageType.BaseHead, true, null)]
    public void The_peer_closing_or_resetting_raises_the_disconnect_handler_and_leaves_the_manager_idle(NetPackageType type, bool reset, string? framingLine)
    {
        var peer = rig.Connect(type);
        // Lingering for zero seconds makes Close send a reset instead of a normal end of stream.
        if (reset)
            peer.LingerState = new LingerOption(true, 0);

        peer.Close();
        rig.Scope.StepUntil(() => rig.Count("disconnect") == 1);
        // Leaves room for a second disconnect, which the exact event list below would catch.
        rig.Settle();
        rig.Manager.SendBytes([1]);

        Assert.Equal(["connect", "disconnect"], rig.Kinds());
        Assert.Null(rig.Events[1].data);
        var logs = rig.Scope.Lines(LogType.Log).ToList();
        int disconnect = logs.FindIndex(line => line.StartsWith(DisconnectLine));
        Assert.Single(logs, line => line.StartsWith(DisconnectLine));
        // Only a clean end gives a read of zero bytes, so only then does that reason follow the
        // prefix.
        Assert.Equal(!reset, logs[disconnect].StartsWith(DisconnectLine + "bytesRead < 1 trace:"));
        Assert.Contains(" trace:", logs[disconnect]);
        if (framingLine is null)
            Assert.DoesNotContain(logs, line => line.StartsWith("net manager"));
        else
            Assert.Equal(framingLine, logs[disconnect - 1]);
        Assert.Equal(["client.connected----->>false"], rig.Scope.Lines(LogType.Error));
    }

    [Fact]
    public void A_replaced_connection_is_shut_and_its_late_read_touches_neither_the_events_nor_the_new_connection()
    {
        var oldPeer = rig.Connect(NetPackageType.BaseLine);
        // A whole line, then the start of one that the next connection must not inherit.
        oldPeer.Send(NetRig.Hex("31 0A 41 42"));
        rig.Scope.StepUntil(() => rig.Count("line") == 1);

        var peer = rig.Accept(rig.Listen(), NetPackageType.BaseHead);
        rig.Scope.StepUntil(() => rig.Count("connect") == 2);
        // Blocks until the manager's side closes the old socket, and fails after the peer's
        // ten-second receive time-out if it doesn't.
        Assert.True(NetRig.Ended(oldPeer));
        oldPeer.Close();
        peer.Send(NetRig.Hex("00 01 42"));
        rig.Scope.StepUntil(() => rig.Count("msg") == 1);
        rig.Settle();
        rig.Manager.SendBytes([0x43]);

        Assert.Equal(["connect", "line", "connect", "msg"], rig.Kinds());
        // The second body is 42 alone: the unfinished 41 42 of the old connection was not carried
        // over.
        Assert.Equal(["31", "42"], rig.Received());
        Assert.DoesNotContain(rig.Scope.Lines(LogType.Log), line => line.StartsWith(DisconnectLine));
        // SendBytes adds the two-byte length itself, and the bytes arrive at the new peer, so the
        // old connection's end did not shut the new one.
        Assert.Equal(NetRig.Hex("00 01 43"), NetRig.Receive(peer, 3));
    }

    [Fact]
    public void A_connect_replaced_while_under_way_raises_nothing_when_it_ends()
    {
        // The listener's one queue place is taken, so the next connect waits for an answer that never comes.
        var full = rig.Listen(backlog: 0);
        using var filler = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        filler.Connect(full.LocalEndpoint);
        // Calls SendConnect directly, because the rig's Accept would take the filler's connection
        // from the queue and free the place.
        rig.Manager.SendConnect("127.0.0.1", NetRig.Port(full), NetPackageType.BaseHead);
        rig.Settle();
        // Confirms that the connect is still pending, neither made nor refused, before it is
        // replaced.
        Assert.Empty(rig.Events);

        var peer = rig.Accept(rig.Listen(), NetPackageType.BaseHead);
        rig.Scope.StepUntil(() => rig.Count("connect") == 1);
        peer.Send(NetRig.Hex("00 01 42"));
        rig.Scope.StepUntil(() => rig.Count("msg") == 1);
        rig.Settle();

        Assert.Equal(["connect", "msg"], rig.Kinds());
        // Just one result is logged, that of the second connect; the abandoned one ends without a
        // line.
        Assert.Single(rig.Scope.Lines(LogType.Log), line => line.StartsWith("on connect : "));
        Assert.DoesNotContain(rig.Scope.Lines(LogType.Log), line => line.StartsWith(DisconnectLine));
    }

    [Fact]
    public void Destroying_the_manager_closes_its_connection_without_a_disconnect()
    {
        var peer = rig.Connect(NetPackageType.BaseHead);

        // Destroying the object must close the socket, clear the instance and the handlers, and
        // log its own line, but not report a disconnect, since the owner ended the connection
        // itself.
        EngineObject.DestroyImmediate(rig.Manager.gameObject);
        Assert.True(NetRig.Ended(peer));
        rig.Settle();

        Assert.Null(NetworkManager.GetInstance());
        Assert.Null(rig.Manager.OnDisConnectCallBack);
        Assert.Contains("~NetworkManager was destroy", rig.Scope.Lines(LogType.Log));
        Assert.DoesNotContain(rig.Scope.Lines(LogType.Log), line => line.StartsWith(DisconnectLine));
    }
}
