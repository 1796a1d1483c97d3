using Engine;
using Scripting;

namespace Shell;

/// <summary>The window the ad network draws into, as banners are placed on it; one per run.</summary>
[ScriptVisible]
public sealed class AdActivity
{
    private static AdActivity? current;

    private AdActivity()
    {
    }

    /// <summary>The running game's window.</summary>
    public static AdActivity Current => current ??= new AdActivity();

    public int ScreenWidth => Screen.width;

    public int ScreenHeight => Screen.height;
}
