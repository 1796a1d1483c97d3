using Tools;

namespace Shell.Tests;

/// <summary>The real resource server over a tree on 127.0.0.1, started and stopped from a synchronous test.</summary>
internal sealed class ServedTree : IDisposable
{
    private readonly ResourceServer server;

    private ServedTree(ResourceServer server) => this.server = server;

    public Uri BaseAddress => server.BaseAddress;

    // Tests stay on the thread that owns the engine loop, so the server is awaited here.
    public static ServedTree Start(string tree) => new(ResourceServer.StartAsync(tree).GetAwaiter().GetResult());

    public void Dispose() => server.DisposeAsync().AsTask().GetAwaiter().GetResult();
}
