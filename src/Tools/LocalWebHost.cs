using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.Logging;

namespace Tools;

/// <summary>The Kestrel set-up the tools' web servers share: one address, request warnings on the console.</summary>
internal static class LocalWebHost
{
    /// <summary>A builder listening on <paramref name="host"/> (an IP address or "localhost"); port 0 picks a free port.</summary>
    /// <exception cref="ArgumentException">Any other host name, on which Kestrel would listen on every interface.</exception>
    public static WebApplicationBuilder CreateBuilder(string host, int port)
    {
        if (host != "localhost" && !IPAddress.TryParse(host, out _))
            throw new ArgumentException($"host must be an IP address or localhost, not {host}", nameof(host));
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [], ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.ClearProviders();
        // Request errors only: a failed start reaches the caller as an exception, so the host need not log it too.
        builder.Logging.AddSimpleConsole(console => console.SingleLine = true)
            .SetMinimumLevel(LogLevel.Warning)
            .AddFilter("Microsoft.Extensions.Hosting", LogLevel.None);
        builder.WebHost.UseUrls(new UriBuilder(Uri.UriSchemeHttp, host, port).Uri.GetLeftPart(UriPartial.Authority));
        return builder;
    }
}
