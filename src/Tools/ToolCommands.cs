using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Text;
using Shell;

namespace Tools;

/// <summary>The commands of lantern_hop_tools; exit codes 0 done, 1 failed, 2 bad usage.</summary>
internal static class ToolCommands
{
    public const string Usage = """
        usage: lantern_hop_tools COMMAND [options]
          build-resources   [--game-dir DIR] [--android] [--sign KEYFILE]
                            lay out <game-dir>/Assets/StreamingAssets from Assets/AssetBundleRes: the bundles,
                            their manifest bundle StreamingAssets, the loose lua/ folder and files.txt;
                            --android also packs <game-dir>/Build/lantern_hop.apk,
                            --sign KEYFILE writes files.txt.sig with the private key in KEYFILE
          serve-resources   [--game-dir DIR] [--port 8080] [--host 127.0.0.1]
                            serve that tree under /WindowsStreamingAssets/, /LinuxStreamingAssets/,
                            /AndroidStreamingAssets/ and /IOSStreamingAssets/ until Ctrl+C
          game-server       [--port 9000] [--host 127.0.0.1] [--echo] [--lines] [--max-clients 1000]
                            serve the game's TCP protocol in length-header frames to many clients at once until
                            Ctrl+C; --echo sends every message back unchanged instead, and --lines (with --echo
                            only) cuts messages at LF instead of length headers; beyond --max-clients at once a
                            new client is closed as soon as it connects
          make-signing-key  --out KEYFILE
                            write a new private key to KEYFILE (e.g. lantern_hop.signing-key.pem, which git
                            ignores; never commit it) and print its public key for the game's build settings
        --game-dir defaults to the game/ folder of the source tree.
        """;

    private static readonly HashSet<string> buildOptions = ["--game-dir", "--android", "--sign"];
    private static readonly HashSet<string> serveOptions = ["--game-dir", "--port", "--host"];
    private static readonly HashSet<string> gameServerOptions = ["--port", "--host", "--echo", "--lines", "--max-clients"];
    private static readonly HashSet<string> keyOptions = ["--out"];

    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter error)
    {
        if (args.Length == 0)
            return BadUsage(error, "no command given");
        if (args[0] is "--help" or "-h" or "help")
            return ShowUsage(output);
        HashSet<string>? allowed = args[0] switch
        {
            "build-resources" => buildOptions,
            "serve-resources" => serveOptions,
            "game-server" => gameServerOptions,
            "make-signing-key" => keyOptions,
            _ => null,
        };
        if (allowed is null)
            return BadUsage(error, $"unknown command {args[0]}");
        var options = ToolOptions.Parse(args[1..], allowed, out string message);
        if (options is null)
            return BadUsage(error, $"{args[0]}: {message}");
        if (options.Help)
            return ShowUsage(output);
        return args[0] switch
        {
            "build-resources" => BuildResources(options, output, error),
            "serve-resources" => await ServeResourcesAsync(options, output, error),
            "game-server" => await GameServerAsync(options, output, error),
            _ => MakeSigningKey(options, output, error),
        };
    }

    private static int BuildResources(ToolOptions options, TextWriter output, TextWriter error)
    {
        if (GameDir(options, error) is not { } gameDir)
            return 1;
        BuildReport report;
        try
        {
            report = ResourceBuilder.Build(gameDir, options.Android, options.Sign);
        }
        catch (Exception e) when (e is ResourceBuildException or IOException or UnauthorizedAccessException)
        {
            return Failed(error, $"build-resources: {e.Message}");
        }
        output.WriteLine($"build-resources: {report.TreeDirectory}: {report.Written.Count} written, {report.Unchanged.Count} unchanged, {report.Removed.Count} removed");
        output.WriteLine($"  list {report.FileListPath}" + (options.Sign is null ? "" : $", signed in {report.SignaturePath}"));
        if (report.Skipped.Count > 0)
            output.WriteLine($"  skipped {report.Skipped.Count} source files no bundle takes (no asset kind, or outside a folder): {string.Join(", ", report.Skipped)}");
        if (report.PackagePath is { } package)
            output.WriteLine($"  package {package}");
        return 0;
    }

    private static async Task<int> ServeResourcesAsync(ToolOptions options, TextWriter output, TextWriter error)
    {
        if (GameDir(options, error) is not { } gameDir)
            return 1;
        string treeDir = ResourceBuilder.TreeDirectory(gameDir);
        if (!File.Exists(Path.Combine(treeDir, ResourceBuilder.FileListName)))
            return Failed(error, $"serve-resources: no {ResourceBuilder.FileListName} in {treeDir}; run build-resources first");
        ResourceServer server;
        try
        {
            server = await ResourceServer.StartAsync(treeDir, options.Host, options.Port ?? 8080);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException)
        {
            return Failed(error, $"serve-resources: {e.Message}");
        }
        await using (server)
        {
            var urls = ResourceServer.WebFolders.Select(folder => new Uri(server.BaseAddress, folder).ToString());
            output.WriteLine($"serve-resources: {treeDir} at {string.Join(", ", urls)} (Ctrl+C stops)");
            await server.WaitForShutdownAsync();
        }
        return 0;
    }

    private static async Task<int> GameServerAsync(ToolOptions options, TextWriter output, TextWriter error)
    {
        if (options.Lines && !options.Echo)
            return BadUsage(error, "game-server: --lines needs --echo; game messages are binary and ride in length-header frames");
        var settings = new GameServerSettings
        {
            Address = options.Host == "localhost" ? IPAddress.Loopback : IPAddress.Parse(options.Host),
            Port = options.Port ?? 9000,
            Echo = options.Echo,
            Framing = options.Lines ? MessageFraming.Lines : MessageFraming.LengthHeader,
            MaxClients = options.MaxClients ?? 1000,
        };
        var stop = new TaskCompletionSource();
        void Stop(PosixSignalContext context)
        {
            context.Cancel = true;
            stop.TrySetResult();
        }
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        GameServer server;
        try
        {
            server = GameServer.Start(settings, output);
        }
        catch (SocketException e)
        {
            return Failed(error, $"game-server: {e.Message}");
        }
        await using (server)
        {
            string speaks = options.Echo ? "echo" : "game protocol";
            string framing = options.Lines ? "line frames" : "length-header frames";
            output.WriteLine($"game-server: listening on {server.EndPoint}, {speaks} in {framing} (Ctrl+C stops)");
            await stop.Task;
        }
        return 0;
    }

    private static int MakeSigningKey(ToolOptions options, TextWriter output, TextWriter error)
    {
        if (options.Out is not { } keyFile)
            return BadUsage(error, "make-signing-key: --out KEYFILE is required");
        if (File.Exists(keyFile))
            return Failed(error, $"make-signing-key: {keyFile} exists already; not overwriting a key");
        var (privateKeyPem, publicKeyPem) = ResourceSignature.CreateKeyPair();
        try
        {
            using var stream = new FileStream(keyFile, OwnerOnlyNewFile());
            stream.Write(Encoding.ASCII.GetBytes(privateKeyPem + "\n"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Failed(error, $"make-signing-key: {e.Message}");
        }
        error.WriteLine($"make-signing-key: private key written to {keyFile}; keep it out of the repository. Public key:");
        output.WriteLine(publicKeyPem);
        return 0;
    }

    private static FileStreamOptions OwnerOnlyNewFile()
    {
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        return options;
    }

    private static string? GameDir(ToolOptions options, TextWriter error)
    {
        string? gameDir = options.GameDir ?? SourceTree.FindGameDir();
        if (gameDir is null)
            error.WriteLine("lantern_hop_tools: no game/ folder above the executable; pass --game-dir");
        return gameDir;
    }

    private static int ShowUsage(TextWriter output)
    {
        output.WriteLine(Usage);
        return 0;
    }

    private static int BadUsage(TextWriter error, string message)
    {
        error.WriteLine($"lantern_hop_tools: {message}");
        error.WriteLine(Usage);
        return 2;
    }

    private static int Failed(TextWriter error, string message)
    {
        error.WriteLine($"lantern_hop_tools: {message}");
        return 1;
    }
}
