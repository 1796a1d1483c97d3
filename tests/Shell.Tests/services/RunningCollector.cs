using Tools;

namespace Shell.Tests;

/// <summary>The real collect-analytics server on 127.0.0.1, started and stopped from a synchronous test.</summary>
internal sealed class RunningCollector : IDisposable
{
    private RunningCollector(AnalyticsCollector collector) => Collector = collector;

    public AnalyticsCollector Collector { get; }

    // Tests stay on the thread that owns the engine loop, so the server is awaited here.
    public static RunningCollector Start(string outFile) =>
        new(AnalyticsCollector.StartAsync(outFile, TextWriter.Null).GetAwaiter().GetResult());

    public void Dispose() => Collector.DisposeAsync().AsTask().GetAwaiter().GetResult();
}
