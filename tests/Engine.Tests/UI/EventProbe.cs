/*
 * Turns UI callbacks into text lines, so a test can check which objects were reached and in what
 * order. The pointer, drag, drop and scroll handlers go through Note, which also keeps the event
 * data; the selection, submit, cancel and move handlers append to the log directly and leave Last
 * as it was.
 */
using Engine;

namespace Engine.Tests.UI;

/// <summary>Records every UI event it is told, as "Kind name", into a list shared by the probes of a test.</summary>
internal sealed class EventProbe : ScriptBehaviour,
    IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler,
    ISelectHandler, IDeselectHandler, ISubmitHandler, ICancelHandler, IMoveHandler
{
    /// <summary>
    /// Starts as the probe's own list; giving several probes the same list puts their entries in
    /// one sequence.
    /// </summary>
    public List<string> Log { get; set; } = [];

    /// <summary>
    /// Null until the first pointer event, and afterwards a reference to the event object, not a
    /// snapshot of it.
    /// </summary>
    public PointerEventData? Last { get; private set; }

    public void OnPointerEnter(PointerEventData eventData) => Note("Enter", eventData);

    public void OnPointerExit(PointerEventData eventData) => Note("Exit", eventData);

    public void OnPointerDown(PointerEventData eventData) => Note("Down", eventData);

    public void OnPointerUp(PointerEventData eventData) => Note("Up", eventData);

    public void OnPointerClick(PointerEventData eventData) => Note("Click", eventData);

    public void OnBeginDrag(PointerEventData eventData) => Note("BeginDrag", eventData);

    public void OnDrag(PointerEventData eventData) => Note("Drag", eventData);

    public void OnEndDrag(PointerEventData eventData) => Note("EndDrag", eventData);

    public void OnDrop(PointerEventData eventData) => Note("Drop", eventData);

    /// <summary>
    /// The amount becomes part of the kind: a y of -1 on "list" logs "Scroll -1 list".
    /// </summary>
    public void OnScroll(PointerEventData eventData) => Note("Scroll " + eventData.scrollDelta.y, eventData);

    public void OnSelect(BaseEventData eventData) => Log.Add("Select " + name);

    public void OnDeselect(BaseEventData eventData) => Log.Add("Deselect " + name);

    public void OnSubmit(BaseEventData eventData) => Log.Add("Submit " + name);

    public void OnCancel(BaseEventData eventData) => Log.Add("Cancel " + name);

    public void OnMove(AxisEventData eventData) => Log.Add("Move " + eventData.moveDir + " " + name);

    private void Note(string kind, PointerEventData eventData)
    {
        Last = eventData;
        Log.Add(kind + " " + name);
    }
}
