using Engine;
using Scripting;

namespace Shell;

// Binds a script function to a pointer event of an object, through the listener that carries it. A missing function
// or object changes nothing, so a bound function cannot be cleared here; binding again replaces the function.
public static partial class UIHelper
{
    public static void BindClickEvent(GameObject? go, LuaFunction? func)
    {
        if (func is not null && go is { IsAlive: true })
            ClickTriggerListener.Get(go).onClick = func;
    }

    public static void BindDownEvent(GameObject? go, LuaFunction? func)
    {
        if (func is not null && go is { IsAlive: true })
            EventTriggerListener.Get(go).onDown = func;
    }

    public static void BindUpEvent(GameObject? go, LuaFunction? func)
    {
        if (func is not null && go is { IsAlive: true })
            EventTriggerListener.Get(go).onUp = func;
    }

    public static void BindDragEvent(GameObject? go, LuaFunction? func)
    {
        if (func is not null && go is { IsAlive: true })
            DragTriggerListener.Get(go).onDrag = func;
    }

    public static void BindDragBeginEvent(GameObject? go, LuaFunction? func)
    {
        if (func is not null && go is { IsAlive: true })
            DragTriggerListener.Get(go).onDragBegin = func;
    }

    public static void BindDragEndEvent(GameObject? go, LuaFunction? func)
    {
        if (func is not null && go is { IsAlive: true })
            DragTriggerListener.Get(go).onDragEnd = func;
    }
}
