using System.Text.Json;
using System.Text.Unicode;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Hosting;
using MinDataRate = Microsoft.AspNetCore.Server.Kestrel.Core.MinDataRate;

namespace Tools;

/// <summary>
/// Takes the game's analytics posts, bodies of JSON lines, on any path, and appends their lines to a file. A body
/// whose every line is a JSON object is appended whole and answered 204; any other body is answered 400 and
/// nothing of it is kept, so the client drops it instead of posting it again.
/// </summary>
public sealed class AnalyticsCollector : IAsyncDisposable
{
    /// <summary>Most bytes of one post; the game's client posts at most 1 MiB.</summary>
    public const int MaxBodyBytes = 4 << 20;

    /// <summary>
    /// Connections at once; one more is closed as soon as it is accepted. Far more than trickling clients can hold
    /// within the headers timeout from a few machines, and half the usual limit of 1024 open files per process.
    /// </summary>
    public const int MaxConnections = 500;

    private readonly WebApplication app;
    private readonly SemaphoreSlim appending = new(1, 1);
    private readonly TextWriter output;
    private long received;

    private AnalyticsCollector(WebApplication app, string outFile, TextWriter output)
    {
        this.app = app;
        OutFile = outFile;
        this.output = TextWriter.Synchronized(output);
    }

    public string OutFile { get; }

    /// <summary>Scheme, host and bound port, such as http://127.0.0.1:8790.</summary>
    public Uri BaseAddress { get; private set; } = null!;

    /// <summary>Events appended since the start.</summary>
    public long Received => Interlocked.Read(ref received);

    /// <summary>Starts listening on the host, an IP address or "localhost"; port 0 picks a free port, which <see cref="BaseAddress"/> tells.</summary>
    /// <exception cref="IOException">The address cannot be bound, or the file's folder cannot be made.</exception>
    public static Task<AnalyticsCollector> StartAsync(string outFile, TextWriter output, string host = "127.0.0.1", int port = 0) =>
        StartAsync(outFile, output, new AnalyticsCollectorLimits(), host, port);

    /// <summary>Starts listening, cutting off clients that send too slowly by <paramref name="limits"/>.</summary>
    /// <inheritdoc cref="StartAsync(string, TextWriter, string, int)"/>
    internal static async Task<AnalyticsCollector> StartAsync(string outFile, TextWriter output, AnalyticsCollectorLimits limits, string host = "127.0.0.1", int port = 0)
    {
        var builder = LocalWebHost.CreateBuilder(host, port);
        string path = Path.GetFullPath(outFile);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);

        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.Limits.MaxRequestBodySize = MaxBodyBytes;
            kestrel.Limits.MaxConcurrentConnections = MaxConnections;
            kestrel.Limits.RequestHeadersTimeout = limits.HeadersTimeout;
            kestrel.Limits.KeepAliveTimeout = limits.KeepAliveTimeout;
            kestrel.Limits.MinRequestBodyDataRate = new MinDataRate(limits.MinBodyBytesPerSecond, limits.BodyGracePeriod);
        });
        var app = builder.Build();
        var collector = new AnalyticsCollector(app, path, output);
        app.Run(collector.HandleAsync);
        try
        {
            await app.StartAsync();
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
        collector.BaseAddress = new Uri(app.Urls.First());
        return collector;
    }

    /// <summary>Completes when the process is asked to stop (Ctrl+C, SIGTERM).</summary>
    public Task WaitForShutdownAsync() => app.WaitForShutdownAsync();

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
        appending.Dispose();
    }

    private async Task HandleAsync(HttpContext context)
    {
        if (!HttpMethods.IsPost(context.Request.Method))
        {
            context.Response.Headers.Allow = "POST";
            await Answer(context, StatusCodes.Status405MethodNotAllowed, "only POST is taken");
            return;
        }
        byte[] body;
        try
        {
            using var buffer = new MemoryStream();
            await context.Request.Body.CopyToAsync(buffer, context.RequestAborted);
            body = buffer.ToArray();
        }
        catch (BadHttpRequestException e)
        {
            output.WriteLine($"collect-analytics: refused a post from {context.Connection.RemoteIpAddress}: {e.Message}");
            await Answer(context, e.StatusCode, e.Message);
            return;
        }
        var lines = Lines(body, out string? fault);
        if (fault is not null)
        {
            output.WriteLine($"collect-analytics: refused a post from {context.Connection.RemoteIpAddress}: {fault}");
            await Answer(context, StatusCodes.Status400BadRequest, fault);
            return;
        }
        try
        {
            await Append(lines);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not the client's fault: it keeps the events and posts them again.
            output.WriteLine($"collect-analytics: cannot append to {OutFile}: {e.Message}");
            await Answer(context, StatusCodes.Status500InternalServerError, "the events could not be stored");
            return;
        }
        long total = Interlocked.Add(ref received, lines.Count);
        output.WriteLine($"collect-analytics: {lines.Count} events from {context.Connection.RemoteIpAddress} ({total} in {OutFile})");
        context.Response.StatusCode = StatusCodes.Status204NoContent;
    }

    /// <summary>The body's non-empty lines, each one a JSON object; on the first that is not, none and the fault.</summary>
    private static List<ReadOnlyMemory<byte>> Lines(byte[] body, out string? fault)
    {
        fault = null;
        var lines = new List<ReadOnlyMemory<byte>>();
        int number = 0;
        for (int start = 0; start < body.Length;)
        {
            int end = Array.IndexOf(body, (byte)'\n', start);
            if (end < 0)
                end = body.Length;
            var line = body.AsMemory(start, end - start);
            number++;
            start = end + 1;
            if (line.Span.Trim("\r \t"u8).IsEmpty)
                continue;
            // The JSON reader does not check the bytes inside strings.
            if (!Utf8.IsValid(line.Span))
            {
                fault = $"line {number} is not UTF-8 text";
                return [];
            }
            if (!IsJsonObject(line))
            {
                fault = $"line {number} is not a JSON object";
                return [];
            }
            lines.Add(line);
        }
        if (lines.Count == 0)
            fault = "the body holds no events";
        return lines;
    }

    private static bool IsJsonObject(ReadOnlyMemory<byte> line)
    {
        try
        {
            using var document = JsonDocument.Parse(line);
            return document.RootElement.ValueKind == JsonValueKind.Object;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private async Task Append(List<ReadOnlyMemory<byte>> lines)
    {
        await appending.WaitAsync();
        try
        {
            await using var file = new FileStream(OutFile, FileMode.Append, FileAccess.Write, FileShare.Read);
            foreach (var line in lines)
            {
                await file.WriteAsync(line.TrimEnd("\r"u8));
                file.WriteByte((byte)'\n');
            }
        }
        finally
        {
            appending.Release();
        }
    }

    private static Task Answer(HttpContext context, int status, string message)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = "text/plain; charset=utf-8";
        return context.Response.WriteAsync(message + "\n");
    }
}
