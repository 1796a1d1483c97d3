using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tools.Tests;

public sealed class ResourceServerTests : IAsyncLifetime
{
    private readonly TempGameFolder game = new();
    private readonly HttpClient client = new();
    private ResourceServer server = null!;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Path.Combine(game.TreeDir, "lua", "net"));
        File.WriteAllText(game.TreeFile("files.txt"), "lua/StartUp.lua|0123\n");
        File.WriteAllText(game.TreeFile("lua/StartUp.lua"), "StartUp = {}\n");
        File.WriteAllText(game.TreeFile("lua/net/Network.lua"), "Network = {}\n");
        File.WriteAllBytes(game.TreeFile("StreamingAssets"), [0, 1, 2, 255]);
        // Right beside the tree, where a request that climbs out of it would land.
        File.WriteAllText(Path.Combine(game.TreeDir, "..", "secret.txt"), "secret");
        File.CreateSymbolicLink(game.TreeFile("outside.txt"), Path.Combine(game.TreeDir, "..", "secret.txt"));
        Directory.CreateSymbolicLink(game.TreeFile("up"), "..");
        File.CreateSymbolicLink(game.TreeFile("lua/Alias.lua"), "StartUp.lua");
        File.WriteAllText(game.TreeFile(".hidden"), "secret");
        File.WriteAllText(game.TreeFile("lua/.StartUp.lua.swp"), "secret");
        Directory.CreateDirectory(game.TreeFile(".git"));
        File.WriteAllText(game.TreeFile(".git/config"), "secret");
        server = await ResourceServer.StartAsync(game.TreeDir);
    }

    public async Task DisposeAsync()
    {
        await server.DisposeAsync();
        client.Dispose();
        game.Dispose();
    }

    [Fact]
    public void Binds_the_loopback_address_on_a_chosen_free_port()
    {
        Assert.Equal("127.0.0.1", server.BaseAddress.Host);
        Assert.NotEqual(0, server.BaseAddress.Port);
    }

    [Theory]
    [InlineData("/WindowsStreamingAssets/")]
    [InlineData("/LinuxStreamingAssets/")]
    [InlineData("/AndroidStreamingAssets/")]
    [InlineData("/IOSStreamingAssets/")]
    public async Task Each_platform_folder_serves_the_tree_whatever_the_query(string folder)
    {
        var list = await client.GetAsync(new Uri(server.BaseAddress, folder + "files.txt?v=20241225093000"));
        var script = await client.GetAsync(new Uri(server.BaseAddress, folder + "lua/net/Network.lua"));
        var bare = await client.GetAsync(new Uri(server.BaseAddress, folder + "StreamingAssets?x=1&v=2"));

        Assert.Equal(HttpStatusCode.OK, list.StatusCode);
        Assert.Equal("text/plain; charset=utf-8", list.Content.Headers.ContentType?.ToString());
        Assert.Equal("lua/StartUp.lua|0123\n", await list.Content.ReadAsStringAsync());
        Assert.Equal(HttpStatusCode.OK, script.StatusCode);
        Assert.Equal("Network = {}\n", await script.Content.ReadAsStringAsync());
        Assert.Equal(HttpStatusCode.OK, bare.StatusCode);
        Assert.Equal("application/octet-stream", bare.Content.Headers.ContentType?.ToString());
        Assert.Equal([0, 1, 2, 255], await bare.Content.ReadAsByteArrayAsync());
    }

    [Theory]
    [InlineData("/WindowsStreamingAssets/missing.lua")]
    [InlineData("/WindowsStreamingAssets/lua/StartUp.lua/")]
    [InlineData("/files.txt")]
    [InlineData("/WebGLStreamingAssets/files.txt")]
    [InlineData("/WindowsStreamingAssets/")]               // no listing of the root
    [InlineData("/WindowsStreamingAssets")]
    [InlineData("/LinuxStreamingAssets/lua/")]             // nor of a folder
    [InlineData("/LinuxStreamingAssets/lua")]
    [InlineData("/WindowsStreamingAssets/../secret.txt")]
    [InlineData("/WindowsStreamingAssets/lua/../../secret.txt")]
    [InlineData("/WindowsStreamingAssets/%2e%2e/secret.txt")]
    [InlineData("/WindowsStreamingAssets/%2E%2E%2Fsecret.txt")]
    [InlineData("/WindowsStreamingAssets/..%2fsecret.txt")]
    [InlineData("/WindowsStreamingAssets/..\\secret.txt")]
    [InlineData("/WindowsStreamingAssets/lua\\..\\..\\secret.txt")]
    [InlineData("/WindowsStreamingAssets/..%5csecret.txt")]
    [InlineData("/WindowsStreamingAssets/outside.txt")]   // a link to a file outside the tree
    [InlineData("/WindowsStreamingAssets/up/secret.txt")]  // through a link to the folder above it
    [InlineData("/WindowsStreamingAssets/.hidden")]
    [InlineData("/WindowsStreamingAssets/lua/.StartUp.lua.swp")]
    [InlineData("/WindowsStreamingAssets/.git/config")]
    public async Task Anything_but_a_file_of_the_tree_is_not_found(string rawPath)
    {
        var (status, body) = await RawGet(rawPath);

        Assert.Equal(404, status);
        Assert.DoesNotContain("secret", body);
    }

    [Fact]
    public async Task Dot_segments_that_stay_inside_the_tree_still_serve_it()
    {
        var (status, body) = await RawGet("/WindowsStreamingAssets/lua/net/../StartUp.lua");

        Assert.Equal(200, status);
        Assert.EndsWith("StartUp = {}\n", body);
    }

    [Fact]
    public async Task A_link_to_a_file_inside_the_tree_serves_that_file()
    {
        var (status, body) = await RawGet("/AndroidStreamingAssets/lua/Alias.lua");

        Assert.Equal(200, status);
        Assert.EndsWith("StartUp = {}\n", body);
    }

    /// <summary>Sends the request path byte for byte, so no client tidies the dots away first.</summary>
    private async Task<(int status, string response)> RawGet(string rawPath)
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(server.BaseAddress.Host, server.BaseAddress.Port);
        using var stream = tcp.GetStream();
        string request = $"GET {rawPath} HTTP/1.1\r\nHost: {server.BaseAddress.Authority}\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(request));
        string response = await new StreamReader(stream, Encoding.UTF8).ReadToEndAsync();
        return (int.Parse(response.Split(' ')[1]), response);
    }
}
