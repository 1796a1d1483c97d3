using System.Net;

namespace Engine;

/// <summary>The one HTTP client that web requests and file downloads share, so connections are pooled.</summary>
internal static class HttpTransport
{
    public static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        // HttpGet unpacks bodies itself, so that it can cap their unpacked size.
        AutomaticDecompression = DecompressionMethods.None,
        ConnectTimeout = TimeSpan.FromSeconds(15),
        // A body given up on (stalled, over its cap, cancelled) closes its connection at once instead of being read out.
        MaxResponseDrainSize = 0,
    })
    {
        // Big files over slow links are normal; HttpGet bounds the time without progress instead.
        Timeout = Timeout.InfiniteTimeSpan,
    };

    /// <summary>"HTTP 404 Not Found".</summary>
    public static string StatusText(HttpResponseMessage response) =>
        $"HTTP {(int)response.StatusCode} {response.ReasonPhrase ?? response.StatusCode.ToString()}".TrimEnd();
}
