using Tools;

namespace Shell.Tests;

/// <summary>The real resource server over a tree on 127.0.0.1, started and stopped from a synchronous test.</summary>
internal sealed class ServedTree : IDisposable
{
    private readonly ResourceServer server;

    private ServedTree(ResourceServer server) => this.server = server;

    public Uri BaseAddress => server.BaseAddress;

    // Tests stay on the thread that owns the engine loop, so the server is awaited here. Off the test's
    // synchronisation context: a continuation still finishing there when the test ends makes the test
    // framework dispose the test on another thread, where the loop's Lua environment refuses its shutdown.
    public static ServedTree Start(string tree) => new(Task.Run(() => ResourceServer.StartAsync(tree)).GetAwaiter().GetResult());

    public void Dispose() => Task.Run(() => server.DisposeAsync().AsTask()).GetAwaiter().GetResult();
}
