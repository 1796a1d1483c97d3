using System.Collections;

namespace Engine;

/// <summary>A resumable routine started on a <see cref="ScriptBehaviour"/>; yield it to wait for its end.</summary>
public sealed class Coroutine : YieldInstruction
{
    internal readonly IEnumerator routine;
    internal readonly ScriptBehaviour? owner;
    private List<Coroutine>? waiters;

    internal RoutineWait wait;
    internal int yieldFrame;
    internal double resumeAt;
    internal AsyncOperation? operation;
    internal CustomYieldInstruction? custom;

    internal Coroutine(IEnumerator routine, ScriptBehaviour? owner)
    {
        this.routine = routine;
        this.owner = owner;
    }

    /// <summary>True once the routine has ended, was stopped or could not start.</summary>
    public bool isFinished { get; private set; }

    internal static Coroutine Finished() => new(Array.Empty<object>().GetEnumerator(), null) { isFinished = true };

    internal void AddWaiter(Coroutine waiter) => (waiters ??= []).Add(waiter);

    /// <summary>Ends the routine and returns the routines that waited for it.</summary>
    internal List<Coroutine>? End()
    {
        isFinished = true;
        operation = null;
        custom = null;
        var done = waiters;
        waiters = null;
        return done;
    }
}
