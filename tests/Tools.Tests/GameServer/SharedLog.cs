using System.Text;

namespace Tools.Tests;

/// <summary>A log the server writes on its tasks while the test reads it.</summary>
internal sealed class SharedLog : TextWriter
{
    private readonly Lock gate = new();   // guards text
    private readonly StringBuilder text = new();

    public override Encoding Encoding => Encoding.UTF8;

    public override void Write(char value)
    {
        lock (gate)
            text.Append(value);
    }

    public override void Write(string? value)
    {
        lock (gate)
            text.Append(value);
    }

    public override void WriteLine(string? value)
    {
        lock (gate)
            text.Append(value).Append('\n');
    }

    public string[] Lines()
    {
        lock (gate)
            return text.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    /// <summary>Waits, polling, until <paramref name="done"/> holds for the lines; fails after a generous bound.</summary>
    public async Task WaitForAsync(Func<string[], bool> done)
    {
        for (var waited = System.Diagnostics.Stopwatch.StartNew(); !done(Lines()); await Task.Delay(5))
            Assert.True(waited.Elapsed < TimeSpan.FromSeconds(60), "the log never got there:\n" + string.Join("\n", Lines().TakeLast(12)));
    }
}
