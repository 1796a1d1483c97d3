using System.IO.Compression;
using System.Text;

namespace Engine;

/// <summary>
/// A GET of an http://, https://, file:// or jar:file://&lt;archive&gt;!/&lt;entry&gt; URL, started at once; a routine can yield it.
/// Bounded by <see cref="TransferLimits"/>. The transfer runs off the main thread; the result lands and <see cref="AsyncOperation.isDone"/> turns true at the start of a later frame.
/// </summary>
public sealed class WebRequest : AsyncOperation
{
    private const int ChunkSize = 81920;

    private readonly EngineLoop loop;
    private float pendingProgress;   // written by the transfer, applied on the main thread
    private int progressPosted;
    private string? m_text;

    private readonly long maxBytes;

    private WebRequest(string url, long maxBytes, EngineLoop loop)
    {
        this.url = url;
        this.maxBytes = maxBytes;
        this.loop = loop;
    }

    public string url { get; }

    /// <summary>Null on success; otherwise what went wrong ("HTTP 404 Not Found", "file not found: /x/y").</summary>
    public string? error { get; private set; }

    public bool isError => error is not null;

    /// <summary>The HTTP status; 200 for a file read that succeeded; 0 when there was none.</summary>
    public long responseCode { get; private set; }

    /// <summary>The whole body; empty on failure.</summary>
    public byte[] bytes { get; private set; } = [];

    /// <summary>The body as UTF-8, a byte order mark skipped.</summary>
    public string text => m_text ??= Decode(bytes);

    /// <summary>
    /// Starts the request. Main thread. <paramref name="maxBytes"/> caps the body as sent and as unpacked;
    /// <see cref="TransferLimits.MaxRequestBytes"/> when null.
    /// </summary>
    public static WebRequest Get(string url, long? maxBytes = null)
    {
        var request = new WebRequest(url, maxBytes ?? TransferLimits.MaxRequestBytes, EngineLoop.Current);
        Task.Run(request.Fetch);
        return request;
    }

    /// <remarks>Thread pool.</remarks>
    private async Task Fetch()
    {
        Outcome outcome;
        try
        {
            outcome = await Read();
        }
        catch (Exception e)
        {
            outcome = Outcome.Failed(e.Message);
        }
        loop.Post(() => Finish(outcome));
    }

    private Task<Outcome> Read()
    {
        if (url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || url.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
            return ReadHttp();
        if (url.StartsWith("file:", StringComparison.OrdinalIgnoreCase))
            return Task.FromResult(ReadFile(LocalUrl.ToFilePath(url["file:".Length..])));
        if (url.StartsWith("jar:file:", StringComparison.OrdinalIgnoreCase))
            return Task.FromResult(ReadJarEntry(url["jar:file:".Length..]));
        int colon = url.IndexOf(':');
        return Task.FromResult(Outcome.Failed(colon > 0 ? $"unsupported URL scheme: {url[..colon]}" : $"unsupported URL: {url}"));
    }

    private async Task<Outcome> ReadHttp()
    {
        using var get = await HttpGet.OpenAsync(new Uri(url), CancellationToken.None);
        var response = get.Response;
        long code = (long)response.StatusCode;
        if (!response.IsSuccessStatusCode)
            return new Outcome(code, [], HttpTransport.StatusText(response));
        long? total = response.Content.Headers.ContentLength;
        get.OpenBody(maxBytes, CancellationToken.None);
        using var buffer = total is > 0 && total <= maxBytes ? new MemoryStream((int)total.Value) : new MemoryStream();
        var chunk = new byte[ChunkSize];
        int read;
        while ((read = await get.ReadAsync(chunk)) > 0)
        {
            buffer.Write(chunk, 0, read);
            if (total is > 0)
                ReportProgress((float)Math.Min(1.0, (double)get.BytesSent / total.Value));
        }
        return new Outcome(code, buffer.ToArray(), null);
    }

    private Outcome ReadFile(string path)
    {
        if (!File.Exists(path))
            return Outcome.Failed($"file not found: {path}");
        if (new FileInfo(path).Length > maxBytes)
            return Outcome.Failed($"{path} is larger than the limit of {maxBytes} bytes");
        return new Outcome(200, File.ReadAllBytes(path), null);
    }

    /// <param name="location">"//&lt;archive&gt;!/&lt;entry&gt;", the text after "jar:file:".</param>
    private Outcome ReadJarEntry(string location)
    {
        int bang = location.IndexOf("!/", StringComparison.Ordinal);
        if (bang < 0)
            return Outcome.Failed($"no \"!/\" between archive and entry in jar URL: jar:file:{location}");
        string archivePath = LocalUrl.ToFilePath(location[..bang]);
        string entryName = LocalUrl.ToEntryName(location[(bang + 2)..]);
        if (!File.Exists(archivePath))
            return Outcome.Failed($"archive not found: {archivePath}");
        using var archive = ZipFile.OpenRead(archivePath);
        var entry = archive.GetEntry(entryName) ?? archive.Entries.FirstOrDefault(e => LocalUrl.NormaliseEntry(e.FullName) == entryName);
        if (entry is null)
            return Outcome.Failed($"no entry {entryName} in {archivePath}");
        if (entry.Length > maxBytes)
            return Outcome.Failed($"{entryName} in {archivePath} is larger than the limit of {maxBytes} bytes");
        // The declared size may lie; the cap holds whatever the entry unpacks to.
        using var stream = new CappedStream(entry.Open(), maxBytes, $"{entryName} in {archivePath}");
        using var buffer = new MemoryStream((int)Math.Min(entry.Length, int.MaxValue));
        stream.CopyTo(buffer);
        return new Outcome(200, buffer.ToArray(), null);
    }

    /// <remarks>Any thread. At most one progress update waits in the loop's queue; it applies the latest value.</remarks>
    private void ReportProgress(float value)
    {
        Volatile.Write(ref pendingProgress, value);
        if (Interlocked.Exchange(ref progressPosted, 1) == 0)
            loop.Post(ApplyProgress);
    }

    private void ApplyProgress()
    {
        Volatile.Write(ref progressPosted, 0);
        if (!isDone)
            SetProgress(Volatile.Read(ref pendingProgress));
    }

    private void Finish(Outcome outcome)
    {
        responseCode = outcome.Code;
        bytes = outcome.Body;
        error = outcome.Error;
        m_text = null;
        SetDone();
    }

    private static string Decode(byte[] body)
    {
        ReadOnlySpan<byte> span = body;
        var bom = Encoding.UTF8.Preamble;
        return Encoding.UTF8.GetString(span.StartsWith(bom) ? span[bom.Length..] : span);
    }

    private sealed record Outcome(long Code, byte[] Body, string? Error)
    {
        public static Outcome Failed(string error) => new(0, [], error);
    }
}
