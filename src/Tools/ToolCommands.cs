using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Text;
using Shell;

namespace Tools;

/// <summary>The commands of lantern_hop_tools; exit codes 0 done, 1 failed, 2 bad usage.</summary>
internal static class ToolCommands
{
    private static readonly (string name, ToolCommand command)[] commands =
    [
        ("build-resources", new("[--game-dir DIR] [--sign KEYFILE]", """
            lay out <game-dir>/Assets/StreamingAssets from Assets/AssetBundleRes: the bundles,
            their manifest bundle StreamingAssets, the loose lua/ folder and files.txt, and the
            simulated packages: <game-dir>/Assets/Raw/ (iOS) and <game-dir>/Build/lantern_hop.apk
            (Android); --sign KEYFILE writes files.txt.sig with the private key in KEYFILE
            """, ["--game-dir", "--sign"])),
        ("serve-resources", new("[--game-dir DIR] [--port 8080] [--host 127.0.0.1]", """
            serve that tree under /WindowsStreamingAssets/, /LinuxStreamingAssets/,
            /AndroidStreamingAssets/ and /IOSStreamingAssets/ until Ctrl+C
            """, ["--game-dir", "--port", "--host"])),
        ("game-server", new("[--port 9000] [--host 127.0.0.1] [--db lantern_hop_scores.db] [--echo] [--lines] [--max-clients 1000]", """
            serve the game's TCP protocol in length-header frames to many clients at once until
            Ctrl+C, keeping players and best scores in the SQLite file --db (in the working folder
            unless a path is given) or, with --db postgres://user:password@host:port/database, in
            PostgreSQL, which several servers can share; --echo sends every message back unchanged
            instead and keeps nothing, and --lines (with --echo only) cuts messages at LF instead of
            length headers; beyond --max-clients at once a new client is closed as soon as it connects
            """, ["--port", "--host", "--db", "--echo", "--lines", "--max-clients"])),
        ("collect-analytics", new("[--port 8790] [--host 127.0.0.1] [--out analytics_events.jsonl]", """
            take the game's analytics posts (set "AnalyticsEndpoint" in build_settings.json to
            http://127.0.0.1:8790/) until Ctrl+C and append their events, one JSON line each, to
            --out (default: analytics_events.jsonl in the working folder); a body that is not
            JSON lines of objects is refused with 400 and kept nowhere
            """, ["--port", "--host", "--out"])),
        ("make-signing-key", new("--out KEYFILE [--settings FILE]", """
            write a new private key to KEYFILE (e.g. lantern_hop.signing-key.pem, which git
            ignores; never commit it), put its public key into the build settings FILE as
            "ResourcePublicKey", keeping the other members (default: game/build_settings.json
            of the source tree), and print the public key
            """, ["--out", "--settings"])),
        ("make-models", new("[--game-dir DIR]", """
            write the game's models, built from the engine's primitive shapes, as .glb files
            under Assets/AssetBundleRes/art/models (run build-resources afterwards to pack them)
            """, ["--game-dir"])),
        ("make-sounds", new("[--game-dir DIR]", """
            write the game's music and effects, synthesised, as .wav files under
            Assets/AssetBundleRes/sound (run build-resources afterwards to pack them)
            """, ["--game-dir"])),
        ("write-script-reference", new("[--out FILE]", """
            write the script API reference of every script-visible type, member and callback
            shape to FILE (default: docs/script-api.md of the source tree); run it after changing
            what scripts can reach, and commit the file
            """, ["--out"])),
    ];

    private const string UsageHead = "usage: lantern_hop_tools COMMAND [options]";

    private const string GameDirNote = "--game-dir defaults to the game/ folder of the source tree.";

    /// <summary>The usage of the tool: every command with its options.</summary>
    public static string Usage { get; } =
        UsageHead + "\n"
        + string.Concat(commands.Select(entry => $"  {entry.name,-18}{entry.command.Arguments}\n" + Indent(entry.command.Description, 20)))
        + GameDirNote + " Every command takes --help.";

    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter error)
    {
        if (args.Length == 0)
            return BadUsage(error, "no command given", Usage);
        if (args[0] is "--help" or "-h" or "help")
            return ShowUsage(output, Usage);
        if (commands.FirstOrDefault(entry => entry.name == args[0]).command is not { } command)
            return BadUsage(error, $"unknown command {args[0]}", Usage);
        string usage = CommandUsage(args[0]);
        // Help wins over every other option, so it also shows what a wrong command line should have been.
        if (args[1..].Any(arg => arg is "--help" or "-h"))
            return ShowUsage(output, usage);
        var options = ToolOptions.Parse(args[1..], command.Options, out string message);
        if (options is null)
            return BadUsage(error, $"{args[0]}: {message}", usage);
        return args[0] switch
        {
            "build-resources" => BuildResources(options, output, error),
            "serve-resources" => await ServeResourcesAsync(options, output, error),
            "game-server" => await GameServerAsync(options, output, error),
            "collect-analytics" => await CollectAnalyticsAsync(options, output, error),
            "make-models" => MakeModels(options, output, error),
            "make-sounds" => MakeSounds(options, output, error),
            "write-script-reference" => WriteScriptReference(options, output, error),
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
            report = ResourceBuilder.Build(gameDir, android: true, options.Sign);
        }
        catch (Exception e) when (e is ResourceBuildException or IOException or UnauthorizedAccessException)
        {
            return Failed(error, $"build-resources: {e.Message}");
        }
        output.WriteLine($"build-resources: {report.TreeDirectory}: {report.Written.Count} written, {report.Unchanged.Count} unchanged, {report.Removed.Count} removed");
        output.WriteLine($"  list {report.FileListPath}" + (options.Sign is null ? "" : $", signed in {report.SignaturePath}"));
        if (report.Skipped.Count > 0)
            output.WriteLine($"  skipped {report.Skipped.Count} source files no bundle takes (no asset kind, dot-named, or outside a folder): {string.Join(", ", report.Skipped)}");
        output.WriteLine($"  packages {report.IosContentDirectory} (iOS), {report.PackagePath} (Android)");
        return 0;
    }

    private static int MakeModels(ToolOptions options, TextWriter output, TextWriter error)
    {
        if (GameDir(options, error) is not { } gameDir)
            return 1;
        // The engine's primitives belong to a running loop.
        _ = new Engine.EngineLoop(new Engine.NullBackend());
        foreach (string file in GameModels.Write(gameDir))
            output.WriteLine($"make-models: {file}");
        return 0;
    }

    private static int MakeSounds(ToolOptions options, TextWriter output, TextWriter error)
    {
        if (GameDir(options, error) is not { } gameDir)
            return 1;
        foreach (string file in GameSounds.Write(gameDir))
            output.WriteLine($"make-sounds: {file}");
        return 0;
    }

    private static int WriteScriptReference(ToolOptions options, TextWriter output, TextWriter error)
    {
        if ((options.Out ?? ScriptReferenceFile.DefaultPath()) is not { } file)
            return Failed(error, "write-script-reference: no game/ folder above the executable; pass --out");
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);
            File.WriteAllText(file, ScriptReferenceFile.Text());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Failed(error, $"write-script-reference: {e.Message}");
        }
        output.WriteLine($"write-script-reference: {file}");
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
            return BadUsage(error, "game-server: --lines needs --echo; game messages are binary and ride in length-header frames", CommandUsage("game-server"));
        if (options.Echo && options.Db is not null)
            return BadUsage(error, "game-server: --db is for the game protocol; --echo keeps no scores", CommandUsage("game-server"));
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
        IScoreStore store;
        try
        {
            store = options.Echo ? new MemoryScoreStore() : await ScoreStore.OpenAsync(options.Db ?? ScoreStore.DefaultFile, ScoreStore.BusyTimeout, CancellationToken.None);
        }
        catch (ScoreStoreException e)
        {
            return Failed(error, $"game-server: {e.Message}");
        }
        await using var _ = store;
        GameServer server;
        try
        {
            server = GameServer.Start(settings, store, output);
        }
        catch (SocketException e)
        {
            return Failed(error, $"game-server: {e.Message}");
        }
        await using (server)
        {
            if (!options.Echo)
                output.WriteLine($"game-server: players and scores in {store.Description}");
            string speaks = options.Echo ? "echo" : "game protocol";
            string framing = options.Lines ? "line frames" : "length-header frames";
            output.WriteLine($"game-server: listening on {server.EndPoint}, {speaks} in {framing} (Ctrl+C stops)");
            await stop.Task;
        }
        return 0;
    }

    private static async Task<int> CollectAnalyticsAsync(ToolOptions options, TextWriter output, TextWriter error)
    {
        AnalyticsCollector collector;
        try
        {
            collector = await AnalyticsCollector.StartAsync(options.Out ?? "analytics_events.jsonl", output, options.Host, options.Port ?? 8790);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            return Failed(error, $"collect-analytics: {e.Message}");
        }
        await using (collector)
        {
            output.WriteLine($"collect-analytics: taking posts at {collector.BaseAddress}, appending to {collector.OutFile} (Ctrl+C stops)");
            await collector.WaitForShutdownAsync();
        }
        return 0;
    }

    private static int MakeSigningKey(ToolOptions options, TextWriter output, TextWriter error)
    {
        if (options.Out is not { } keyFile)
            return BadUsage(error, "make-signing-key: --out KEYFILE is required", CommandUsage("make-signing-key"));
        if (File.Exists(keyFile))
            return Failed(error, $"make-signing-key: {keyFile} exists already; not overwriting a key");
        string? settingsFile = options.Settings ?? DefaultSettingsFile();
        if (settingsFile is null)
            return Failed(error, "make-signing-key: no game/ folder above the executable; pass --settings");
        var (privateKeyPem, publicKeyPem) = ResourceSignature.CreateKeyPair();
        try
        {
            // Read first: settings that cannot take the key must not leave a key behind that nothing trusts.
            var settings = BuildSettingsFile.Read(settingsFile);
            bool replacing = settings.ContainsKey(BuildSettingsFile.PublicKeyMember);
            using (var stream = new FileStream(keyFile, OwnerOnlyNewFile()))
                stream.Write(Encoding.ASCII.GetBytes(privateKeyPem + "\n"));
            settings[BuildSettingsFile.PublicKeyMember] = publicKeyPem;
            BuildSettingsFile.Write(settingsFile, settings);
            error.WriteLine($"make-signing-key: private key written to {keyFile}; keep it out of the repository.");
            error.WriteLine($"make-signing-key: public key written to {settingsFile} as \"{BuildSettingsFile.PublicKeyMember}\""
                + (replacing ? ", replacing the earlier key: lists signed with that one no longer verify." : "."));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            return Failed(error, $"make-signing-key: {e.Message}");
        }
        output.WriteLine(publicKeyPem);
        return 0;
    }

    private static string? DefaultSettingsFile() =>
        SourceTree.FindGameDir() is { } gameDir ? Path.Combine(gameDir, BuildSettingsFile.FileName) : null;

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

    private static string CommandUsage(string name)
    {
        var command = commands.First(entry => entry.name == name).command;
        string usage = $"usage: lantern_hop_tools {name} {command.Arguments}\n" + Indent(command.Description, 2);
        return command.Options.Contains("--game-dir") ? usage + GameDirNote : usage.TrimEnd('\n');
    }

    private static string Indent(string text, int width) => string.Concat(text.Split('\n').Select(line => new string(' ', width) + line + "\n"));

    private static int ShowUsage(TextWriter output, string usage)
    {
        output.WriteLine(usage);
        return 0;
    }

    private static int BadUsage(TextWriter error, string message, string usage)
    {
        error.WriteLine($"lantern_hop_tools: {message}");
        error.WriteLine(usage);
        return 2;
    }

    private static int Failed(TextWriter error, string message)
    {
        error.WriteLine($"lantern_hop_tools: {message}");
        return 1;
    }

    /// <summary>A command's arguments and description for its usage, and the options it takes.</summary>
    private sealed record ToolCommand(string Arguments, string Description, HashSet<string> Options);
}
