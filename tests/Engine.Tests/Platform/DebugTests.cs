using Engine;

namespace Engine.Tests.Platform;

public sealed class DebugTests : IDisposable
{
    private readonly List<(string message, string trace, LogType type)> seen = [];
    private readonly EngineLoop loop = new(new NullBackend());

    public DebugTests() => Application.logMessageReceived += Capture;

    public void Dispose()
    {
        Application.logMessageReceived -= Capture;
        Debug.logEnabled = true;
    }

    private void Capture(string message, string trace, LogType type) => seen.Add((message, trace, type));

    [Fact]
    public void Each_call_reports_its_type_and_only_errors_carry_a_trace()
    {
        Debug.Log("info");
        Debug.LogWarning("careful");
        Debug.LogError("broken");
        Debug.LogAssert("false");
        Debug.LogException(new InvalidOperationException("bad state"));

        Assert.Equal([LogType.Log, LogType.Warning, LogType.Error, LogType.Assert, LogType.Exception], seen.Select(s => s.type));
        Assert.Equal("InvalidOperationException: bad state", seen[4].message);
        Assert.Equal("", seen[0].trace);
        Assert.Contains(nameof(Each_call_reports_its_type_and_only_errors_carry_a_trace), seen[2].trace);
    }

    [Fact]
    public void Messages_of_other_threads_and_a_disabled_logger_do_not_reach_the_event()
    {
        var worker = new Thread(() => Debug.Log("from a worker"));
        worker.Start();
        worker.Join();
        Debug.logEnabled = false;
        Debug.LogError("muted");

        Assert.Empty(seen);
    }
}
