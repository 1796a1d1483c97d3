using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.Hosting;

namespace Tools;

/// <summary>
/// Serves a resource tree as plain static files under each platform's web folder, the way the update
/// step fetches it: any query ignored, 404 for anything that is not a file of the tree (<see cref="TreeFileProvider"/>).
/// </summary>
public sealed class ResourceServer : IAsyncDisposable
{
    /// <summary>The web folders of the platforms; each one serves the whole tree.</summary>
    public static readonly IReadOnlyList<string> WebFolders =
        ["/WindowsStreamingAssets/", "/LinuxStreamingAssets/", "/AndroidStreamingAssets/", "/IOSStreamingAssets/"];

    private readonly WebApplication app;

    private ResourceServer(WebApplication app, string treeDirectory, Uri baseAddress)
    {
        this.app = app;
        TreeDirectory = treeDirectory;
        BaseAddress = baseAddress;
    }

    public string TreeDirectory { get; }

    /// <summary>Scheme, host and bound port, such as http://127.0.0.1:54321.</summary>
    public Uri BaseAddress { get; }

    /// <summary>
    /// Starts serving the tree on the host, which must be an IP address or "localhost"; port 0 picks a free port,
    /// which <see cref="BaseAddress"/> tells.
    /// </summary>
    /// <exception cref="IOException">The tree does not exist, or the address cannot be bound.</exception>
    /// <exception cref="InvalidOperationException">Kestrel refuses the address (port 0 on localhost).</exception>
    public static async Task<ResourceServer> StartAsync(string treeDirectory, string host = "127.0.0.1", int port = 0)
    {
        var builder = LocalWebHost.CreateBuilder(host, port);
        string root = Path.GetFullPath(treeDirectory);
        if (!Directory.Exists(root))
            throw new DirectoryNotFoundException($"no resource tree at {root}");

        var app = builder.Build();

        app.Use(RefuseNonFileNames);
        var files = new TreeFileProvider(root);
        var types = new FileExtensionContentTypeProvider();
        types.Mappings[".txt"] = "text/plain; charset=utf-8";
        foreach (string folder in WebFolders)
        {
            app.UseStaticFiles(new StaticFileOptions
            {
                RequestPath = folder.TrimEnd('/'),
                FileProvider = files,
                ContentTypeProvider = types,
                ServeUnknownFileTypes = true,
                DefaultContentType = "application/octet-stream",
            });
        }

        try
        {
            await app.StartAsync();
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
        return new ResourceServer(app, root, new Uri(app.Urls.First()));
    }

    /// <summary>Completes when the process is asked to stop (Ctrl+C, SIGTERM).</summary>
    public Task WaitForShutdownAsync() => app.WaitForShutdownAsync();

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }

    // A file name never ends in "/", though the file provider finds "x.lua/" and then fails to open it.
    // It also splits at "\" on Windows only; refusing that everywhere keeps every OS serving the same names.
    private static Task RefuseNonFileNames(HttpContext context, RequestDelegate next)
    {
        string path = context.Request.Path.Value ?? "";
        if (!path.EndsWith('/') && !path.Contains('\\'))
            return next(context);
        context.Response.StatusCode = StatusCodes.Status404NotFound;
        return Task.CompletedTask;
    }
}
