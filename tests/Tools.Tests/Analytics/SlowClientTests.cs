/*
 * Drives a real collector over loopback with raw sockets, so that a request can be left unfinished
 * at a chosen byte. A test opens sockets through ConnectAsync, feeds one partial or complete
 * request and times the close with a Stopwatch. TrickleUntilClosedAsync does the sending and leans
 * on ReadUntilClosedAsync to notice the close. The fields are set up anew per test, as xUnit makes
 * one instance of the class for each test.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tools.Tests;

/// <summary>Clients of the analytics collector that trickle their requests are cut off, and the game's posts are served meanwhile.</summary>
public sealed class SlowClientTests : IAsyncLifetime
{
    /// <summary>
    /// All three are two seconds, short enough to wait for, and together with the slack they put
    /// the latest accepted close at four seconds.
    /// </summary>
    private static readonly AnalyticsCollectorLimits limits = new()
    {
        HeadersTimeout = TimeSpan.FromSeconds(2),
        KeepAliveTimeout = TimeSpan.FromSeconds(2),
        BodyGracePeriod = TimeSpan.FromSeconds(2),
    };
    // The server checks its timeouts once a second.
    private static readonly TimeSpan slack = TimeSpan.FromSeconds(2);
    // Only so a collector that never cuts a client off fails the test instead of hanging it.
    private static readonly TimeSpan guard = TimeSpan.FromSeconds(20);

    private readonly string folder = Directory.CreateTempSubdirectory("lantern_hop_collector_").FullName;
    private readonly HttpClient client = new() { Timeout = TimeSpan.FromSeconds(5) };
    private readonly List<Socket> sockets = [];   // closed before the collector, which waits for its connections to end
    private AnalyticsCollector collector = null!;

    private string OutFile => Path.Combine(folder, "collected.jsonl");

    public async Task InitializeAsync() => collector = await AnalyticsCollector.StartAsync(OutFile, TextWriter.Null, limits);

    /// <summary>
    /// The folder goes last, because the collector writes its output file there and has to be
    /// finished with it first.
    /// </summary>
    public async Task DisposeAsync()
    {
        foreach (var socket in sockets)
            socket.Dispose();
        await collector.DisposeAsync();
        client.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public async Task A_hundred_clients_trickling_their_headers_are_cut_off_while_a_post_is_served()
    {
        // The sockets are connected before the clock starts, so the time a hundred connects take
        // is not charged to the header timeout.
        var tricklers = await Task.WhenAll(Enumerable.Range(0, 100).Select(_ => ConnectAsync()));
        using var stop = new CancellationTokenSource(guard);
        var clock = Stopwatch.StartNew();
        // There is no blank line at the end, so the header block stays open and each further "a"
        // just lengthens the X-Slow value.
        byte[] start = "POST /events HTTP/1.1\r\nHost: collector\r\nX-Slow: "u8.ToArray();
        // ToArray starts the hundred tricklers here. A bare Select would be lazy and start them in
        // WhenAll below, after the post had already been answered.
        var cut = tricklers.Select(socket => TrickleUntilClosedAsync(socket, start, "a"u8.ToArray(), TimeSpan.FromSeconds(1), clock, stop.Token)).ToArray();

        var response = await client.PostAsync(new Uri(collector.BaseAddress, "events"), new StringContent("{\"event\":\"a\"}\n", Encoding.UTF8));
        var posted = clock.Elapsed;
        var cutAfter = await Task.WhenAll(cut);

        Assert.Equal(HttpStatusCode.NoContent, response.StatusCode);
        Assert.True(posted < limits.HeadersTimeout, $"the post took {posted}");   // served beside them, not after them
        Assert.All(cutAfter, after => Assert.InRange(after, TimeSpan.Zero, limits.HeadersTimeout + slack));
    }

    [Fact]
    public async Task A_client_sending_its_body_too_slowly_is_cut_off_after_the_grace_period()
    {
        var socket = await ConnectAsync();
        using var stop = new CancellationTokenSource(guard);
        var clock = Stopwatch.StartNew();
        // At 1000 bytes a second this length would take 1000 seconds, so the body cannot be
        // complete before the 20 second guard ends the test.
        byte[] head = "POST /events HTTP/1.1\r\nHost: collector\r\nContent-Length: 1000000\r\n\r\n"u8.ToArray();

        // 1000 bytes a second: above the server's own least rate, below the collector's.
        var cutAfter = await TrickleUntilClosedAsync(socket, head, new byte[100], TimeSpan.FromMilliseconds(100), clock, stop.Token);

        // Between 2 and 4 seconds: the lower bound fails a collector that cuts the client off
        // before its grace period is over.
        Assert.InRange(cutAfter, limits.BodyGracePeriod, limits.BodyGracePeriod + slack);
        // The part of the body that did arrive must not leave an output file behind.
        Assert.False(File.Exists(OutFile));
    }

    [Fact]
    public async Task A_client_that_starts_no_next_request_is_closed_after_the_keep_alive_timeout()
    {
        var socket = await ConnectAsync();
        using var stop = new CancellationTokenSource(guard);
        // The 14 bytes are the 13 characters of the JSON object and its newline, so the request is
        // complete and the connection is idle afterwards.
        byte[] post = "POST /events HTTP/1.1\r\nHost: collector\r\nContent-Length: 14\r\n\r\n{\"event\":\"a\"}\n"u8.ToArray();
        await socket.SendAsync(post, stop.Token);
        byte[] answer = new byte[12];
        // A receive may return fewer bytes than asked for, so this collects until the 12
        // characters of "HTTP/1.1 204" are there. The rest of the answer is drained by
        // ReadUntilClosedAsync.
        for (int got = 0; got < answer.Length;)
            got += await socket.ReceiveAsync(answer.AsMemory(got), stop.Token);
        var clock = Stopwatch.StartNew();

        await ReadUntilClosedAsync(socket, stop.Token);

        Assert.Equal("HTTP/1.1 204", Encoding.ASCII.GetString(answer));
        // From 1 to 4 seconds. The lower bound is half the timeout because this clock starts after
        // the answer has arrived, which may be later than the server's own count.
        Assert.InRange(clock.Elapsed, limits.KeepAliveTimeout / 2, limits.KeepAliveTimeout + slack);
    }

    private async Task<Socket> ConnectAsync()
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        // Added before the connect is awaited, so a socket whose connect fails is disposed too. A
        // hundred calls started from one Select run this part one after another, so the list needs
        // no lock.
        sockets.Add(socket);
        await socket.ConnectAsync(collector.BaseAddress.Host, collector.BaseAddress.Port);
        return socket;
    }

    /// <summary>Sends <paramref name="start"/>, then <paramref name="chunk"/> every <paramref name="interval"/> until the collector closes the connection; when it did.</summary>
    private static async Task<TimeSpan> TrickleUntilClosedAsync(Socket socket, byte[] start, byte[] chunk, TimeSpan interval, Stopwatch clock, CancellationToken stop)
    {
        await socket.SendAsync(start, stop);
        // Reading runs beside the sending, so a close is noticed during a pause and not just at
        // the next send.
        var closed = ReadUntilClosedAsync(socket, stop);
        while (await Task.WhenAny(closed, Task.Delay(interval, stop)) != closed)
        {
            try
            {
                await socket.SendAsync(chunk, stop);
            }
            catch (SocketException)
            {
                break;   // closed while sending
            }
        }
        // Also reached after a failed send, to let the reader finish. If the guard fired, this or
        // the send throws the cancellation, and the test fails rather than reporting a time.
        await closed;
        return clock.Elapsed;
    }

    /// <summary>
    /// Zero bytes mean an orderly close and a SocketException a reset; both return normally.
    /// Cancellation is not caught, so a connection that stays open is not mistaken for a closed
    /// one.
    /// </summary>
    private static async Task ReadUntilClosedAsync(Socket socket, CancellationToken stop)
    {
        byte[] buffer = new byte[1024];
        try
        {
            while (await socket.ReceiveAsync(buffer, stop) > 0)
            {
            }
        }
        catch (SocketException)
        {
            // A reset is a close too.
        }
    }
}
