/*
 * Runs a real AnalyticsCollector on its own address and posts to it over HTTP, then compares the
 * status code, the reply text, the collected file and the log. xUnit makes a new instance per test
 * case, so each case has its own folder, file and count. InitializeAsync starts the collector
 * before the test body, and DisposeAsync stops it afterwards. The refusal cases also check that no
 * file appeared, which shows a body is checked before anything of it is written.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Tools.Tests;

public sealed class AnalyticsCollectorTests : IAsyncLifetime
{
    private readonly string folder = Directory.CreateTempSubdirectory("lantern_hop_collector_").FullName;
    private readonly HttpClient client = new();
    private readonly StringWriter output = new();
    private AnalyticsCollector collector = null!;

    /// <summary>
    /// The events folder is not made here, so the collector has to create it for the first accepted
    /// post to succeed.
    /// </summary>
    private string OutFile => Path.Combine(folder, "events", "collected.jsonl");

    public async Task InitializeAsync() => collector = await AnalyticsCollector.StartAsync(OutFile, output);

    /// <summary>
    /// The collector stops before its folder is deleted, so nothing is still writing there when the
    /// delete runs.
    /// </summary>
    public async Task DisposeAsync()
    {
        await collector.DisposeAsync();
        client.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public async Task Posted_lines_are_appended_to_the_file_and_counted()
    {
        Assert.Equal("127.0.0.1", collector.BaseAddress.Host);

        var first = await Post("{\"event\":\"a\",\"params\":{\"StringValue\":\"关卡\"}}\n{\"event\":\"b\"}\n");
        // One event: the CR goes with the line end and the blank line is skipped, so the file
        // gains exactly one line ending in a bare LF.
        var second = await Post("{\"event\":\"c\"}\r\n\n");

        Assert.Equal(HttpStatusCode.NoContent, first.StatusCode);
        Assert.Equal(HttpStatusCode.NoContent, second.StatusCode);
        Assert.Equal("{\"event\":\"a\",\"params\":{\"StringValue\":\"关卡\"}}\n{\"event\":\"b\"}\n{\"event\":\"c\"}\n", File.ReadAllText(OutFile));
        Assert.Equal(3, collector.Received);
        // The first number counts this post, the one in brackets the running total: 2 then 1 give
        // totals of 2 and 3.
        Assert.Contains($"collect-analytics: 2 events from 127.0.0.1 (2 in {OutFile})", output.ToString());
        Assert.Contains($"collect-analytics: 1 events from 127.0.0.1 (3 in {OutFile})", output.ToString());
    }

    /// <summary>
    /// Line numbers in the faults start at 1. A second value after a complete object spoils the
    /// line, and a line of only spaces counts as blank, so "\n \n" holds no events.
    /// </summary>
    [Theory]
    [InlineData("not json\n", "line 1 is not a JSON object")]
    [InlineData("{\"event\":\"a\"}\n[1]\n", "line 2 is not a JSON object")]   // nothing of the body is kept
    [InlineData("{\"event\":\"a\"} {}\n", "line 1 is not a JSON object")]
    [InlineData("{\"event\":\"a\"\n", "line 1 is not a JSON object")]
    [InlineData("\"text\"", "line 1 is not a JSON object")]
    [InlineData("", "the body holds no events")]
    [InlineData("\n \n", "the body holds no events")]
    public async Task A_body_that_is_not_json_lines_of_objects_is_refused_with_400_and_kept_nowhere(string body, string fault)
    {
        var response = await Post(body);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Equal(fault + "\n", await response.Content.ReadAsStringAsync());
        Assert.False(File.Exists(OutFile));
        Assert.Equal(0, collector.Received);
    }

    [Fact]
    public async Task Text_that_is_not_utf8_is_refused()
    {
        // The byte 0xff never occurs in UTF-8. The rest has the shape of an object with one key,
        // so the encoding is the only thing to refuse.
        var content = new ByteArrayContent([(byte)'{', (byte)'"', 0xff, (byte)'"', (byte)':', (byte)'1', (byte)'}']);

        var response = await client.PostAsync(collector.BaseAddress, content);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Equal("line 1 is not UTF-8 text\n", await response.Content.ReadAsStringAsync());
        Assert.False(File.Exists(OutFile));
    }

    [Fact]
    public async Task Only_posts_are_taken_and_a_body_beyond_the_bound_is_refused_with_413()
    {
        var get = await client.GetAsync(collector.BaseAddress);
        // The wrapping adds 13 ASCII characters to MaxBodyBytes, so the body is 13 bytes over the
        // bound while still being a valid event line.
        string line = "{\"event\":\"" + new string('x', AnalyticsCollector.MaxBodyBytes) + "\"}\n";
        // Asked first, so the refusal comes before the body and the connection is not cut while it is sent.
        using var request = new HttpRequestMessage(HttpMethod.Post, collector.BaseAddress) { Content = new StringContent(line) };
        request.Headers.ExpectContinue = true;
        var huge = await client.SendAsync(request);

        Assert.Equal(HttpStatusCode.MethodNotAllowed, get.StatusCode);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, huge.StatusCode);
        Assert.False(File.Exists(OutFile));
    }

    private Task<HttpResponseMessage> Post(string body)
    {
        var content = new StringContent(body, Encoding.UTF8);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/x-ndjson");
        return client.PostAsync(new Uri(collector.BaseAddress, "events"), content);
    }
}
