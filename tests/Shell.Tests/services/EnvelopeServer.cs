using System.Collections.Concurrent;
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;

namespace Shell.Tests;

/// <summary>
/// A crash-report server on 127.0.0.1: takes the envelopes the SDK posts and hands out the events in them, in
/// the order they arrived.
/// </summary>
internal sealed class EnvelopeServer : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    private readonly HttpListener listener = new();
    private readonly BlockingCollection<JsonElement> events = [];
    private readonly Task serving;

    public EnvelopeServer()
    {
        int port = FreePort();
        listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        listener.Start();
        Dsn = $"http://publickey@127.0.0.1:{port}/1";
        serving = Task.Run(Serve);
    }

    public string Dsn { get; }

    /// <summary>The request paths seen, to check where the SDK posted.</summary>
    public ConcurrentQueue<string> Paths { get; } = new();

    /// <summary>The next event to arrive; fails the test when none comes in time.</summary>
    public JsonElement NextEvent()
    {
        if (!events.TryTake(out var report, Patience))
            Assert.Fail($"no crash report reached the server within {Patience.TotalSeconds} s");
        return report;
    }

    public void Dispose()
    {
        listener.Close();
        serving.Wait(Patience);
        events.Dispose();
    }

    private async Task Serve()
    {
        while (listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            Paths.Enqueue(context.Request.Url!.AbsolutePath);
            foreach (var report in EventsOf(await ReadBody(context.Request)))
                events.Add(report);
            context.Response.StatusCode = 200;
            context.Response.Close();
        }
    }

    private static async Task<byte[]> ReadBody(HttpListenerRequest request)
    {
        Stream body = request.InputStream;
        if (request.Headers["Content-Encoding"] == "gzip")
            body = new GZipStream(body, CompressionMode.Decompress);
        using var bytes = new MemoryStream();
        await body.CopyToAsync(bytes);
        return bytes.ToArray();
    }

    /// <summary>The payloads of the "event" items: a header line, then per item a header line and its payload.</summary>
    private static IEnumerable<JsonElement> EventsOf(byte[] envelope)
    {
        int at = LineEnd(envelope, 0) + 1;
        while (at < envelope.Length)
        {
            int headerEnd = LineEnd(envelope, at);
            using var header = JsonDocument.Parse(envelope.AsMemory(at, headerEnd - at));
            at = headerEnd + 1;
            int length = header.RootElement.TryGetProperty("length", out var given) ? given.GetInt32() : LineEnd(envelope, at) - at;
            if (header.RootElement.GetProperty("type").GetString() == "event")
                yield return JsonDocument.Parse(Encoding.UTF8.GetString(envelope, at, length)).RootElement.Clone();
            at += length + 1;
        }
    }

    private static int LineEnd(byte[] bytes, int from)
    {
        int end = Array.IndexOf(bytes, (byte)'\n', from);
        return end < 0 ? bytes.Length : end;
    }

    private static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }
}
