using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text.Json;
using Shell;

namespace Tools.Tests;

public sealed class ToolCommandsTests
{
    [Theory]
    [InlineData("")]
    [InlineData("frobnicate")]
    [InlineData("build-resources --bogus")]
    [InlineData("build-resources --sign")]
    [InlineData("build-resources --game-dir /no/such/game")]
    [InlineData("build-resources --port 8080")]        // an option of another command
    [InlineData("serve-resources --port x")]
    [InlineData("serve-resources --port 65536")]
    [InlineData("serve-resources --port -1")]
    [InlineData("serve-resources --host example.com")]  // a name would bind every interface
    [InlineData("serve-resources --android")]
    [InlineData("serve-resources --echo")]
    [InlineData("game-server --lines")]               // game messages are binary: lines only with --echo
    [InlineData("game-server --game-dir game")]
    [InlineData("game-server --max-clients 0")]
    [InlineData("game-server --db")]
    [InlineData("game-server --echo --db scores.db")]   // the echo keeps no scores
    [InlineData("make-signing-key")]
    [InlineData("make-signing-key --out")]
    [InlineData("collect-analytics --game-dir game")]
    [InlineData("collect-analytics --out")]
    [InlineData("collect-analytics --host example.com")]
    public async Task Bad_usage_prints_the_usage_and_exits_2(string commandLine)
    {
        var (code, _, error) = await Run(commandLine.Split(' ', StringSplitOptions.RemoveEmptyEntries));

        Assert.Equal(2, code);
        Assert.Contains("usage: lantern_hop_tools", error);
    }

    [Theory]
    [InlineData("--help", "COMMAND [options]")]
    [InlineData("-h", "COMMAND [options]")]
    [InlineData("build-resources --help", "build-resources [--game-dir DIR]")]
    [InlineData("build-resources --bogus -h", "build-resources [--game-dir DIR]")]   // help wins over a bad option
    [InlineData("serve-resources --help", "serve-resources [--game-dir DIR]")]
    [InlineData("game-server --port x --help", "game-server [--port 9000]")]
    [InlineData("make-signing-key --help", "make-signing-key --out KEYFILE")]
    [InlineData("write-script-reference --help", "write-script-reference [--out FILE]")]
    [InlineData("collect-analytics --help", "collect-analytics [--port 8790]")]
    public async Task Help_prints_the_usage_of_the_tool_or_of_the_command_and_exits_0(string commandLine, string usageLine)
    {
        var (code, output, error) = await Run(commandLine.Split(' '));

        Assert.Equal(0, code);
        Assert.StartsWith("usage: lantern_hop_tools " + usageLine, output);
        Assert.Empty(error);
    }

    [Fact]
    public async Task Help_runs_nothing()
    {
        using var game = TempGameFolder.WithSampleSources();
        string keyFile = Path.Combine(game.Root, "k.signing-key.pem");

        var (built, _, _) = await Run(["build-resources", "--game-dir", game.GameDir, "--help"]);
        var (made, _, _) = await Run(["make-signing-key", "--out", keyFile, "--help"]);

        Assert.Equal(0, built);
        Assert.Equal(0, made);
        Assert.False(Directory.Exists(game.TreeDir));
        Assert.False(File.Exists(keyFile));
    }

    [Fact]
    public async Task Signature_from_a_made_key_verifies_with_the_public_key_it_put_into_the_build_settings_until_the_list_changes()
    {
        using var game = TempGameFolder.WithSampleSources();
        string keyFile = Path.Combine(game.Root, "lantern_hop.signing-key.pem");
        string settingsFile = Path.Combine(game.GameDir, "build_settings.json");
        File.WriteAllText(settingsFile, """{ "AllowUnsignedUpdates": false, "Other": { "kept": [1, 2] }, "ResourcePublicKey": null }""");

        var (made, printedKey, _) = await Run(["make-signing-key", "--out", keyFile, "--settings", settingsFile]);
        var (built, summary, _) = await Run(["build-resources", "--game-dir", game.GameDir, "--sign", keyFile]);

        Assert.Equal(0, made);
        Assert.Equal(0, built);
        Assert.Contains("files.txt.sig", summary);
        using var settings = JsonDocument.Parse(File.ReadAllText(settingsFile));
        Assert.False(settings.RootElement.GetProperty("AllowUnsignedUpdates").GetBoolean());
        Assert.Equal("[1,2]", settings.RootElement.GetProperty("Other").GetProperty("kept").GetRawText().Replace(" ", "").Replace("\n", ""));
        string publicKeyPem = settings.RootElement.GetProperty("ResourcePublicKey").GetString()!;
        Assert.Equal(printedKey.TrimEnd(), publicKeyPem);
        Assert.StartsWith("-----BEGIN PUBLIC KEY-----\n", publicKeyPem);
        byte[] list = File.ReadAllBytes(game.TreeFile("files.txt"));
        byte[] signature = File.ReadAllBytes(game.TreeFile("files.txt.sig"));
        Assert.True(ResourceSignature.Verify(list, signature, publicKeyPem));
        list[^2] ^= 1;
        Assert.False(ResourceSignature.Verify(list, signature, publicKeyPem));
    }

    [Fact]
    public async Task Make_signing_key_never_overwrites_a_file()
    {
        using var game = new TempGameFolder();
        string keyFile = Path.Combine(game.Root, "lantern_hop.signing-key.pem");
        File.WriteAllText(keyFile, "an earlier key");

        var (code, output, error) = await Run(["make-signing-key", "--out", keyFile, "--settings", Path.Combine(game.GameDir, "build_settings.json")]);

        Assert.Equal(1, code);
        Assert.Empty(output);
        Assert.Contains("exists already", error);
        Assert.Equal("an earlier key", File.ReadAllText(keyFile));
        Assert.False(File.Exists(Path.Combine(game.GameDir, "build_settings.json")));
    }

    [Theory]
    [InlineData(null, true)]                       // no settings yet: the file is made
    [InlineData("{ \"ResourcePublicKey\": \"old\" }", true)]
    [InlineData("{ \"ResourcePublicKey\": ", false)]
    [InlineData("[\"not an object\"]", false)]
    public async Task Make_signing_key_sets_the_key_in_settings_that_hold_an_object_and_leaves_no_key_behind_otherwise(string? before, bool made)
    {
        using var game = new TempGameFolder();
        string keyFile = Path.Combine(game.Root, "lantern_hop.signing-key.pem");
        string settingsFile = Path.Combine(game.GameDir, "build_settings.json");
        if (before is not null)
            File.WriteAllText(settingsFile, before);

        var (code, output, error) = await Run(["make-signing-key", "--out", keyFile, "--settings", settingsFile]);

        Assert.Equal(made ? 0 : 1, code);
        Assert.Equal(made, File.Exists(keyFile));
        if (!made)
        {
            Assert.Contains(settingsFile, error);
            Assert.Equal(before, File.ReadAllText(settingsFile));
            return;
        }
        using var settings = JsonDocument.Parse(File.ReadAllText(settingsFile));
        Assert.Equal(output.TrimEnd(), settings.RootElement.GetProperty("ResourcePublicKey").GetString());
        Assert.Equal(before is not null, error.Contains("replacing the earlier key"));
    }

    [Theory]
    [InlineData("missing key file", "not found")]
    [InlineData("not a key", "no ECDSA P-256 private key")]
    [InlineData("public key only", "no ECDSA P-256 private key")]
    [InlineData("P-384 key", "not on the P-256 curve")]
    [InlineData("RSA key", "no ECDSA P-256 private key")]
    [InlineData("no Lua sources", "no Lua files")]
    public async Task Build_that_cannot_go_on_exits_1_and_writes_no_list(string fault, string message)
    {
        using var game = fault == "no Lua sources" ? new TempGameFolder() : TempGameFolder.WithSampleSources();
        string keyFile = Path.Combine(game.Root, "k.signing-key.pem");
        string? keyText = fault switch
        {
            "not a key" => "-----BEGIN PRIVATE KEY-----\nbm9wZQ==\n-----END PRIVATE KEY-----\n",
            "public key only" => ResourceSignature.CreateKeyPair().publicKeyPem,
            "P-384 key" => ECDsa.Create(ECCurve.NamedCurves.nistP384).ExportPkcs8PrivateKeyPem(),
            "RSA key" => RSA.Create(2048).ExportPkcs8PrivateKeyPem(),
            "no Lua sources" => ResourceSignature.CreateKeyPair().privateKeyPem,
            _ => null,
        };
        if (keyText is not null)
            File.WriteAllText(keyFile, keyText);
        if (fault == "no Lua sources")
            game.AddSource("art/hero.png", TestMedia.Png(2, 2, 255, 255, 255));

        var (code, _, error) = await Run(["build-resources", "--game-dir", game.GameDir, "--sign", keyFile]);

        Assert.Equal(1, code);
        Assert.Contains(message, error);
        Assert.False(File.Exists(game.TreeFile("files.txt")));
    }

    [Fact]
    public async Task Build_summary_names_the_source_files_no_bundle_takes()
    {
        using var game = TempGameFolder.WithSampleSources();
        game.AddSource("readme.txt", "outside any folder\n");
        game.AddSource("art/hero.png.meta", "editor notes\n");

        var (code, output, _) = await Run(["build-resources", "--game-dir", game.GameDir]);

        Assert.Equal(0, code);
        Assert.Contains("skipped 4 source files no bundle takes (no asset kind, dot-named, or outside a folder): art/hero.png.meta, lua/notes.txt, lua/old.luac, readme.txt", output);
    }

    [Fact]
    public async Task Serve_resources_on_a_taken_port_exits_1_with_the_reason()
    {
        using var game = TempGameFolder.WithSampleSources();
        ResourceBuilder.Build(game.GameDir, android: false, signingKeyFile: null);
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        string port = ((IPEndPoint)taken.LocalEndpoint).Port.ToString(CultureInfo.InvariantCulture);

        var (code, _, error) = await Run(["serve-resources", "--game-dir", game.GameDir, "--port", port]);

        Assert.Equal(1, code);
        Assert.Contains("address already in use", error);
    }

    [Fact]
    public async Task Game_server_on_a_taken_port_exits_1_with_the_reason()
    {
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        string port = ((IPEndPoint)taken.LocalEndpoint).Port.ToString(CultureInfo.InvariantCulture);

        var (code, _, error) = await Run(["game-server", "--port", port]);

        Assert.Equal(1, code);
        Assert.Contains("address already in use", error, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public async Task Collect_analytics_on_a_taken_port_exits_1_with_the_reason()
    {
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        string port = ((IPEndPoint)taken.LocalEndpoint).Port.ToString(CultureInfo.InvariantCulture);

        var (code, _, error) = await Run(["collect-analytics", "--port", port, "--out", Path.Combine(Path.GetTempPath(), "unused.jsonl")]);

        Assert.Equal(1, code);
        Assert.Contains("address already in use", error, StringComparison.OrdinalIgnoreCase);
    }

    [Theory]
    [InlineData("a missing folder", "unable to open database file")]
    [InlineData("a file that is no database", "file is not a database")]
    [InlineData("a newer format", "holds scores in format version 2; this server reads version 1")]
    [InlineData("a damaged file", "is damaged (")]   // would hand out ids again that its lost pages held
    [InlineData("no server at the address", "cannot open the score database postgres://lantern:***@127.0.0.1:1/scores: ")]
    [InlineData("an address without a user", "a PostgreSQL address needs a user name")]
    [InlineData("an address with options", "a PostgreSQL address takes no ?options")]
    public async Task Game_server_on_a_database_it_cannot_open_exits_1_with_the_reason(string fault, string reason)
    {
        string folder = Directory.CreateTempSubdirectory("lantern_hop_db_").FullName;
        try
        {
            string file = Path.Combine(folder, "scores.db");
            string db = fault switch
            {
                "a missing folder" => Path.Combine(folder, "missing", "scores.db"),
                "no server at the address" => "postgres://lantern:secret@127.0.0.1:1/scores",
                "an address without a user" => "postgres://127.0.0.1/scores",
                "an address with options" => "postgres://lantern:secret@127.0.0.1/scores?sslmode=disable",
                _ => file,
            };
            if (fault == "a file that is no database")
                await File.WriteAllTextAsync(file, "player,score\nAnn,50\n");
            if (fault == "a newer format")
                await MakeNewerScoreFileAsync(file);
            if (fault == "a damaged file")
                await MakeDamagedScoreFileAsync(file);

            // Bounded: a store that opened after all would leave the server serving until Ctrl+C.
            var (code, output, error) = await Run(["game-server", "--port", "0", "--db", db]).WaitAsync(TimeSpan.FromSeconds(60));

            Assert.Equal(1, code);
            Assert.StartsWith("lantern_hop_tools: game-server: ", error);
            Assert.Contains(reason, error);
            Assert.DoesNotContain("secret", error + output);
            Assert.DoesNotContain("   at ", error);   // a reason, not a stack trace
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    private static async Task MakeNewerScoreFileAsync(string file)
    {
        await (await ScoreStore.OpenAsync(file, ScoreStore.BusyTimeout, CancellationToken.None)).DisposeAsync();
        await using var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={file};Pooling=False");
        await connection.OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = "UPDATE schema_version SET version = 2";
        await command.ExecuteNonQueryAsync();
    }

    /// <summary>A score file of many pages whose later half, the players' and scores' pages, is overwritten: its tables still open.</summary>
    private static async Task MakeDamagedScoreFileAsync(string file)
    {
        await TestDatabases.FillSqliteAsync(file, 3000);
        await using var damaged = new FileStream(file, FileMode.Open, FileAccess.Write);
        damaged.Position = damaged.Length / 2;
        damaged.Write(new byte[damaged.Length - damaged.Position]);
    }

    private static async Task<(int code, string output, string error)> Run(string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = await ToolCommands.RunAsync(args, output, error);
        return (code, output.ToString(), error.ToString());
    }
}
