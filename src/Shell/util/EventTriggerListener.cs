using Engine;
using Scripting;

namespace Shell;

/// <summary>
/// An event trigger whose click, down, enter, exit, up, select and update-selected events call script functions: the
/// pointer ones with (object, x, y), the selection ones with the object alone. Other events keep the trigger's handling.
/// </summary>
[ScriptVisible]
public sealed class EventTriggerListener : EventTrigger
{
    public LuaFunction? onClick;
    public LuaFunction? onDown;
    public LuaFunction? onEnter;
    public LuaFunction? onExit;
    public LuaFunction? onUp;
    public LuaFunction? onSelect;
    public LuaFunction? onUpdateSelect;

    /// <summary>The object's listener, added when it has none.</summary>
    public static EventTriggerListener Get(GameObject go) => go.GetComponent<EventTriggerListener>() ?? go.AddComponent<EventTriggerListener>();

    public override void OnPointerClick(PointerEventData eventData) => TriggerCall.Pointer(onClick, gameObject, eventData);

    public override void OnPointerDown(PointerEventData eventData) => TriggerCall.Pointer(onDown, gameObject, eventData);

    public override void OnPointerEnter(PointerEventData eventData) => TriggerCall.Pointer(onEnter, gameObject, eventData);

    public override void OnPointerExit(PointerEventData eventData) => TriggerCall.Pointer(onExit, gameObject, eventData);

    public override void OnPointerUp(PointerEventData eventData) => TriggerCall.Pointer(onUp, gameObject, eventData);

    public override void OnSelect(BaseEventData eventData) => onSelect?.Call(gameObject);

    public override void OnUpdateSelected(BaseEventData eventData) => onUpdateSelect?.Call(gameObject);
}
