using Engine;
using Scripting;

namespace Shell;

/// <summary>The running game's window, which the ad network draws into, as banners are placed on it.</summary>
[ScriptVisible]
public sealed class AdActivity
{
    internal AdActivity()
    {
    }

    public int ScreenWidth => Screen.width;

    public int ScreenHeight => Screen.height;
}
