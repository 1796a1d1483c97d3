/*
 * Runs each routine up to its next yield and files it where its wait will be noticed: the frame
 * queue, the end-of-frame queue, or the waiter list of another routine. Start takes the first step
 * at once through Advance, which hands the yielded value to Park; the two Run methods later take
 * parked routines out and advance them again. A routine that ends goes through Stop, which
 * advances its waiters. The queues are plain lists without locks, so calls must not overlap across
 * threads.
 */
using System.Collections;

namespace Engine;

/// <summary>Steps routines and parks them on their waits; the loop drains the two queues each frame.</summary>
internal sealed class RoutineScheduler
{
    /// <summary>
    /// Each queue has a twin that Run swaps in before iterating, so a routine parked during the
    /// drain lands in the other list and does not break the foreach.
    /// </summary>
    private List<Coroutine> frameQueue = [];
    private List<Coroutine> frameDraining = [];
    private List<Coroutine> endOfFrameQueue = [];
    private List<Coroutine> endOfFrameDraining = [];

    /// <summary>
    /// Stopped routines count until the next drain drops them; routines waiting for another routine
    /// are in neither queue and do not count.
    /// </summary>
    public int Pending => frameQueue.Count + endOfFrameQueue.Count;

    public Coroutine Start(IEnumerator routine, ScriptBehaviour owner)
    {
        var coroutine = new Coroutine(routine, owner);
        // Tracking comes before the first step, because that step may already end the routine and
        // make Stop call ForgetRoutine.
        owner.TrackRoutine(coroutine);
        Advance(coroutine);
        return coroutine;
    }

    /// <summary>Resumes routines waiting for a frame, seconds, an operation or a condition.</summary>
    public void RunFrameWaits()
    {
        (frameDraining, frameQueue) = (frameQueue, frameDraining);
        int frame = Time.frameCount;
        foreach (var coroutine in frameDraining)
        {
            // Stop leaves the queue entry behind, so it is dropped here.
            if (coroutine.isFinished)
                continue;
            if (IsReady(coroutine, frame))
                Advance(coroutine);
            else
                frameQueue.Add(coroutine);
        }
        frameDraining.Clear();
    }

    /// <summary>
    /// Has no frame check: a wait begun in frame 10 before this call resumes in frame 10, one begun
    /// during the drain at the next call.
    /// </summary>
    public void RunEndOfFrameWaits()
    {
        (endOfFrameDraining, endOfFrameQueue) = (endOfFrameQueue, endOfFrameDraining);
        foreach (var coroutine in endOfFrameDraining)
        {
            if (!coroutine.isFinished)
                Advance(coroutine);
        }
        endOfFrameDraining.Clear();
    }

    /// <summary>Ends a routine; routines waiting for it resume at once.</summary>
    public void Stop(Coroutine coroutine)
    {
        if (coroutine.isFinished)
            return;
        // End sets isFinished before any waiter runs, so a waiter that stops this routine again
        // returns early.
        var waiters = coroutine.End();
        coroutine.owner?.ForgetRoutine(coroutine);
        if (waiters is null)
            return;
        foreach (var waiter in waiters)
        {
            if (!waiter.isFinished)
                Advance(waiter);
        }
    }

    private static bool IsReady(Coroutine coroutine, int frame)
    {
        // A wait never ends in the frame that began it.
        if (frame <= coroutine.yieldFrame)
            return false;
        return coroutine.wait switch
        {
            RoutineWait.Seconds => Time.timeAsDouble >= coroutine.resumeAt,
            RoutineWait.Operation => coroutine.operation!.isDone,
            RoutineWait.Custom => !coroutine.custom!.keepWaiting,
            _ => true,
        };
    }

    private void Advance(Coroutine coroutine)
    {
        bool more;
        try
        {
            more = coroutine.routine.MoveNext();
        }
        catch (Exception e)
        {
            // A routine that throws counts as ended: its waiters still resume and the rest of the
            // drain goes on.
            Debug.LogException(e);
            more = false;
        }
        // The step may have stopped its own routine; parking it now would queue a finished one.
        if (coroutine.isFinished)
            return;
        if (!more)
        {
            Stop(coroutine);
            return;
        }
        Park(coroutine, coroutine.routine.Current);
    }

    private void Park(Coroutine coroutine, object? instruction)
    {
        coroutine.yieldFrame = Time.frameCount;
        switch (instruction)
        {
            case WaitForSeconds seconds:
                coroutine.wait = RoutineWait.Seconds;
                coroutine.resumeAt = Time.timeAsDouble + seconds.seconds;
                frameQueue.Add(coroutine);
                break;
            case WaitForEndOfFrame:
                coroutine.wait = RoutineWait.EndOfFrame;
                endOfFrameQueue.Add(coroutine);
                break;
            // An already finished routine fails this guard and falls to the default, a one-frame
            // wait.
            case Coroutine awaited when !awaited.isFinished:
                coroutine.wait = RoutineWait.Routine;
                awaited.AddWaiter(coroutine);
                break;
            case IEnumerator nested:
                // The nested routine takes its first step inside Start, then this one parks on it
                // as on any yielded Coroutine; without an owner it just waits a frame.
                Park(coroutine, coroutine.owner is { } owner ? Start(nested, owner) : null);
                break;
            case AsyncOperation operation:
                coroutine.wait = RoutineWait.Operation;
                coroutine.operation = operation;
                frameQueue.Add(coroutine);
                break;
            case CustomYieldInstruction custom:
                coroutine.wait = RoutineWait.Custom;
                coroutine.custom = custom;
                frameQueue.Add(coroutine);
                break;
            default:
                coroutine.wait = RoutineWait.NextFrame;
                frameQueue.Add(coroutine);
                break;
        }
    }
}
