using System.Net;
using System.Net.Sockets;
using Engine;

namespace Shell.Tests;

/// <summary>
/// A network manager on a boot object in a fresh scope, its four handlers recording into
/// <see cref="Events"/>, and loopback listeners whose accepted sockets play the server.
/// </summary>
internal sealed class NetRig : IDisposable
{
    private readonly List<TcpListener> listeners = [];
    private readonly List<Socket> peers = [];

    public NetRig()
    {
        Manager = new GameObject("Main").AddComponent<NetworkManager>();
        Manager.OnConnectCallBack = data => Events.Add(("connect", data));
        Manager.OnDisConnectCallBack = data => Events.Add(("disconnect", data));
        Manager.OnReceiveLineCallBack = data => Events.Add(("line", data));
        Manager.OnReceiveMsgCallBack = data => Events.Add(("msg", data));
    }

    public ShellScope Scope { get; } = new();

    public NetworkManager Manager { get; }

    /// <summary>Every delivered event in order: its kind and its data.</summary>
    public List<(string kind, byte[]? data)> Events { get; } = [];

    public int Count(string kind) => Events.Count(e => e.kind == kind);

    public List<string> Kinds() => Events.Select(e => e.kind).ToList();

    /// <summary>The data of the delivered lines and messages, as spaced hex.</summary>
    public List<string> Received() =>
        Events.Where(e => e.kind is "line" or "msg").Select(e => ToHex(e.data!)).ToList();

    public TcpListener Listen(int backlog = int.MaxValue)
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start(backlog);
        listeners.Add(listener);
        return listener;
    }

    public static int Port(TcpListener listener) => ((IPEndPoint)listener.LocalEndpoint).Port;

    /// <summary>A loopback port that was just free: nothing listens on it, so connects to it are refused.</summary>
    public static int ClosedPort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = Port(listener);
        listener.Stop();
        return port;
    }

    /// <summary>Starts the manager's connect to <paramref name="listener"/> and returns the server side.</summary>
    public Socket Accept(TcpListener listener, NetPackageType type)
    {
        Manager.SendConnect("127.0.0.1", Port(listener), type);
        var peer = listener.AcceptSocket();
        // A broken test fails on a read rather than hanging.
        peer.ReceiveTimeout = 10_000;
        peer.NoDelay = true;
        peers.Add(peer);
        return peer;
    }

    /// <summary>Connects on a new listener and steps frames until the connect event is delivered.</summary>
    public Socket Connect(NetPackageType type)
    {
        int before = Count("connect");
        var peer = Accept(Listen(), type);
        Scope.StepUntil(() => Count("connect") > before);
        return peer;
    }

    /// <summary>Steps frames with room for late socket work to land, for checks that nothing more happens.</summary>
    public void Settle(int frames = 20)
    {
        for (int i = 0; i < frames; i++)
        {
            Thread.Sleep(2);
            Scope.Step();
        }
    }

    /// <summary>Exactly <paramref name="count"/> bytes from the server side.</summary>
    public static byte[] Receive(Socket peer, int count)
    {
        var bytes = new byte[count];
        for (int got = 0; got < count;)
        {
            int n = peer.Receive(bytes, got, count - got, SocketFlags.None);
            Assert.True(n > 0, $"the connection ended after {got} of {count} bytes");
            got += n;
        }
        return bytes;
    }

    /// <summary>True when the manager's side has closed: a clean end or a reset, not a time-out.</summary>
    public static bool Ended(Socket peer)
    {
        try
        {
            return peer.Receive(new byte[1]) == 0;
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.ConnectionReset)
        {
            return true;
        }
    }

    public static byte[] Hex(string hex) => Convert.FromHexString(hex.Replace(" ", ""));

    public static string ToHex(byte[] bytes) => string.Join(" ", Convert.ToHexString(bytes).Chunk(2).Select(pair => new string(pair)));

    public void Dispose()
    {
        foreach (var peer in peers)
            peer.Dispose();
        Scope.Dispose();
        // The queue is class-level: what this test left in it must not reach the next one's handlers.
        NetworkManager.ResetForTests();
        foreach (var listener in listeners)
            listener.Stop();
    }
}
