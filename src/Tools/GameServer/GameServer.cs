using System.Net;
using System.Net.Sockets;

namespace Tools;

/// <summary>
/// Serves many TCP clients at once, each on its own task: the game protocol in length-header frames, or an echo
/// in either framing. A client that misbehaves is closed alone; the server goes on until disposed.
/// </summary>
public sealed class GameServer : IAsyncDisposable
{
    private readonly TcpListener listener;
    private readonly GameServerSettings settings;
    private readonly TextWriter log;
    private readonly PlayerBoard board = new();
    private readonly CancellationTokenSource stopping = new();
    private readonly Lock gate = new();   // guards clients
    private readonly HashSet<Task> clients = [];
    private readonly Task acceptLoop;

    private GameServer(TcpListener listener, GameServerSettings settings, TextWriter log)
    {
        this.listener = listener;
        this.settings = settings;
        this.log = log;
        acceptLoop = AcceptAsync();
    }

    /// <summary>The bound address and port.</summary>
    public IPEndPoint EndPoint => (IPEndPoint)listener.LocalEndpoint;

    /// <summary>Binds and starts accepting clients; one line per client that leaves or is closed goes to <paramref name="log"/>.</summary>
    /// <exception cref="ArgumentException">Line framing without the echo.</exception>
    /// <exception cref="SocketException">The address cannot be bound.</exception>
    public static GameServer Start(GameServerSettings settings, TextWriter log)
    {
        if (settings.Framing == MessageFraming.Lines && !settings.Echo)
            throw new ArgumentException("line framing is for the echo only; game messages are binary", nameof(settings));
        var listener = new TcpListener(settings.Address, settings.Port);
        listener.Start();
        return new GameServer(listener, settings, TextWriter.Synchronized(log));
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
        while (true)
        {
            Socket socket;
            try
            {
                socket = await listener.AcceptSocketAsync(stopping.Token);
            }
            catch (Exception) when (stopping.IsCancellationRequested)
            {
                return;
            }
            catch (SocketException e)
            {
                // A client that gave up before being accepted, or a lack of descriptors: the others go on.
                log.WriteLine($"game-server: accept failed: {e.Message}");
                continue;
            }
            var client = Task.Run(() => ServeAsync(socket));
            lock (gate)
                clients.Add(client);
            _ = client.ContinueWith(Forget, TaskScheduler.Default);
        }
    }

    private async Task ServeAsync(Socket socket)
    {
        using var client = new ClientConnection(socket, settings, board, log);
        await client.RunAsync(stopping.Token);
    }

    private void Forget(Task client)
    {
        lock (gate)
            clients.Remove(client);
    }
}
