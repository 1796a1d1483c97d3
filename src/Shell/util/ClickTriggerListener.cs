using Engine;
using Scripting;

namespace Shell;

/// <summary>Calls a script function with (object, x, y) when the object is clicked; x and y are screen pixels.</summary>
public sealed class ClickTriggerListener : ScriptBehaviour, IPointerClickHandler
{
    public LuaFunction? onClick;

    /// <summary>The object's click listener, added when it has none.</summary>
    public static ClickTriggerListener Get(GameObject go) => go.GetComponent<ClickTriggerListener>() ?? go.AddComponent<ClickTriggerListener>();

    public void OnPointerClick(PointerEventData eventData) => TriggerCall.Pointer(onClick, gameObject, eventData);
}
