using Engine;

namespace Shell.Tests;

/// <summary>
/// A fresh loop with the timer facade started on a boot object, stepped in quarter seconds so
/// that waits and countdowns land on exact frames.
/// </summary>
internal sealed class TimerRig : IDisposable
{
    public const float Dt = 0.25f;

    public TimerRig()
    {
        Boot = new GameObject("boot");
        TimerManager.Instance.StartUp(Boot);
    }

    public ShellScope Scope { get; } = new();

    public GameObject Boot { get; }

    public TimerManager Timers => TimerManager.Instance;

    public static int Frame => Time.frameCount;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
            Scope.Loop.Step(Dt);
    }

    public void Dispose() => Scope.Dispose();
}
