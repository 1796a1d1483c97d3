using Engine;
using Scripting;

namespace Shell;

/// <summary>
/// Forwards an animation event to a callback that scripts set, then nudges its object with a short tween.
/// Clips bind it by the event name "Callback".
/// </summary>
[ScriptVisible]
public sealed class AnimListener : ScriptBehaviour
{
    private static readonly Action doNothing = static () => { };

    /// <summary>Set by scripts; never empty unless a script clears it.</summary>
    public Action? AnimCallback = static () => { };

    public void Callback()
    {
        AnimCallback?.Invoke();
        transform.TweenLocalMoveX(1f, 0.5f, false).OnComplete(doNothing);
    }
}
