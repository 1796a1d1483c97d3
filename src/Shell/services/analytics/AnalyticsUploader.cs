using System.Net;
using System.Net.Http.Headers;

namespace Shell;

/// <summary>What the endpoint made of one batch.</summary>
internal enum UploadResult
{
    /// <summary>Taken (2xx).</summary>
    Accepted,
    /// <summary>Refused for what it holds (400, 413, 415, 422): posting it again would be refused again.</summary>
    Refused,
    /// <summary>Anything else, a lost connection or a timeout included: worth posting again later.</summary>
    Failed,
}

/// <summary>Posts batches of JSON lines to the analytics endpoint.</summary>
/// <remarks>Worker thread only.</remarks>
internal sealed class AnalyticsUploader : IDisposable
{
    private const int AskFirstBytes = 64 * 1024;

    private static readonly MediaTypeHeaderValue NdJson = new("application/x-ndjson");

    private readonly Uri endpoint;
    private readonly HttpClient http;

    public AnalyticsUploader(Uri endpoint, TimeSpan timeout)
    {
        this.endpoint = endpoint;
        // A redirected post would turn into a get and lose its body; a redirect counts as a failure instead.
        http = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false }) { Timeout = timeout };
    }

    /// <summary>What the last failed or refused post got: a status code or the error's message, never the address.</summary>
    public string LastOutcome { get; private set; } = "";

    /// <exception cref="OperationCanceledException"><paramref name="stop"/> was cancelled.</exception>
    public UploadResult Post(byte[] lines, CancellationToken stop)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, endpoint) { Content = new ByteArrayContent(lines) };
        request.Content.Headers.ContentType = NdJson;
        // A server that refuses a large body then says so before it comes, instead of cutting the connection while it is sent.
        request.Headers.ExpectContinue = lines.Length > AskFirstBytes;
        try
        {
            using var response = http.Send(request, HttpCompletionOption.ResponseHeadersRead, stop);
            LastOutcome = "HTTP " + (int)response.StatusCode;
            if (response.IsSuccessStatusCode)
                return UploadResult.Accepted;
            return response.StatusCode is HttpStatusCode.BadRequest or HttpStatusCode.RequestEntityTooLarge
                or HttpStatusCode.UnsupportedMediaType or HttpStatusCode.UnprocessableContent
                ? UploadResult.Refused
                : UploadResult.Failed;
        }
        catch (Exception e) when (e is HttpRequestException or IOException || e is TaskCanceledException && !stop.IsCancellationRequested)
        {
            // The message of a connection error names the host and port, not the path or query that may carry a key.
            LastOutcome = e is TaskCanceledException ? "no answer within " + http.Timeout.TotalSeconds + " s" : e.Message;
            return UploadResult.Failed;
        }
    }

    public void Dispose() => http.Dispose();
}
