using System.Collections;
using Engine;

namespace Shell;

/// <summary>
/// The scripts' timers on the boot object: named countdowns driven by the frame update, and
/// repeats, delays and waits run as routines of this component. Game time throughout, so a time
/// scale of 0 freezes them all.
/// </summary>
/// <remarks>Main thread.</remarks>
public sealed class LuaCoroutine : ScriptBehaviour
{
    private const int MaxCoroutineID = 99999;
    private const float MinNotifyInterval = 0.1f;

    private readonly Dictionary<string, CountDownInfo> m_CountDownInfoDic = [];
    // Countdowns that finished in this pass; the entries rather than their keys, so a key that a
    // callback restarts in the meantime is not ended in place of the one that finished.
    private readonly List<CountDownInfo> removeList = [];
    private readonly List<CountDownInfo> passList = [];
    private readonly Dictionary<Action, IEnumerator> RepeatEnumeratorDic = [];
    private int mCoroutineID;
    private readonly Dictionary<int, Coroutine> coroutineDict = [];
    private readonly Dictionary<string, List<Coroutine>> signCoroutineDict = [];

    /// <summary>
    /// Counts <paramref name="countDown"/> seconds down under <paramref name="keyName"/>, notifying every
    /// <paramref name="notifyInterval"/> seconds. A key that is running keeps its countdown and callbacks.
    /// </summary>
    public void StartCountDown(float countDown, string keyName, Action<float>? updateCallBack, Action? endCallBack, float notifyInterval)
    {
        ArgumentNullException.ThrowIfNull(keyName);
        if (m_CountDownInfoDic.ContainsKey(keyName))
            return;
        m_CountDownInfoDic.Add(keyName, new CountDownInfo
        {
            KeyName = keyName,
            CountDown = countDown,
            NextCountDown = countDown,
            // Compared this way round so that NaN also falls back to the floor.
            NotifyInterval = notifyInterval > MinNotifyInterval ? notifyInterval : MinNotifyInterval,
            UpdateNotify = updateCallBack,
            EndCallBack = endCallBack,
        });
    }

    /// <summary>Ends the countdown without calling either of its callbacks again.</summary>
    public void RemoveCountDown(string keyName)
    {
        ArgumentNullException.ThrowIfNull(keyName);
        if (!m_CountDownInfoDic.Remove(keyName, out var info))
            return;
        info.UpdateNotify = null;
        info.EndCallBack = null;
        info.IsObsolete = true;
    }

    /// <summary>Calls <paramref name="repeatAction"/> after <paramref name="time"/> seconds, then every <paramref name="repeatRate"/> seconds; an action already repeating is left alone.</summary>
    public void InvokeRepeating(Action repeatAction, float time, float repeatRate)
    {
        ArgumentNullException.ThrowIfNull(repeatAction);
        if (RepeatEnumeratorDic.ContainsKey(repeatAction))
            return;
        var routine = RepeatInvoke(repeatAction, time, repeatRate);
        RepeatEnumeratorDic.Add(repeatAction, routine);
        StartCoroutine(routine);
    }

    /// <summary>
    /// Stops the repeat of <paramref name="repeatAction"/>. A repeat waiting for its next turn is
    /// stepped once first, so the action runs once more, now; from inside the action that step does nothing.
    /// </summary>
    public void CancelInvokeRepeat(Action repeatAction)
    {
        ArgumentNullException.ThrowIfNull(repeatAction);
        if (!RepeatEnumeratorDic.TryGetValue(repeatAction, out var routine))
            return;
        try
        {
            routine.MoveNext();
        }
        finally
        {
            // An action that fails in that last call is still cancelled.
            StopCoroutine(routine);
            RepeatEnumeratorDic.Remove(repeatAction);
        }
    }

    public void StopAllRepeatInvoke()
    {
        foreach (var routine in RepeatEnumeratorDic.Values)
            StopCoroutine(routine);
        RepeatEnumeratorDic.Clear();
    }

    /// <summary>
    /// Calls <paramref name="callBack"/> after <paramref name="delayTime"/> seconds and returns the id
    /// that cancels it; with no delay, calls it now and returns 0.
    /// </summary>
    public int DelayInvoke(float delayTime, Action? callBack)
    {
        // Written as "not above 0" so that NaN counts as no delay as well.
        if (!(delayTime > 0f))
        {
            callBack?.Invoke();
            return 0;
        }
        int id = GetCoroutineID();
        coroutineDict[id] = StartCoroutine(DelayCoroutine(id, delayTime, callBack));
        return id;
    }

    /// <summary>Cancels a pending delay; its id stays taken until <see cref="StopAllDelayInvoke"/>.</summary>
    public void StopDelayInvoke(int delayID)
    {
        if (coroutineDict.TryGetValue(delayID, out var coroutine))
            StopCoroutine(coroutine);
    }

    public void StopAllDelayInvoke()
    {
        foreach (var coroutine in coroutineDict.Values)
            StopCoroutine(coroutine);
        coroutineDict.Clear();
    }

    /// <summary>
    /// Waits for <paramref name="to_yield"/> (any wait the engine accepts, or a routine, which is
    /// started and waited for), then calls <paramref name="callback"/>.
    /// </summary>
    public void YieldAndCallback(object? to_yield, Action? callback) => StartCoroutine(CoBody(to_yield, callback));

    /// <summary>Like <see cref="YieldAndCallback(object?, Action?)"/>, grouped under <paramref name="sign"/> for <see cref="StopAllCoroutines(string)"/>.</summary>
    /// <exception cref="ArgumentNullException">No sign; the wait has started all the same and runs normally.</exception>
    public void YieldAndCallback(string sign, object? to_yield, Action? callback)
    {
        var coroutine = StartCoroutine(CoBody(to_yield, callback));
        ArgumentNullException.ThrowIfNull(sign);
        if (!signCoroutineDict.TryGetValue(sign, out var coroutines))
            signCoroutineDict.Add(sign, coroutines = []);
        coroutines.Add(coroutine);
    }

    /// <summary>Stops the waits started under <paramref name="sign"/>, so their callbacks never run; routines they wait for run on.</summary>
    public void StopAllCoroutines(string sign)
    {
        ArgumentNullException.ThrowIfNull(sign);
        if (!signCoroutineDict.TryGetValue(sign, out var coroutines))
            return;
        foreach (var coroutine in coroutines)
            StopCoroutine(coroutine);
        coroutines.Clear();
    }

    protected override void Update()
    {
        if (m_CountDownInfoDic.Count == 0)
            return;
        float dt = Time.deltaTime;
        removeList.Clear();
        // The pass walks the entries present when it began; callbacks may add or remove countdowns
        // meanwhile, and an entry removed before its turn is skipped.
        passList.Clear();
        passList.AddRange(m_CountDownInfoDic.Values);
        foreach (var info in passList)
        {
            if (!IsCurrent(info))
                continue;
            info.CountDown -= dt;
            if (info.CountDown > info.NextCountDown)
                continue;
            try
            {
                // The scheduled value, not the measured rest, so the script sees whole steps.
                info.UpdateNotify?.Invoke(info.NextCountDown);
            }
            finally
            {
                // A failing notification counts as given, so the countdown moves on rather than repeating it each frame.
                MoveToNextThreshold(info);
            }
        }
        foreach (var info in removeList)
        {
            if (!IsCurrent(info))
                continue;
            var endCallBack = info.EndCallBack;
            // Out of the map before the callback, so the callback may start the same key again.
            m_CountDownInfoDic.Remove(info.KeyName);
            endCallBack?.Invoke();
        }
    }

    private void MoveToNextThreshold(CountDownInfo info)
    {
        if (info.IsObsolete)
        {
            // Removed by its own notification: already out of the map, and its end never comes.
            info.UpdateNotify = null;
            return;
        }
        if (info.CountDown <= 0f)
        {
            info.UpdateNotify = null;
            removeList.Add(info);
            return;
        }
        info.NextCountDown = MathF.Max(info.NextCountDown - info.NotifyInterval, 0f);
    }

    private bool IsCurrent(CountDownInfo info) =>
        m_CountDownInfoDic.TryGetValue(info.KeyName, out var current) && ReferenceEquals(current, info);

    /// <summary>The next delay id: 1 follows 99999, and 0 is never an id.</summary>
    /// <remarks>An id that comes round while its old delay is still pending is passed over, so two pending delays never share one.</remarks>
    private int GetCoroutineID()
    {
        for (int tries = 0; tries < MaxCoroutineID; tries++)
        {
            mCoroutineID = mCoroutineID >= MaxCoroutineID ? 1 : mCoroutineID + 1;
            if (!coroutineDict.TryGetValue(mCoroutineID, out var held) || held.isFinished)
                return mCoroutineID;
        }
        throw new InvalidOperationException($"all {MaxCoroutineID} delay ids are pending");
    }

    private static IEnumerator RepeatInvoke(Action repeatAction, float time, float repeatRate)
    {
        yield return new WaitForSeconds(time);
        while (true)
        {
            repeatAction();
            yield return new WaitForSeconds(repeatRate);
        }
    }

    private IEnumerator DelayCoroutine(int id, float delayTime, Action? callBack)
    {
        yield return new WaitForSeconds(delayTime);
        if (!coroutineDict.ContainsKey(id))
            yield break;
        callBack?.Invoke();
        coroutineDict.Remove(id);
    }

    private IEnumerator CoBody(object? to_yield, Action? callback)
    {
        if (to_yield is IEnumerator routine)
            yield return StartCoroutine(routine);
        else
            yield return to_yield;
        callback?.Invoke();
    }
}
