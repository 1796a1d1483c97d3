using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Shell.Tests;

/// <summary>
/// An HTTP endpoint on 127.0.0.1 that answers the n-th post (from 0) with the status <c>answer(n)</c> and keeps
/// the lines of the posts it answered with 2xx, in order.
/// </summary>
internal sealed class ScriptedEndpoint : IDisposable
{
    private readonly WebApplication app;
    private readonly Func<int, int> answer;
    private readonly Lock gate = new();
    private readonly List<string> accepted = [];
    private readonly List<string> contentTypes = [];
    private readonly List<int> batches = [];
    private int posts;

    public ScriptedEndpoint(Func<int, int> answer)
    {
        this.answer = answer;
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        app = builder.Build();
        app.Run(Handle);
        // Tests stay on the thread that owns the engine loop, so the start is awaited here.
        app.StartAsync().GetAwaiter().GetResult();
        Address = app.Urls.First() + "/events";
    }

    public string Address { get; }

    public int Posts => Volatile.Read(ref posts);

    /// <summary>The lines of the accepted posts.</summary>
    public List<string> Accepted
    {
        get
        {
            lock (gate)
                return [.. accepted];
        }
    }

    public List<string> ContentTypes
    {
        get
        {
            lock (gate)
                return [.. contentTypes];
        }
    }

    /// <summary>How many lines each accepted post held.</summary>
    public List<int> Batches
    {
        get
        {
            lock (gate)
                return [.. batches];
        }
    }

    public void Dispose() => app.DisposeAsync().AsTask().GetAwaiter().GetResult();

    private async Task Handle(HttpContext context)
    {
        using var reader = new StreamReader(context.Request.Body, Encoding.UTF8);
        string body = await reader.ReadToEndAsync();
        int status = answer(Interlocked.Increment(ref posts) - 1);
        lock (gate)
        {
            contentTypes.Add(context.Request.ContentType ?? "");
            if (status is >= 200 and < 300)
            {
                string[] lines = body.Split('\n', StringSplitOptions.RemoveEmptyEntries);
                accepted.AddRange(lines);
                batches.Add(lines.Length);
            }
        }
        context.Response.StatusCode = status;
    }
}
