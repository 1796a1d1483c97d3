using System.Net;

namespace Engine;

/// <summary>The one HTTP client that web requests and file downloads share, so connections are pooled.</summary>
internal static class HttpTransport
{
    public static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.All,
        ConnectTimeout = TimeSpan.FromSeconds(15),
    })
    {
        // Big files over slow links are normal; only connecting is bounded.
        Timeout = Timeout.InfiniteTimeSpan,
    };

    /// <summary>"HTTP 404 Not Found".</summary>
    public static string StatusText(HttpResponseMessage response) =>
        $"HTTP {(int)response.StatusCode} {response.ReasonPhrase ?? response.StatusCode.ToString()}".TrimEnd();
}
