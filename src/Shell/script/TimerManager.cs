using Engine;
using Scripting;

namespace Shell;

/// <summary>
/// The scripts' entry to timers: forwards every call to the <see cref="LuaCoroutine"/> that
/// <see cref="StartUp"/> put on the boot object, and ignores calls while there is no live one.
/// </summary>
/// <remarks>Main thread.</remarks>
[ScriptReachable]
public sealed class TimerManager
{
    private static TimerManager? _instance;

    private LuaCoroutine? m_LuaCoroutine;

    private TimerManager()
    {
    }

    /// <summary>The facade, created on the first read.</summary>
    public static TimerManager Instance => _instance ??= new TimerManager();

    /// <summary>Adds the runner to <paramref name="gameObject"/>, unless a live runner is already kept.</summary>
    public void StartUp(GameObject gameObject)
    {
        if (Runner is not null)
            return;
        m_LuaCoroutine = gameObject.AddComponent<LuaCoroutine>();
    }

    public void StartCountDown(float countDown, string keyName, Action<float>? updateCallBack, Action? endCallBack, float notifyInterval) =>
        Runner?.StartCountDown(countDown, keyName, updateCallBack, endCallBack, notifyInterval);

    public void RemoveCountDown(string keyName) => Runner?.RemoveCountDown(keyName);

    public void InvokeRepeating(Action repeatAction, float time, float repeatRate) => Runner?.InvokeRepeating(repeatAction, time, repeatRate);

    public void CancelInvokeRepeat(Action repeatAction) => Runner?.CancelInvokeRepeat(repeatAction);

    public void StopAllRepeatInvoke() => Runner?.StopAllRepeatInvoke();

    /// <summary>The delay's id, or 0 when it ran at once or there is no runner (then nothing runs at all).</summary>
    public int DelayInvoke(float delayTime, Action? action) => Runner?.DelayInvoke(delayTime, action) ?? 0;

    public void StopDelayInvoke(int delayID) => Runner?.StopDelayInvoke(delayID);

    public void StopAllDelayInvoke() => Runner?.StopAllDelayInvoke();

    public void YieldAndCallback(object? to_yield, Action? callback) => Runner?.YieldAndCallback(to_yield, callback);

    public void YieldAndCallback(string sign, object? to_yield, Action? callback) => Runner?.YieldAndCallback(sign, to_yield, callback);

    /// <summary>Stops every routine of the runner: repeats, delays and waits. Their registrations stay; countdowns run on.</summary>
    public void StopAllCoroutines() => Runner?.StopAllCoroutines();

    public void StopAllCoroutines(string sign) => Runner?.StopAllCoroutines(sign);

    private LuaCoroutine? Runner => m_LuaCoroutine is { IsAlive: true } runner ? runner : null;
}
