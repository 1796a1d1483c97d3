using System.Diagnostics;

namespace Game.Tests;

/// <summary>The built game executable run as its own process, as a user would, over a copy of the game folder.</summary>
internal sealed class GameProcess : IDisposable
{
    private readonly Process process;
    private readonly List<string> lines = [];
    private readonly Task<string> errors;
    private readonly Task readingOutput;

    private GameProcess(string[] args, IReadOnlyDictionary<string, string>? environment = null)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
            start.Environment[name] = value;
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "lantern_hop.dll"));
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        process = Process.Start(start)!;
        errors = process.StandardError.ReadToEndAsync();
        readingOutput = Task.Run(ReadOutput);
    }

    public int Id => process.Id;

    public static GameProcess Start(params string[] args) => new(args);

    /// <summary>Runs the game to its end; the output is standard output followed by standard error.</summary>
    public static (int exitCode, string output) Run(params string[] args)
    {
        using var game = Start(args);
        return game.WaitForExit();
    }

    /// <summary><see cref="Run(string[])"/> with a managed heap of at most <paramref name="maxHeapBytes"/>, so a game that would fill the memory fails soon.</summary>
    public static (int exitCode, string output) RunWithHeapLimit(long maxHeapBytes, params string[] args)
    {
        using var game = new GameProcess(args, new Dictionary<string, string> { ["DOTNET_GCHeapHardLimit"] = "0x" + maxHeapBytes.ToString("x") });
        return game.WaitForExit();
    }

    /// <summary>Waits, at most two minutes, for a line of standard output that contains <paramref name="text"/>.</summary>
    public bool WaitForLine(string text)
    {
        var waited = Stopwatch.StartNew();
        while (waited.Elapsed < TimeSpan.FromMinutes(2))
        {
            lock (lines)
            {
                if (lines.Exists(line => line.Contains(text, StringComparison.Ordinal)))
                    return true;
                if (readingOutput.IsCompleted)
                    return false;
                Monitor.Wait(lines, TimeSpan.FromMilliseconds(100));
            }
        }
        return false;
    }

    /// <summary>Waits, at most two minutes, for the process to end; kills it after that.</summary>
    public (int exitCode, string output) WaitForExit()
    {
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
            process.Kill(entireProcessTree: true);
        process.WaitForExit();
        readingOutput.Wait(TimeSpan.FromMinutes(1));
        lock (lines)
            return (process.ExitCode, string.Join("\n", lines) + "\n" + errors.Result);
    }

    public void Dispose()
    {
        if (!process.HasExited)
            process.Kill(entireProcessTree: true);
        process.Dispose();
    }

    private void ReadOutput()
    {
        while (process.StandardOutput.ReadLine() is { } line)
        {
            lock (lines)
            {
                lines.Add(line);
                Monitor.PulseAll(lines);
            }
        }
        lock (lines)
            Monitor.PulseAll(lines);
    }
}
