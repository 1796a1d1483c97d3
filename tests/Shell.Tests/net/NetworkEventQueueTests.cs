/*
 * Tests the static event queue of NetworkManager without a socket: AddEvent queues a handler with
 * its data, and a frame step drains the queue. The tests fix the order of delivery, the handling
 * of failures and the limit on one drain. The queue outlives a manager, so the rig resets it after
 * each test.
 */
namespace Shell.Tests;

public sealed class NetworkEventQueueTests : IDisposable
{
    private readonly NetRig rig = new();

    public void Dispose() => rig.Dispose();

    [Fact]
    public void One_drain_delivers_in_queue_order_what_handlers_and_other_threads_queue_while_it_runs()
    {
        var calls = new List<string>();
        NetworkManager.AddEvent(_ =>
        {
            calls.Add("first");
            NetworkManager.AddEvent(_ => calls.Add("queued by a handler"), null);
            var thread = new Thread(() => NetworkManager.AddEvent(_ => calls.Add("queued by another thread"), null));
            thread.Start();
            // Joining inside the handler makes sure that the other thread queues during the drain.
            // It would also hang if the drain held a lock that AddEvent needs while it runs
            // handlers.
            thread.Join();
        }, null);
        NetworkManager.AddEvent(null, [1]);   // no handler: dropped
        NetworkManager.AddEvent(data => calls.Add("second " + NetRig.ToHex(data)), [2]);

        rig.Scope.Step();

        Assert.Equal(["first", "second 02", "queued by a handler", "queued by another thread"], calls);
    }

    [Fact]
    public void A_failing_handler_is_logged_and_the_events_after_it_still_arrive_in_the_same_drain()
    {
        var calls = new List<string>();
        // The exception must be caught per event, or it would end the drain and hold back the
        // event after it.
        NetworkManager.AddEvent(_ => throw new InvalidOperationException("handler broke"), null);
        NetworkManager.AddEvent(_ => calls.Add("after"), null);

        rig.Scope.Step();

        Assert.Equal(["after"], calls);
        Assert.Contains(rig.Scope.Lines(Engine.LogType.Exception), line => line.Contains("handler broke"));
    }

    [Fact]
    public void A_drain_ends_while_handlers_keep_queueing_and_what_they_queued_follows_in_later_frames_in_order()
    {
        const int total = 20_000;
        var order = new List<int>();
        void Again(byte[] data)
        {
            // The data carries the event's number, low byte first: 300 travels as 44 and 1, and 44
            // + 256 gives 300 again.
            order.Add(data[0] | data[1] << 8);
            if (order.Count < total)
                NetworkManager.AddEvent(Again, [(byte)order.Count, (byte)(order.Count >> 8)]);
        }
        NetworkManager.AddEvent(Again, [0, 0]);

        rig.Scope.Step();
        int firstFrame = order.Count;
        rig.Scope.StepUntil(() => order.Count == total);

        // At least 2 shows that events queued during a drain can still run in it; at most 5,000
        // shows that it stops although the queue never runs empty.
        Assert.InRange(firstFrame, 2, total / 4);
        Assert.Equal(Enumerable.Range(0, total).Select(i => i & 0xFFFF), order);
    }
}
