using Engine;
using Scripting;

namespace Shell;

/// <summary>Calls script functions with (object, x, y) when a drag of the object begins, moves and ends.</summary>
public sealed class DragTriggerListener : ScriptBehaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public LuaFunction? onDrag;
    public LuaFunction? onDragBegin;
    public LuaFunction? onDragEnd;

    /// <summary>The object's drag listener, added when it has none.</summary>
    public static DragTriggerListener Get(GameObject go) => go.GetComponent<DragTriggerListener>() ?? go.AddComponent<DragTriggerListener>();

    public void OnBeginDrag(PointerEventData eventData) => TriggerCall.Pointer(onDragBegin, gameObject, eventData);

    public void OnDrag(PointerEventData eventData) => TriggerCall.Pointer(onDrag, gameObject, eventData);

    public void OnEndDrag(PointerEventData eventData) => TriggerCall.Pointer(onDragEnd, gameObject, eventData);
}
