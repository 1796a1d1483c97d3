using System.Net;

namespace Tools.Tests;

/// <summary>A game server on its own score store, both closed together, as the game-server command runs them.</summary>
internal sealed class ServedStore : IAsyncDisposable
{
    private readonly GameServer server;

    private ServedStore(IScoreStore store, GameServer server)
    {
        Store = store;
        this.server = server;
    }

    public IScoreStore Store { get; }

    public IPEndPoint EndPoint => server.EndPoint;

    /// <param name="db">A --db value, or null for a store in memory.</param>
    /// <param name="busyTimeout">How long a write waits for a database locked by another connection; the served default when null.</param>
    public static async Task<ServedStore> StartAsync(string? db, TextWriter? log = null, GameServerSettings? settings = null, TimeSpan? busyTimeout = null)
    {
        var store = await TestDatabases.OpenAsync(db, busyTimeout);
        return new ServedStore(store, GameServer.Start(settings ?? new GameServerSettings(), store, log ?? TextWriter.Null));
    }

    public async ValueTask DisposeAsync()
    {
        await server.DisposeAsync();
        await Store.DisposeAsync();
    }
}
