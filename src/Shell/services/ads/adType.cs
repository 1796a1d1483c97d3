namespace Shell;

/// <summary>The kinds of ad a slot is registered for in <see cref="AdManager.AdDic"/>.</summary>
public enum adType
{
    fullScreen = 1,
    reward = 2,
    banner = 3,
}
