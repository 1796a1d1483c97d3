using System.Buffers.Binary;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Engine;
using Debug = Engine.Debug;
using Scripting;

namespace Shell;

/// <summary>
/// The game's one TCP client: connects in line or length-header framing, sends byte arrays, and hands
/// connects, disconnects, lines and message bodies to the scripts' handlers on the main thread, in the
/// per-frame drain of a class-level event queue.
/// </summary>
/// <remarks>
/// Connect, read and write completions run on thread-pool threads; everything they have for the
/// scripts goes through <see cref="AddEvent"/>. A connection stops reading while that queue is full, so a
/// server that sends faster than the frames deliver waits in its own socket buffers, not in our memory.
/// Sends are copied into the connection's <see cref="OutgoingBytes"/>, so the main thread never waits on
/// the socket and the sends of one frame leave in one write.
/// </remarks>
[ScriptVisible]
public sealed class NetworkManager : ScriptBehaviour
{
    private const int MAX_READ = 8192;
    // A server that sends faster than the frames deliver must not fill the memory: a connection stops reading
    // while more than this many events, or event bytes, wait for the main thread.
    private const int MaxQueuedEvents = 4096;
    private const int MaxQueuedBytes = 1 << 20;
    // So one frame always ends: a drain delivers what waited when it began plus at most this many more.
    private const int MaxLateEventsPerDrain = 1024;
    // The unfinished line kept between reads; a longer one ends the connection instead of growing without end.
    private const int MaxLineBytes = 1 << 20;

    private static readonly Lock m_lockObject = new();   // guards mEvents, queuedBytes and roomInQueue
    private static readonly Queue<(Action<byte[]>? callback, byte[]? data)> mEvents = new();
    private static int queuedBytes;
    // Completed, and dropped, when the queue has room again or a connection closes; read loops paused on it recheck.
    private static TaskCompletionSource? roomInQueue;
    private static NetworkManager? _instance;

    // Guards client, outStream and generation. The receivers run under it too, so a replacement or the
    // destruction never meets a read half-way through the reassembly buffer.
    private readonly Lock m_clientLock = new();
    // One read loop at a time fills byteBuffer: a new connection's loop waits until the replaced one has ended.
    private readonly SemaphoreSlim m_readGate = new(1, 1);
    private readonly byte[] byteBuffer = new byte[MAX_READ];
    private readonly MemoryStream memStream = new();
    // The lines or message bodies of one read, queued together under one take of the queue's lock.
    private readonly List<byte[]> received = [];
    private Socket? client;
    private NetworkStream? outStream;
    private OutgoingBytes? outgoing;
    // Counts replacements and the destruction; a completion of an older connection finds it moved on and keeps quiet.
    private int generation;
    private NetPackageType curPackageType = NetPackageType.BaseLine;
    private Action<byte[]>? onConnectCallBack;
    private Action<byte[]>? onDisConnectCallBack;
    private Action<byte[]>? onReceiveLineCallBack;
    private Action<byte[]>? onReceiveMsgCallBack;

    /// <summary>Called with no data (null) once a connect succeeds.</summary>
    public Action<byte[]>? OnConnectCallBack
    {
        get => onConnectCallBack;
        set => onConnectCallBack = value;
    }

    /// <summary>Called with no data (null) when a connect fails, the peer closes or a read fails.</summary>
    public Action<byte[]>? OnDisConnectCallBack
    {
        get => onDisConnectCallBack;
        set => onDisConnectCallBack = value;
    }

    /// <summary>Called with each received line, without its line feed (line framing).</summary>
    public Action<byte[]>? OnReceiveLineCallBack
    {
        get => onReceiveLineCallBack;
        set => onReceiveLineCallBack = value;
    }

    /// <summary>Called with each received message body, without its header (length-header framing).</summary>
    public Action<byte[]>? OnReceiveMsgCallBack
    {
        get => onReceiveMsgCallBack;
        set => onReceiveMsgCallBack = value;
    }

    /// <summary>The platform's name lookup; tests put in one that gives no address, which a real lookup hardly ever does.</summary>
    internal Func<string, IPAddress[]> Resolve { get; set; } = Dns.GetHostAddresses;

    /// <summary>
    /// Why the last <see cref="SendConnect"/> started no connect ("host invalid", or the message of the failed lookup
    /// or socket start), or null when it started one. Such a failure raises no event, so this is how to learn of it.
    /// </summary>
    public string? LastConnectError { get; private set; }

    /// <summary>Events waiting for the main thread.</summary>
    internal static int QueuedEvents
    {
        get
        {
            lock (m_lockObject)
                return mEvents.Count;
        }
    }

    /// <summary>The manager created last, or null once it is destroyed.</summary>
    public static NetworkManager? GetInstance() => _instance;

    /// <summary>Queues <paramref name="callback"/> with <paramref name="data"/> for the next drain on the main thread.</summary>
    /// <remarks>Any thread.</remarks>
    public static void AddEvent(Action<byte[]>? callback, byte[]? data)
    {
        lock (m_lockObject)
        {
            mEvents.Enqueue((callback, data));
            queuedBytes += data?.Length ?? 0;
        }
    }

    /// <summary>
    /// Drops the current connection and starts connecting in <paramref name="type"/> framing. The name
    /// lookup blocks the caller; a failed lookup or start is logged and raises no event.
    /// </summary>
    public void SendConnect(string host, int port, NetPackageType type)
    {
        Debug.Log("host : " + host + " port:" + port.ToString(CultureInfo.InvariantCulture) + " type:" + type);
        LastConnectError = null;
        int connection;
        lock (m_clientLock)
        {
            // Moved on before the old socket closes, so its aborted read or connect already finds itself replaced.
            connection = ++generation;
            Close();
            curPackageType = type;
            // Bytes of an unfinished line or message belong to the connection that sent them.
            memStream.SetLength(0);
        }
        try
        {
            IPAddress[] addresses = Resolve(host);
            if (addresses.Length == 0)
            {
                Debug.LogError("host invalid");
                LastConnectError = "host invalid";
                return;
            }
            var family = addresses[0].AddressFamily == AddressFamily.InterNetworkV6 ? AddressFamily.InterNetworkV6 : AddressFamily.InterNetwork;
            var socket = new Socket(family, SocketType.Stream, ProtocolType.Tcp);
            lock (m_clientLock)
                client = socket;
            socket.SendTimeout = 1000;
            socket.ReceiveTimeout = 1000;
            socket.NoDelay = true;
            Debug.Log("begin connect socket");
            _ = OnConnect(socket, socket.ConnectAsync(host, port), connection, type);
        }
        catch (Exception e)
        {
            Debug.Log("begin connect socket error");
            lock (m_clientLock)
                Close();
            Debug.LogError(e.Message);
            LastConnectError = e.Message;
        }
    }

    /// <summary>Sends <paramref name="message"/> in the current framing: after a 2-byte big-endian length in length-header framing, alone in line framing.</summary>
    public void SendBytes(byte[] message)
    {
        ArgumentNullException.ThrowIfNull(message);
        bool withHeader = curPackageType != NetPackageType.BaseLine;
        if (withHeader && message.Length > ushort.MaxValue)
        {
            Debug.LogError("SendBytes failed: a message of " + message.Length.ToString(CultureInfo.InvariantCulture) + " bytes does not fit a length header");
            return;
        }
        var outgoing = ConnectedOutgoing();
        if (outgoing is null)
        {
            Debug.LogError("client.connected----->>false");
            return;
        }
        Span<byte> header = stackalloc byte[2];
        BinaryPrimitives.WriteUInt16BigEndian(header, (ushort)message.Length);
        Append(outgoing, withHeader ? header : [], message);
    }

    /// <summary>Sends <paramref name="message"/> as it is, whatever the framing.</summary>
    public void SendBytesWithoutSize(byte[] message)
    {
        ArgumentNullException.ThrowIfNull(message);
        var outgoing = ConnectedOutgoing();
        if (outgoing is null)
        {
            Debug.LogError("SendBytesWithoutSize failed:connected----->>false");
            return;
        }
        Append(outgoing, [], message);
    }

    /// <summary>Empties the class-level event queue, which outlives every manager.</summary>
    internal static void ResetForTests()
    {
        lock (m_lockObject)
        {
            mEvents.Clear();
            queuedBytes = 0;
        }
        WakePausedReads();
    }

    protected override void Awake()
    {
        _instance = this;
    }

    /// <summary>
    /// Delivers the queued events in queue order: every one that waited when the drain began, and at most
    /// <see cref="MaxLateEventsPerDrain"/> of those queued while it runs; the rest wait for the next frame.
    /// A handler's exception is logged.
    /// </summary>
    protected override void Update()
    {
        int left;
        lock (m_lockObject)
            left = mEvents.Count + MaxLateEventsPerDrain;
        for (; left > 0; left--)
        {
            (Action<byte[]>? callback, byte[]? data) ev;
            TaskCompletionSource? room = null;
            lock (m_lockObject)
            {
                if (!mEvents.TryDequeue(out ev))
                    return;
                queuedBytes -= ev.data?.Length ?? 0;
                if (!QueueFull())
                    (room, roomInQueue) = (roomInQueue, null);
            }
            room?.TrySetResult();
            try
            {
                // Connect and disconnect carry no data: the handler gets null.
                ev.callback?.Invoke(ev.data!);
            }
            catch (Exception e)
            {
                // A failing script handler costs its own event only; the rest of the queue still arrives this frame.
                Debug.LogException(e);
            }
        }
    }

    protected override void OnDestroy()
    {
        onConnectCallBack = null;
        onDisConnectCallBack = null;
        onReceiveLineCallBack = null;
        onReceiveMsgCallBack = null;
        lock (m_clientLock)
        {
            generation++;
            Close();
            memStream.Close();
        }
        if (_instance == this)
            _instance = null;
        Debug.Log("~NetworkManager was destroy");
    }

    /// <remarks>Completion thread, or the main thread when the connect ends at once.</remarks>
    private async Task OnConnect(Socket socket, Task connecting, int connection, NetPackageType framing)
    {
        try
        {
            await connecting.ConfigureAwait(false);
        }
        catch (Exception)
        {
            // The socket's state below tells success from failure.
        }
        bool connected = socket.Connected;
        NetworkStream stream;
        lock (m_clientLock)
        {
            if (connection != generation)
            {
                socket.Dispose();
                return;
            }
            Debug.Log("on connect : " + connected);
            if (!connected)
            {
                Close();
                AddEvent(onDisConnectCallBack, null);
                return;
            }
            stream = outStream = new NetworkStream(socket, ownsSocket: false);
            outgoing = new OutgoingBytes(stream);
            Debug.Log("onConnectCallBack : " + (onConnectCallBack is not null));
            // Queued before the first read can queue anything, so the scripts hear of the connect first.
            AddEvent(onConnectCallBack, null);
        }
        await ReadLoop(stream, connection, framing).ConfigureAwait(false);
    }

    /// <remarks>Completion thread.</remarks>
    private async Task ReadLoop(NetworkStream stream, int connection, NetPackageType framing)
    {
        await m_readGate.WaitAsync().ConfigureAwait(false);
        try
        {
            while (true)
            {
                if (!await WaitForRoomInQueue(connection).ConfigureAwait(false))
                    return;
                try
                {
                    int bytesRead = await stream.ReadAsync(byteBuffer.AsMemory(0, MAX_READ)).ConfigureAwait(false);
                    lock (m_clientLock)
                    {
                        if (connection != generation)
                            return;
                        if (bytesRead < 1)
                        {
                            if (framing == NetPackageType.BaseLine)
                                Debug.Log("net manager read empty!");
                            OnDisconnect(DisType.Exception, "bytesRead < 1");
                            return;
                        }
                        if (framing == NetPackageType.BaseHead)
                            OnReceive(bytesRead);
                        else if (!OnReceiveLine(bytesRead))
                            return;
                    }
                }
                catch (Exception e)
                {
                    lock (m_clientLock)
                    {
                        if (connection != generation)
                            return;
                        if (framing == NetPackageType.BaseLine)
                            Debug.Log("net manager GetStream exeption!");
                        OnDisconnect(DisType.Exception, e.Message);
                    }
                    return;
                }
            }
        }
        finally
        {
            m_readGate.Release();
        }
    }

    /// <summary>Delivers every whole message that the new bytes complete and keeps the incomplete rest in the reassembly buffer.</summary>
    /// <remarks>Completion thread, under the client lock.</remarks>
    private void OnReceive(int count)
    {
        // Most reads start on a message boundary: their messages are cut straight from the read buffer.
        if (memStream.Length == 0)
        {
            int used = QueueMessages(byteBuffer.AsSpan(0, count));
            memStream.Write(byteBuffer, used, count - used);
            return;
        }
        memStream.Write(byteBuffer, 0, count);
        var buffered = memStream.GetBuffer().AsSpan(0, (int)memStream.Length);
        int consumed = QueueMessages(buffered);
        buffered[consumed..].CopyTo(buffered);
        memStream.SetLength(buffered.Length - consumed);
        memStream.Position = memStream.Length;
    }

    /// <summary>Queues the body of every whole message at the start of <paramref name="bytes"/>; returns the bytes they took.</summary>
    /// <remarks>Completion thread, under the client lock.</remarks>
    private int QueueMessages(ReadOnlySpan<byte> bytes)
    {
        int start = 0;
        // Two bytes are enough: a header of 00 00 is a whole, empty message.
        while (bytes.Length - start >= 2)
        {
            int length = BinaryPrimitives.ReadUInt16BigEndian(bytes[start..]);
            if (bytes.Length - start - 2 < length)
                break;
            received.Add(bytes.Slice(start + 2, length).ToArray());
            start += 2 + length;
        }
        AddEvents(onReceiveMsgCallBack, received);
        received.Clear();
        return start;
    }

    /// <summary>Queues <paramref name="callback"/> once for each of <paramref name="bodies"/> (lines or message bodies), in their order.</summary>
    /// <remarks>Any thread.</remarks>
    private static void AddEvents(Action<byte[]>? callback, List<byte[]> bodies)
    {
        if (bodies.Count == 0)
            return;
        lock (m_lockObject)
        {
            foreach (byte[] body in bodies)
            {
                mEvents.Enqueue((callback, body));
                queuedBytes += body.Length;
            }
        }
    }

    /// <summary>
    /// Waits while the event queue is full. False when <paramref name="connection"/> was replaced or destroyed meanwhile.
    /// </summary>
    /// <remarks>Completion thread.</remarks>
    private async Task<bool> WaitForRoomInQueue(int connection)
    {
        while (true)
        {
            Task room;
            lock (m_lockObject)
            {
                if (!QueueFull())
                    return true;
                roomInQueue ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                room = roomInQueue.Task;
            }
            await room.ConfigureAwait(false);
            lock (m_clientLock)
            {
                if (connection != generation)
                    return false;
            }
        }
    }

    /// <remarks>Under <see cref="m_lockObject"/>.</remarks>
    private static bool QueueFull() => mEvents.Count > MaxQueuedEvents || queuedBytes > MaxQueuedBytes;

    /// <summary>Lets paused read loops recheck, so one whose connection is gone ends and frees the read gate.</summary>
    private static void WakePausedReads()
    {
        TaskCompletionSource? room;
        lock (m_lockObject)
            (room, roomInQueue) = (roomInQueue, null);
        room?.TrySetResult();
    }

    /// <summary>
    /// Delivers every line that a line feed in the new bytes completes and keeps the unfinished one.
    /// False when that one grew too long and the connection was closed.
    /// </summary>
    /// <remarks>Completion thread, under the client lock.</remarks>
    private bool OnReceiveLine(int count)
    {
        var bytes = byteBuffer.AsSpan(0, count);
        int start = 0;
        int feed;
        while ((feed = bytes[start..].IndexOf((byte)10)) >= 0)
        {
            int end = start + feed;
            if (memStream.Length > 0)
            {
                memStream.Write(bytes[start..end]);
                received.Add(memStream.ToArray());
                memStream.SetLength(0);
            }
            else if (end > start)
            {
                received.Add(bytes[start..end].ToArray());
            }
            start = end + 1;
        }
        AddEvents(onReceiveLineCallBack, received);
        received.Clear();
        if (memStream.Length + (count - start) > MaxLineBytes)
        {
            memStream.SetLength(0);
            OnDisconnect(DisType.Exception, "a line of more than " + MaxLineBytes.ToString(CultureInfo.InvariantCulture) + " bytes without a line feed");
            return false;
        }
        if (start < count)
            memStream.Write(bytes[start..]);
        return true;
    }

    /// <remarks>Completion thread, under the client lock.</remarks>
    private void OnDisconnect(DisType dis, string msg)
    {
        Close();
        Debug.Log("networkmanager on disconnect!" + msg + " trace:" + Environment.StackTrace);
        AddEvent(onDisConnectCallBack, null);
    }

    /// <summary>Closes and drops the current socket, connected or still connecting; its pending work ends with it.</summary>
    /// <remarks>Under the client lock.</remarks>
    private void Close()
    {
        if (client is null)
            return;
        outgoing?.Close();
        try
        {
            // A shutdown first lets the peer see an orderly end rather than a reset.
            if (client.Connected)
                client.Shutdown(SocketShutdown.Both);
        }
        catch (SocketException)
        {
            // Already broken: disposing is all that is left.
        }
        client.Dispose();
        client = null;
        outStream = null;
        outgoing = null;
        WakePausedReads();
    }

    private OutgoingBytes? ConnectedOutgoing()
    {
        lock (m_clientLock)
            return client is { Connected: true } ? outgoing : null;
    }

    /// <summary>Hands the framed message to the connection's writes, or logs why it cannot go.</summary>
    private static void Append(OutgoingBytes outgoing, ReadOnlySpan<byte> header, byte[] message)
    {
        if (!outgoing.TryAppend(header, message))
            Debug.LogError("OnWrite--->>>more than " + OutgoingBytes.MaxUnsentBytes.ToString(CultureInfo.InvariantCulture) + " bytes would wait to be sent: a message of " + message.Length.ToString(CultureInfo.InvariantCulture) + " bytes is dropped");
    }
}
