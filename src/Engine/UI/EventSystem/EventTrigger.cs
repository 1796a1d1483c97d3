/*
 * Forwards each UI event to the entries registered for its kind, through one virtual method per
 * handler interface that passes a matching id to Execute. Because the component implements all
 * these interfaces, ExecuteEvents stops its upward search at this object for each of these kinds,
 * even when no entry is set for it. Parents therefore do not receive clicks, scrolls or drags that
 * land here while it is enabled.
 */
namespace Engine;

/// <summary>
/// Receives every kind of UI event and calls the entries of <see cref="triggers"/> set for it, so an object can answer
/// events without a handler of its own. Subclasses replace the handling of single kinds by overriding them.
/// </summary>
public class EventTrigger : ScriptBehaviour,
    IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler,
    IUpdateSelectedHandler, ISelectHandler, IDeselectHandler, IMoveHandler, ISubmitHandler, ICancelHandler
{
    /// <summary>
    /// Callbacks take the base type whatever the kind, so a listener that needs the pointer
    /// position or the move direction must cast its argument.
    /// </summary>
    public sealed class TriggerEvent : UIEvent<BaseEventData>
    {
    }

    /// <summary>One kind of event and what it calls.</summary>
    public sealed class Entry
    {
        public EventTriggerType eventID = EventTriggerType.PointerClick;
        public TriggerEvent callback = new();
    }

    public List<Entry> triggers { get; set; } = [];

    /// <summary>
    /// An override that does not call the base method silences the entries for that kind, as this
    /// call is what runs them.
    /// </summary>
    public virtual void OnPointerEnter(PointerEventData eventData) => Execute(EventTriggerType.PointerEnter, eventData);

    public virtual void OnPointerExit(PointerEventData eventData) => Execute(EventTriggerType.PointerExit, eventData);

    public virtual void OnPointerDown(PointerEventData eventData) => Execute(EventTriggerType.PointerDown, eventData);

    public virtual void OnPointerUp(PointerEventData eventData) => Execute(EventTriggerType.PointerUp, eventData);

    public virtual void OnPointerClick(PointerEventData eventData) => Execute(EventTriggerType.PointerClick, eventData);

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => Execute(EventTriggerType.InitializePotentialDrag, eventData);

    public virtual void OnBeginDrag(PointerEventData eventData) => Execute(EventTriggerType.BeginDrag, eventData);

    public virtual void OnDrag(PointerEventData eventData) => Execute(EventTriggerType.Drag, eventData);

    public virtual void OnEndDrag(PointerEventData eventData) => Execute(EventTriggerType.EndDrag, eventData);

    public virtual void OnDrop(PointerEventData eventData) => Execute(EventTriggerType.Drop, eventData);

    public virtual void OnScroll(PointerEventData eventData) => Execute(EventTriggerType.Scroll, eventData);

    public virtual void OnUpdateSelected(BaseEventData eventData) => Execute(EventTriggerType.UpdateSelected, eventData);

    public virtual void OnSelect(BaseEventData eventData) => Execute(EventTriggerType.Select, eventData);

    public virtual void OnDeselect(BaseEventData eventData) => Execute(EventTriggerType.Deselect, eventData);

    public virtual void OnMove(AxisEventData eventData) => Execute(EventTriggerType.Move, eventData);

    public virtual void OnSubmit(BaseEventData eventData) => Execute(EventTriggerType.Submit, eventData);

    public virtual void OnCancel(BaseEventData eventData) => Execute(EventTriggerType.Cancel, eventData);

    private void Execute(EventTriggerType id, BaseEventData eventData)
    {
        // Entries with the same id all run, in list order, and one without a callback is skipped.
        // A callback must not add or remove entries here, since changing a list during foreach
        // throws; adding listeners to an entry's callback is fine.
        foreach (var entry in triggers)
        {
            if (entry.eventID == id)
                entry.callback?.Invoke(eventData);
        }
    }
}
