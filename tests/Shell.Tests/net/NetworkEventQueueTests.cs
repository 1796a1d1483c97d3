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
        NetworkManager.AddEvent(_ => throw new InvalidOperationException("handler broke"), null);
        NetworkManager.AddEvent(_ => calls.Add("after"), null);

        rig.Scope.Step();

        Assert.Equal(["after"], calls);
        Assert.Contains(rig.Scope.Lines(Engine.LogType.Exception), line => line.Contains("handler broke"));
    }
}
