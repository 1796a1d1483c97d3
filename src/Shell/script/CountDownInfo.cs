namespace Shell;

/// <summary>One running countdown of <see cref="LuaCoroutine"/>; the pass changes it in place.</summary>
public sealed class CountDownInfo
{
    public string KeyName = "";

    /// <summary>Seconds left.</summary>
    public float CountDown;

    /// <summary>The value of <see cref="CountDown"/> at or below which the next notification is due.</summary>
    public float NextCountDown;

    /// <summary>Seconds between notifications; never below 0.1.</summary>
    public float NotifyInterval;

    public Action<float>? UpdateNotify;

    /// <summary>Set when the countdown was removed, so a pass that still holds it drops it silently.</summary>
    public bool IsObsolete;

    public Action? EndCallBack;
}
