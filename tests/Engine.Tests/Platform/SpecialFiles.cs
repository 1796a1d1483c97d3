using System.Diagnostics;

namespace Engine.Tests.Platform;

/// <summary>What a broken or hostile folder may hold where a game expects its own files, and a bound for code that might wait on them.</summary>
internal static class SpecialFiles
{
    /// <summary>Makes a FIFO at <paramref name="path"/>: opening it to read waits for a writer, opening it to write waits for a reader.</summary>
    public static void MakeFifo(string path)
    {
        using var mkfifo = Process.Start("mkfifo", [path]);
        Assert.True(mkfifo.WaitForExit(10_000), "mkfifo did not finish");
        Assert.Equal(0, mkfifo.ExitCode);
    }

    /// <summary>Puts a link to the endless device /dev/zero at <paramref name="path"/>.</summary>
    public static void LinkToZeros(string path) => File.CreateSymbolicLink(path, "/dev/zero");

    /// <summary>Runs <paramref name="action"/> on a thread of its own and fails, leaving it behind, when it has not ended in 10 s.</summary>
    public static void WithinSeconds(Action action)
    {
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                failure = e;
            }
        }) { IsBackground = true };
        thread.Start();
        Assert.True(thread.Join(TimeSpan.FromSeconds(10)), "still waiting after 10 s");
        if (failure is not null)
            throw new AggregateException(failure);
    }
}
