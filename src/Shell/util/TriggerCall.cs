using Engine;
using Scripting;

namespace Shell;

/// <summary>How the listeners call a bound script function for a pointer event.</summary>
internal static class TriggerCall
{
    /// <summary>
    /// Calls <paramref name="func"/> with the listener's object (not the one the pointer hit first) and the pointer's
    /// screen position. What the function returns is ignored; what it raises goes to the event system, which logs it.
    /// </summary>
    public static void Pointer(LuaFunction? func, GameObject listenerObject, PointerEventData eventData)
    {
        if (func is null)
            return;
        var position = eventData.position;
        func.Call(listenerObject, position.x, position.y);
    }
}
