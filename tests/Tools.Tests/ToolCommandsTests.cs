using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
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
    [InlineData("make-signing-key")]
    [InlineData("make-signing-key --out")]
    public async Task Bad_usage_prints_the_usage_and_exits_2(string commandLine)
    {
        var (code, _, error) = await Run(commandLine.Split(' ', StringSplitOptions.RemoveEmptyEntries));

        Assert.Equal(2, code);
        Assert.Contains("usage: lantern_hop_tools", error);
    }

    [Fact]
    public async Task Signature_from_a_made_key_verifies_with_the_printed_public_key_until_the_list_changes()
    {
        using var game = TempGameFolder.WithSampleSources();
        string keyFile = Path.Combine(game.Root, "lantern_hop.signing-key.pem");

        var (made, publicKeyPem, _) = await Run(["make-signing-key", "--out", keyFile]);
        var (built, summary, _) = await Run(["build-resources", "--game-dir", game.GameDir, "--sign", keyFile]);

        Assert.Equal(0, made);
        Assert.Equal(0, built);
        Assert.Contains("files.txt.sig", summary);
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

        var (code, output, error) = await Run(["make-signing-key", "--out", keyFile]);

        Assert.Equal(1, code);
        Assert.Empty(output);
        Assert.Contains("exists already", error);
        Assert.Equal("an earlier key", File.ReadAllText(keyFile));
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
        Assert.Contains("skipped 4 source files no bundle takes (no asset kind, or outside a folder): art/hero.png.meta, lua/notes.txt, lua/old.luac, readme.txt", output);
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

    private static async Task<(int code, string output, string error)> Run(string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = await ToolCommands.RunAsync(args, output, error);
        return (code, output.ToString(), error.ToString());
    }
}
