using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Tools;

/// <summary>
/// Serves many TCP clients at once, each on its own task: the game protocol in length-header frames, or an echo
/// in either framing. A client that misbehaves is closed alone; the server goes on until disposed.
/// </summary>
/// <remarks>
/// Beyond <see cref="GameServerSettings.MaxClients"/>, or fewer when the process may not open that many more files,
/// a new client is closed at once. Failing accepts are retried after a pause that doubles up to a second, so they
/// neither spin nor flood the log.
/// </remarks>
public sealed class GameServer : IAsyncDisposable
{
    private static readonly TimeSpan firstAcceptPause = TimeSpan.FromMilliseconds(10);
    private static readonly TimeSpan longestAcceptPause = TimeSpan.FromSeconds(1);
    // Left to the runtime: out of descriptors it can start no thread and load no code, and the process dies.
    private const int ReservedDescriptors = 64;

    private readonly TcpListener listener;
    private readonly GameServerSettings settings;
    private readonly TextWriter log;
    private readonly IScoreStore store;
    private readonly CancellationTokenSource stopping = new();
    private readonly Lock gate = new();   // guards clients
    private readonly HashSet<Task> clients = [];
    private readonly int clientLimit;
    private readonly Task acceptLoop;
    private readonly LogThrottle refusals;
    private readonly LogThrottle storeFailures;

    private GameServer(TcpListener listener, GameServerSettings settings, IScoreStore store, TextWriter log)
    {
        this.listener = listener;
        this.settings = settings;
        this.store = store;
        this.log = log;
        refusals = new LogThrottle(settings.RefusalLogInterval);
        storeFailures = new LogThrottle(settings.StoreFailureLogInterval);
        clientLimit = settings.MaxClients;
        if (FileDescriptors.Free() is int free && free - ReservedDescriptors < clientLimit)
        {
            clientLimit = Math.Max(1, free - ReservedDescriptors);
            log.WriteLine($"game-server: serving at most {clientLimit} clients at once: the process may open only {free} more files");
        }
        acceptLoop = AcceptAsync();
    }

    /// <summary>The bound address and port.</summary>
    public IPEndPoint EndPoint => (IPEndPoint)listener.LocalEndpoint;

    /// <summary>Binds and starts accepting clients, keeping players and scores in memory for this run only.</summary>
    /// <inheritdoc cref="Start(GameServerSettings, IScoreStore, TextWriter)"/>
    public static GameServer Start(GameServerSettings settings, TextWriter log) => Start(settings, new MemoryScoreStore(), log);

    /// <summary>
    /// Binds and starts accepting clients that keep their players and scores in <paramref name="store"/>, which the
    /// caller disposes after the server; one line per client that leaves or is closed goes to <paramref name="log"/>.
    /// </summary>
    /// <exception cref="ArgumentException">Line framing without the echo, or fewer than one client allowed.</exception>
    /// <exception cref="SocketException">The address cannot be bound.</exception>
    internal static GameServer Start(GameServerSettings settings, IScoreStore store, TextWriter log)
    {
        if (settings.Framing == MessageFraming.Lines && !settings.Echo)
            throw new ArgumentException("line framing is for the echo only; game messages are binary", nameof(settings));
        if (settings.MaxClients < 1)
            throw new ArgumentException("at least one client must be allowed", nameof(settings));
        var listener = new TcpListener(settings.Address, settings.Port);
        listener.Start();
        return new GameServer(listener, settings, store, TextWriter.Synchronized(log));
    }

    /// <summary>Stops accepting, closes every client and waits for their tasks to end.</summary>
    public async ValueTask DisposeAsync()
    {
        await stopping.CancelAsync();
        listener.Stop();
        await acceptLoop;
        Task[] left;
        lock (gate)
            left = [.. clients];
        await Task.WhenAll(left);
        stopping.Dispose();
    }

    private async Task AcceptAsync()
    {
        var pause = firstAcceptPause;
        while (true)
        {
            Socket socket;
            try
            {
                socket = await listener.AcceptSocketAsync(stopping.Token);
                pause = firstAcceptPause;
            }
            catch (Exception) when (stopping.IsCancellationRequested)
            {
                return;
            }
            catch (SocketException e)
            {
                // A client that gave up before being accepted, or a lack of descriptors: the others go on.
                log.WriteLine($"game-server: accept failed: {e.Message}; retrying in {pause.TotalMilliseconds.ToString(CultureInfo.InvariantCulture)} ms");
                if (!await PauseAsync(pause))
                    return;
                pause = pause * 2 < longestAcceptPause ? pause * 2 : longestAcceptPause;
                continue;
            }
            Admit(socket);
        }
    }

    /// <summary>Starts serving the client, or closes it when <see cref="GameServerSettings.MaxClients"/> are served already.</summary>
    private void Admit(Socket socket)
    {
        lock (gate)
        {
            if (clients.Count < clientLimit)
            {
                var client = Task.Run(() => ServeAsync(socket));
                clients.Add(client);
                _ = client.ContinueWith(Forget, TaskScheduler.Default);
                return;
            }
        }
        LogRefusal(socket.RemoteEndPoint);
        socket.Dispose();
    }

    private void LogRefusal(EndPoint? client)
    {
        if (!refusals.TryPass(out int heldBack))
            return;
        string since = heldBack > 0 ? $" ({heldBack} more refused since the last such line)" : "";
        log.WriteLine($"game-server: {client} refused: {clientLimit} clients are connected already{since}");
    }

    /// <summary>False when the server stops during the pause.</summary>
    private async Task<bool> PauseAsync(TimeSpan pause)
    {
        try
        {
            await Task.Delay(pause, stopping.Token);
            return true;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }

    private async Task ServeAsync(Socket socket)
    {
        using var client = new ClientConnection(socket, settings, new GameSession(store, log, storeFailures), log);
        await client.RunAsync(stopping.Token);
    }

    private void Forget(Task client)
    {
        lock (gate)
            clients.Remove(client);
    }
}
