using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Tools.Tests;

/// <summary>The game server as its own process under a low open-files limit, so descriptors run short for real.</summary>
public sealed class FileDescriptorLimitTests
{
    [Fact]
    public async Task Under_a_low_open_files_limit_the_server_takes_fewer_clients_and_refuses_the_rest_instead_of_running_out()
    {
        if (!OperatingSystem.IsLinux())
            return;
        var log = new SharedLog();
        await using var server = await ServerProcess.StartAsync(log, "ulimit -n 200 && ");
        var crowd = await ConnectCrowdAsync(server.EndPoint, 300);

        await log.WaitForAsync(lines => lines.Any(line => line.Contains(" refused: ")));
        foreach (var socket in crowd)
            socket.Dispose();
        await using var client = await TestClient.ConnectAsync(server.EndPoint);
        await Heartbeat(client);

        string limit = Assert.Single(log.Lines(), line => line.StartsWith("game-server: serving at most ", StringComparison.Ordinal));
        int clients = int.Parse(limit.Split(' ')[4], CultureInfo.InvariantCulture);
        Assert.InRange(clients, 1, 200 - 64);
        Assert.Contains(log.Lines(), line => line.EndsWith($" refused: {clients} clients are connected already", StringComparison.Ordinal));
        Assert.DoesNotContain(log.Lines(), IsAcceptFailure);
        Assert.False(server.HasExited);
    }

    private static async Task<List<Socket>> ConnectCrowdAsync(IPEndPoint server, int count)
    {
        // The kernel completes these connects whether or not the server accepts them.
        var crowd = new List<Socket>();
        for (int i = 0; i < count; i++)
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            await socket.ConnectAsync(server);
            crowd.Add(socket);
        }
        return crowd;
    }

    private static async Task Heartbeat(TestClient client)
    {
        byte[] reply = await client.RequestAsync(new MessageWriter(MessageId.Heartbeat).WriteInt64(7).ToArray());
        Assert.Equal((byte)MessageId.HeartbeatAck, reply[0]);
    }

    private static bool IsAcceptFailure(string line) => line.StartsWith("game-server: accept failed: ", StringComparison.Ordinal);

    /// <summary>lantern_hop_tools game-server on a free loopback port, its output in a log.</summary>
    private sealed class ServerProcess : IAsyncDisposable
    {
        private readonly Process process;

        private ServerProcess(Process process, IPEndPoint endPoint)
        {
            this.process = process;
            EndPoint = endPoint;
        }

        public IPEndPoint EndPoint { get; }

        public bool HasExited => process.HasExited;

        /// <param name="shellPrefix">Shell commands run before the server replaces the shell, such as a ulimit.</param>
        public static async Task<ServerProcess> StartAsync(SharedLog log, string shellPrefix)
        {
            var start = new ProcessStartInfo("/bin/sh") { RedirectStandardOutput = true, RedirectStandardError = true };
            start.ArgumentList.Add("-c");
            start.ArgumentList.Add(shellPrefix + "exec \"$0\" \"$@\"");
            start.ArgumentList.Add(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet");
            start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "lantern_hop_tools.dll"));
            foreach (var arg in new[] { "game-server", "--port", "0" })
                start.ArgumentList.Add(arg);
            var process = Process.Start(start)!;
            process.OutputDataReceived += (_, line) => log.WriteLine(line.Data);
            process.ErrorDataReceived += (_, line) => log.WriteLine(line.Data);
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            await log.WaitForAsync(lines => lines.Any(line => line.Contains(" listening on ")));
            string listening = log.Lines().First(line => line.Contains(" listening on "));
            var server = new ServerProcess(process, IPEndPoint.Parse(listening.Split(' ')[3].TrimEnd(',')));
            // Served once first, as a running server has been: its code is loaded before descriptors run short.
            await using var first = await TestClient.ConnectAsync(server.EndPoint);
            await Heartbeat(first);
            return server;
        }

        public async ValueTask DisposeAsync()
        {
            process.Kill();
            await process.WaitForExitAsync();
            process.Dispose();
        }
    }
}
