using System.Runtime.ExceptionServices;

namespace Engine.Tests;

/// <summary>
/// Runs work on a thread with a 256 KB stack, where a walk that recurses once per level of a hierarchy overflows
/// within a few thousand levels. An overflow ends the whole test process, so the run fails loudly rather than hangs.
/// </summary>
internal static class SmallStack
{
    public const int Size = 256 * 1024;

    public static void Run(Action action)
    {
        ExceptionDispatchInfo? failure = null;
        var thread = new Thread(() =>
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                failure = ExceptionDispatchInfo.Capture(e);
            }
        }, Size);
        thread.Start();
        thread.Join();
        failure?.Throw();
    }

    public static T Run<T>(Func<T> func)
    {
        T result = default!;
        Run(() => { result = func(); });
        return result;
    }
}
