using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace Tools.Tests;

/// <summary>A PostgreSQL server of the test run's own: a fresh cluster in a temporary folder on a free port of 127.0.0.1.</summary>
internal sealed class TestPostgres : IAsyncDisposable
{
    public const string User = "lantern";
    // Characters that must be percent-encoded in an address, so the address parsing is exercised too.
    public const string Password = "pa:ss@w/rd s3cret";

    private static readonly TimeSpan guard = TimeSpan.FromSeconds(60);

    private readonly string folder;
    private readonly string bin;
    private int databases;

    private TestPostgres(string folder, string bin, int port)
    {
        this.folder = folder;
        this.bin = bin;
        Port = port;
    }

    /// <summary>The folder of initdb and pg_ctl, or null where PostgreSQL is not installed.</summary>
    public static string? BinDirectory { get; } = FindBinaries();

    public static string? SkipReason => BinDirectory is null
        ? "PostgreSQL is not installed (no initdb and pg_ctl in /usr/lib/postgresql/*/bin or on PATH); .ci/run installs the Debian package postgresql"
        : null;

    public int Port { get; }

    public static async Task<TestPostgres> StartAsync()
    {
        string bin = BinDirectory ?? throw new InvalidOperationException(SkipReason);
        string folder = Directory.CreateTempSubdirectory("lantern_hop_pg_").FullName;
        // initdb and the server refuse to run as root; the Debian package makes a postgres user for them.
        string? runAs = Environment.UserName == "root" ? "postgres" : null;
        if (runAs is not null)
            await RunAsync("chown", null, runAs, folder);
        string passwordFile = Path.Combine(folder, "password");
        await File.WriteAllTextAsync(passwordFile, Password);
        string data = Path.Combine(folder, "data");
        await RunAsync(Path.Combine(bin, "initdb"), runAs, "-D", data, "-U", User, "--pwfile", passwordFile,
            "--auth", "scram-sha-256", "-E", "UTF8", "--locale", "C", "--no-sync", "--no-instructions");
        int port = FreePort();
        await RunAsync(Path.Combine(bin, "pg_ctl"), runAs, "-D", data, "-l", Path.Combine(folder, "server.log"), "-w", "-t", "30",
            "-o", $"-p {port} -k {folder} -c listen_addresses=127.0.0.1 -c fsync=off -c max_connections=300", "start");
        return new TestPostgres(folder, bin, port);
    }

    /// <summary>A new empty database, and its address as --db takes it.</summary>
    public async Task<string> CreateDatabaseAsync()
    {
        string name = $"scores_{Interlocked.Increment(ref databases)}";
        await using (var connection = new NpgsqlConnection(ConnectionString("postgres")))
        {
            await connection.OpenAsync();
            await using var create = new NpgsqlCommand($"CREATE DATABASE {name}", connection);
            await create.ExecuteNonQueryAsync();
        }
        return $"postgres://{User}:{Uri.EscapeDataString(Password)}@127.0.0.1:{Port}/{name}";
    }

    /// <summary>A connection, not yet open, straight to a database, beside the stores under test.</summary>
    public NpgsqlConnection Connect(string database) => new(ConnectionString(database));

    public async ValueTask DisposeAsync()
    {
        NpgsqlConnection.ClearAllPools();
        string? runAs = Environment.UserName == "root" ? "postgres" : null;
        await RunAsync(Path.Combine(bin, "pg_ctl"), runAs, "-D", Path.Combine(folder, "data"), "-m", "immediate", "-w", "stop");
        Directory.Delete(folder, recursive: true);
    }

    private string ConnectionString(string database) =>
        new NpgsqlConnectionStringBuilder { Host = "127.0.0.1", Port = Port, Username = User, Password = Password, Database = database, Pooling = false }.ToString();

    private static string? FindBinaries()
    {
        var candidates = Directory.Exists("/usr/lib/postgresql")
            ? Directory.GetDirectories("/usr/lib/postgresql").OrderByDescending(version => int.TryParse(Path.GetFileName(version), out int n) ? n : 0).Select(version => Path.Combine(version, "bin"))
            : [];
        var path = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries);
        return candidates.Concat(path).FirstOrDefault(dir => File.Exists(Path.Combine(dir, "initdb")) && File.Exists(Path.Combine(dir, "pg_ctl")));
    }

    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    private static async Task RunAsync(string program, string? runAs, params string[] arguments)
    {
        var start = new ProcessStartInfo(runAs is null ? program : "runuser") { RedirectStandardOutput = true, RedirectStandardError = true };
        if (runAs is not null)
            foreach (string arg in (string[])["-u", runAs, "--", program])
                start.ArgumentList.Add(arg);
        foreach (string arg in arguments)
            start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(guard);
        await process.WaitForExitAsync(timeout.Token);
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{program} exited {process.ExitCode.ToString(CultureInfo.InvariantCulture)}:\n{await output}\n{await error}");
    }
}
