using System.IO.Compression;
using System.Net.Http.Headers;

namespace Engine;

/// <summary>
/// One GET over the shared client with <see cref="TransferLimits"/> applied: the response and every
/// read of its body must come within the stall timeout, and the body is unpacked here rather than
/// by the handler, so that both its size as sent and as unpacked are capped.
/// </summary>
internal sealed class HttpGet : IDisposable
{
    private readonly TimeSpan stallTimeout = TransferLimits.StallTimeout;
    private readonly CancellationTokenSource stall = new();
    private readonly HttpResponseMessage response;
    private CappedStream? sent;
    private Stream? body;

    private HttpGet(HttpResponseMessage response) => this.response = response;

    /// <summary>The status, headers and the body's size as sent (null when unknown).</summary>
    public HttpResponseMessage Response => response;

    /// <summary>Bytes of the body received so far, as sent.</summary>
    public long BytesSent => sent?.Count ?? 0;

    /// <remarks>Blocks the calling thread until the headers are in.</remarks>
    public static HttpGet Open(Uri url, CancellationToken cancel)
    {
        var (request, watch) = Begin(url, cancel);
        try
        {
            return new HttpGet(HttpTransport.Client.Send(request, HttpCompletionOption.ResponseHeadersRead, watch.Token));
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            throw NoAnswer(url);
        }
        finally
        {
            request.Dispose();
            watch.Dispose();
        }
    }

    public static async Task<HttpGet> OpenAsync(Uri url, CancellationToken cancel)
    {
        var (request, watch) = Begin(url, cancel);
        try
        {
            return new HttpGet(await HttpTransport.Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, watch.Token));
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            throw NoAnswer(url);
        }
        finally
        {
            request.Dispose();
            watch.Dispose();
        }
    }

    /// <summary>Opens the body, unpacked as its Content-Encoding says, each side capped at <paramref name="maxBytes"/>.</summary>
    public void OpenBody(long maxBytes, CancellationToken cancel)
    {
        var raw = response.Content.ReadAsStream(cancel);
        // A blocking read does not watch a token; closing the stream ends it.
        stall.Token.Register(raw.Dispose);
        sent = new CappedStream(raw, maxBytes, "the body as sent");
        Stream decoded = sent;
        foreach (string encoding in response.Content.Headers.ContentEncoding.Reverse())
            decoded = Decoder(encoding, decoded);
        body = ReferenceEquals(decoded, sent) ? sent : new CappedStream(decoded, maxBytes, "the unpacked body");
    }

    /// <summary>Reads the next piece of the unpacked body; 0 at its end.</summary>
    public int Read(Span<byte> buffer)
    {
        Arm();
        try
        {
            return body!.Read(buffer);
        }
        catch (Exception e) when (stall.IsCancellationRequested && e is IOException or ObjectDisposedException or OperationCanceledException)
        {
            throw Stalled();
        }
        finally
        {
            Disarm();
        }
    }

    public async ValueTask<int> ReadAsync(Memory<byte> buffer)
    {
        Arm();
        try
        {
            return await body!.ReadAsync(buffer, stall.Token);
        }
        catch (Exception e) when (stall.IsCancellationRequested && e is IOException or ObjectDisposedException or OperationCanceledException)
        {
            throw Stalled();
        }
        finally
        {
            Disarm();
        }
    }

    public void Dispose()
    {
        body?.Dispose();
        response.Dispose();
        stall.Dispose();
    }

    private static (HttpRequestMessage request, CancellationTokenSource watch) Begin(Uri url, CancellationToken cancel)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, url);
        foreach (string encoding in (string[])["gzip", "deflate", "br"])
            request.Headers.AcceptEncoding.Add(new StringWithQualityHeaderValue(encoding));
        var watch = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        watch.CancelAfter(TransferLimits.StallTimeout);
        return (request, watch);
    }

    private static Stream Decoder(string encoding, Stream inner) => encoding.ToLowerInvariant() switch
    {
        "gzip" or "x-gzip" => new GZipStream(inner, CompressionMode.Decompress),
        // HTTP's "deflate" is the zlib format.
        "deflate" => new ZLibStream(inner, CompressionMode.Decompress),
        "br" => new BrotliStream(inner, CompressionMode.Decompress),
        "identity" => inner,
        _ => throw new NotSupportedException($"unsupported Content-Encoding: {encoding}"),
    };

    private static TimeoutException NoAnswer(Uri url) =>
        new($"no answer from {url.GetLeftPart(UriPartial.Authority)} within {TransferLimits.StallTimeout.TotalSeconds:0.###} s");

    private TimeoutException Stalled() => new($"the transfer stalled: no data for {stallTimeout.TotalSeconds:0.###} s");

    private void Arm() => stall.CancelAfter(stallTimeout);

    /// <summary>Only a read may stall; time spent between reads is the reader's own.</summary>
    private void Disarm()
    {
        if (!stall.IsCancellationRequested)
            stall.CancelAfter(Timeout.InfiniteTimeSpan);
    }
}
