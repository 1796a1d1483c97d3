using System.Buffers.Binary;
using System.Diagnostics;
using System.Net.Sockets;
using Engine;

namespace Shell.Tests;

/// <summary>A server that sends far faster than the frames deliver: memory and frames stay bounded, and nothing is lost.</summary>
public sealed class NetworkFloodTests : IDisposable
{
    // The connection pauses above this many queued events; one more read of 8192 bytes adds at most 1366 of six bytes.
    private const int QueueLimit = 4096;
    private const int MaxEventsPerRead = 8192 / 6 + 1;
    private const int LateEventsPerDrain = 1024;

    private readonly NetRig rig = new();

    public void Dispose() => rig.Dispose();

    [Fact]
    public async Task While_no_frame_drains_the_connection_stops_reading_and_then_every_message_arrives_in_order()
    {
        const int messages = 200_000;
        var peer = rig.Connect(NetPackageType.BaseHead);
        var order = Order();
        var sending = Task.Run(() => peer.Send(Messages(0, messages)));

        // No frame runs: only the pause keeps the queue from taking all 200,000.
        var waited = Stopwatch.StartNew();
        while (NetworkManager.QueuedEvents < QueueLimit && waited.Elapsed < TimeSpan.FromSeconds(30))
            Thread.Sleep(1);
        for (int i = 0; i < 50; i++)
            Thread.Sleep(2);
        Assert.InRange(NetworkManager.QueuedEvents, QueueLimit, QueueLimit + MaxEventsPerRead);

        rig.Scope.StepUntil(() => order.Received == messages, maxFrames: 60_000, sleepMs: 1);
        await sending;

        Assert.Equal(messages, order.InOrder);
        Assert.Equal(["connect"], rig.Kinds());
    }

    [Fact]
    public void A_flood_for_three_seconds_keeps_frames_going_and_memory_bounded()
    {
        var peer = rig.Connect(NetPackageType.BaseHead);
        var order = Order();
        using var stop = new CancellationTokenSource();
        var flood = Task.Run(() => Flood(peer, stop.Token));
        long heapBefore = GC.GetTotalMemory(forceFullCollection: true);
        long workingSetBefore = Process.GetCurrentProcess().WorkingSet64;

        long heapPeak = 0;
        int frames = 0;
        int mostInOneFrame = 0;
        var soak = Stopwatch.StartNew();
        var nextSample = TimeSpan.Zero;
        while (soak.Elapsed < TimeSpan.FromSeconds(3))
        {
            int before = order.Received;
            rig.Scope.Step();
            frames++;
            mostInOneFrame = Math.Max(mostInOneFrame, order.Received - before);
            if (soak.Elapsed < nextSample)
                continue;
            // What stays alive, not the garbage of the messages already delivered.
            heapPeak = Math.Max(heapPeak, GC.GetTotalMemory(forceFullCollection: true));
            nextSample += TimeSpan.FromMilliseconds(250);
        }
        long workingSetGrowth = Process.GetCurrentProcess().WorkingSet64 - workingSetBefore;
        stop.Cancel();
        rig.Scope.StepUntil(() => flood.IsCompleted, maxFrames: 20_000, sleepMs: 0);

        // Measured here: under 1 MB more live heap and some 10 MB more working set; the bounds leave room for a loaded machine.
        Assert.InRange(heapPeak - heapBefore, long.MinValue, 16 << 20);
        Assert.InRange(workingSetGrowth, long.MinValue, 128 << 20);
        Assert.True(frames > 60, $"only {frames} frames in three seconds");
        Assert.InRange(mostInOneFrame, 1, QueueLimit + MaxEventsPerRead + LateEventsPerDrain);
        Assert.True(order.Received > 10_000, $"only {order.Received} messages delivered");
        Assert.Equal(order.Received, order.InOrder);
        Assert.Equal(["connect"], rig.Kinds());
    }

    [Fact]
    public async Task A_line_that_outgrows_one_mebibyte_without_a_feed_ends_the_connection_after_the_lines_before_it()
    {
        var peer = rig.Connect(NetPackageType.BaseLine);
        byte[] endless = new byte[(1 << 20) + 1];
        endless.AsSpan().Fill((byte)'x');

        var sending = Task.Run(() =>
        {
            peer.Send("ok\n"u8);
            try
            {
                peer.Send(endless);
            }
            catch (SocketException)
            {
                // The manager may close on the line's last bytes while they are still being sent: a reset here is the point.
            }
        });
        rig.Scope.StepUntil(() => rig.Count("disconnect") == 1);
        await sending;

        Assert.Equal(["connect", "line", "disconnect"], rig.Kinds());
        Assert.Equal(["6F 6B"], rig.Received());
        Assert.Single(rig.Scope.Lines(LogType.Log), line =>
            line.StartsWith("networkmanager on disconnect!a line of more than 1048576 bytes without a line feed trace:"));
    }

    private sealed class Counter
    {
        public int Received;
        public int InOrder;
    }

    /// <summary>Counts the messages the handler gets and how many of them came in sequence.</summary>
    private Counter Order()
    {
        var counter = new Counter();
        rig.Manager.OnReceiveMsgCallBack = body =>
        {
            if (BinaryPrimitives.ReadInt32BigEndian(body) == counter.Received)
                counter.InOrder++;
            counter.Received++;
        };
        return counter;
    }

    /// <summary>Length-header messages of a 4-byte big-endian sequence number each, from <paramref name="first"/>.</summary>
    private static byte[] Messages(int first, int count)
    {
        var bytes = new byte[6 * count];
        for (int i = 0; i < count; i++)
        {
            BinaryPrimitives.WriteUInt16BigEndian(bytes.AsSpan(6 * i), 4);
            BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(6 * i + 2), first + i);
        }
        return bytes;
    }

    private static void Flood(Socket peer, CancellationToken stop)
    {
        // Blocking sends: the flood runs as fast as the manager lets it.
        for (int next = 0; !stop.IsCancellationRequested; next += 4096)
            peer.Send(Messages(next, 4096));
    }
}
