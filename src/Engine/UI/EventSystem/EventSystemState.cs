/*
 * Turns polled mouse and keyboard state into handler calls sent through ExecuteEvents. Event
 * systems and raycasters add themselves when enabled, and the current system drives the frame.
 * Process first updates the selected object, then raycasts once at the mouse position and gives
 * that hit to the three button records for their press and drag steps, and last sends the
 * navigation keys to whatever is selected by then. The event data objects are reused between
 * frames, so a handler that needs their values later must copy them.
 */
namespace Engine;

/// <summary>
/// The running loop's UI input: the enabled event systems and raycasters, the selected object and one pointer record
/// per mouse button. <see cref="Process"/> runs in the frame's input phase. Nothing here allocates in a steady frame.
/// </summary>
internal sealed class EventSystemState
{
    /// <summary>Presses on the same object closer together than this count as one multi-click.</summary>
    private const float MultiClickSeconds = 0.3f;

    /// <summary>A held arrow key moves again after this delay, then at the repeat rate.</summary>
    private const float MoveRepeatDelay = 0.5f;
    private const float MoveRepeatInterval = 0.1f;

    private static readonly Comparison<RaycastResult> topmostFirst = CompareTopmostFirst;

    /// <summary>
    /// Ordered by when each was last enabled; the last entry takes over when the current system is
    /// removed.
    /// </summary>
    private readonly List<EventSystem> systems = [];
    private readonly List<GraphicRaycaster> raycasters = [];
    private readonly List<RaycastResult> hits = [];
    /// <summary>
    /// Indexed by mouse button and filled by Button on first use, so entries are null until the
    /// mouse has been processed once.
    /// </summary>
    private readonly PointerEventData[] buttons = new PointerEventData[3];
    private BaseEventData? baseEvent;
    private BaseEventData? selectEvent;
    private AxisEventData? axisEvent;
    private bool pointerSeen;
    private Vector2 lastPointer;
    /// <summary>
    /// The direction sent last; it returns to None when SendMove finds no arrow held, which makes
    /// the next press count as fresh.
    /// </summary>
    private MoveDirection heldMove = MoveDirection.None;
    private float nextMoveTime;

    public EventSystem? Current { get; private set; }

    /// <summary>The enabled controls, where the arrow keys look for the next one.</summary>
    public List<Selectable> Selectables { get; } = [];

    public GameObject? Selected { get; private set; }

    public bool Selecting { get; private set; }

    public void AddEventSystem(EventSystem system)
    {
        // Removing first keeps one entry per system and moves a system added again to the end of
        // the order.
        systems.Remove(system);
        systems.Add(system);
        Current = system;
    }

    public void RemoveEventSystem(EventSystem system)
    {
        systems.Remove(system);
        if (Current == system)
            Current = systems.Count > 0 ? systems[^1] : null;
    }

    public void MakeCurrent(EventSystem? system)
    {
        // A system that is not enabled is ignored. Null is accepted and stops Process until
        // another system is set or enabled.
        if (system is not null && !systems.Contains(system))
            return;
        Current = system;
    }

    public void AddRaycaster(GraphicRaycaster raycaster)
    {
        // A raycaster listed twice would report each of its hits twice.
        if (!raycasters.Contains(raycaster))
            raycasters.Add(raycaster);
    }

    public void RemoveRaycaster(GraphicRaycaster raycaster) => raycasters.Remove(raycaster);

    public void Select(GameObject? selected, BaseEventData? pointer)
    {
        // Handlers run inside this method, so one that selects again from its select or deselect
        // call arrives here and is refused.
        if (Selecting)
        {
            Debug.LogError("Attempting to select " + selected + " while already selecting an object.");
            return;
        }
        if (selected == Selected)
            return;
        Selecting = true;
        try
        {
            var data = pointer ?? (selectEvent ??= new BaseEventData(Current));
            data.currentEventSystem ??= Current;
            // Selected changes between the two sends, so selectedObject gives the old object
            // during deselect and the new one during select.
            ExecuteEvents.Execute(Selected, data, ExecuteEvents.deselectHandler);
            Selected = selected;
            ExecuteEvents.Execute(selected, data, ExecuteEvents.selectHandler);
        }
        finally
        {
            // A flag left set would refuse all later selections, so it is cleared even when
            // something above throws.
            Selecting = false;
        }
    }

    public bool IsPointerOver(int pointerId)
    {
        // Undoes the numbering made in Button: id -1 gives index 0 and -3 gives 2, while id 0
        // gives -1 and the answer is false.
        int index = -1 - pointerId;
        return index is >= 0 and < 3 && buttons[index]?.pointerEnter is { IsAlive: true };
    }

    /// <summary>Every raycaster's hits, topmost first: higher sorting order, then later canvas, then deeper in draw order.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> results)
    {
        results.Clear();
        for (int i = 0; i < raycasters.Count; i++)
        {
            var raycaster = raycasters[i];
            if (raycaster.IsAlive && raycaster.isActiveAndEnabled)
                raycaster.Raycast(eventData, results);
        }
        results.Sort(topmostFirst);
    }

    /// <summary>One frame of UI input: the selected object's update, the pointer, then submit, cancel and moves.</summary>
    public void Process()
    {
        var system = Current;
        if (system is not { IsAlive: true, isActiveAndEnabled: true })
            return;
        // A destroyed object is dropped without a deselect event, since Execute skips dead
        // objects.
        if (Selected is { IsAlive: false })
            Selected = null;
        // This goes first because a handler that marks the event used keeps the navigation keys
        // from being sent this frame; the mouse is still processed.
        bool used = SendUpdateSelected();
        ProcessMouse(system);
        if (!system.sendNavigationEvents || used)
            return;
        used = SendMove();
        if (!used)
            SendSubmitOrCancel();
    }

    private bool SendUpdateSelected()
    {
        if (Selected is null)
            return false;
        var data = BaseEvent();
        ExecuteEvents.Execute(Selected, data, ExecuteEvents.updateSelectedHandler);
        return data.used;
    }

    private void ProcessMouse(EventSystem system)
    {
        var position = (Vector2)Input.mousePosition;
        // The first frame has no earlier position, so it moves nothing.
        var delta = pointerSeen ? position - lastPointer : Vector2.zero;
        pointerSeen = true;
        lastPointer = position;

        var left = Button(0, system);
        left.Reset();
        left.position = position;
        left.delta = delta;
        left.scrollDelta = Input.mouseScrollDelta;
        RaycastAll(left, hits);
        left.pointerCurrentRaycast = hits.Count > 0 ? hits[0] : default;
        // Emptied at once so the list does not hold on to scene objects between frames.
        hits.Clear();

        // The press step comes before the drag step, which reads the pointerDrag and pressPosition
        // set there. A release clears pointerDrag, so no drag event follows it in the same frame.
        ProcessPress(left, Input.GetMouseButtonDown(0), Input.GetMouseButtonUp(0));
        ProcessMove(left);
        ProcessDrag(left, system);
        // The other buttons reuse the left button's hit. They skip the hover step and carry no
        // scroll, so one mouse movement or wheel turn is not reported three times.
        for (int i = 1; i < buttons.Length; i++)
        {
            var other = Button(i, system);
            other.Reset();
            other.position = position;
            other.delta = delta;
            other.scrollDelta = Vector2.zero;
            other.pointerCurrentRaycast = left.pointerCurrentRaycast;
            ProcessPress(other, Input.GetMouseButtonDown(i), Input.GetMouseButtonUp(i));
            ProcessDrag(other, system);
        }

        if (left.IsScrolling())
            ExecuteEvents.ExecuteHierarchy(left.pointerCurrentRaycast.gameObject, left, ExecuteEvents.scrollHandler);
    }

    /// <summary>
    /// Both flags may be true in one frame; the press part then runs first and the release part
    /// completes it, so a quick click is not lost.
    /// </summary>
    private void ProcessPress(PointerEventData data, bool pressed, bool released)
    {
        var over = data.pointerCurrentRaycast.gameObject;
        if (pressed)
        {
            data.eligibleForClick = true;
            data.delta = Vector2.zero;
            data.dragging = false;
            data.useDragThreshold = true;
            data.pressPosition = data.position;
            data.pointerPressRaycast = data.pointerCurrentRaycast;
            // Done before the down event, so a control that selects itself in its down handler is
            // not deselected again.
            DeselectIfSelectionChanged(over, data);
            if (data.pointerEnter != over)
                HandleExitAndEnter(data, over);

            // Without a down handler the nearest click handler becomes the pressed object, so
            // something that only handles clicks can still be matched on release.
            var pressHandler = ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.pointerDownHandler)
                ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
            float now = Time.unscaledTime;
            // Each gap is measured from the previous press: presses on one object at 1.0, 1.2 and
            // 1.4 seconds count 1, 2 and 3, and one at 1.8 starts again at 1. The test uses
            // lastPress because pointerPress is cleared on release.
            data.clickCount = pressHandler is not null && pressHandler == data.lastPress && now - data.clickTime < MultiClickSeconds
                ? data.clickCount + 1
                : 1;
            data.clickTime = now;
            data.pointerPress = pressHandler;
            data.lastPress = pressHandler;
            data.rawPointerPress = over;
            data.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
            if (data.pointerDrag is not null)
                ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.initializePotentialDrag);
        }
        if (!released)
            return;

        // The up event goes to the object that was pressed, wherever the pointer is now. A click
        // also needs that object to be the nearest click handler under the pointer.
        ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerUpHandler);
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        if (data.pointerPress is not null && data.pointerPress == clickHandler && data.eligibleForClick)
            ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerClickHandler);
        // Drop is sent before end drag, and both depend on dragging and pointerDrag, so those are
        // cleared only afterwards.
        if (data.pointerDrag is not null && data.dragging)
            ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.dropHandler);
        data.eligibleForClick = false;
        data.pointerPress = null;
        data.rawPointerPress = null;
        if (data.pointerDrag is not null && data.dragging)
            ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.endDragHandler);
        data.dragging = false;
        data.pointerDrag = null;
        if (data.button == PointerEventData.InputButton.Left && over != data.pointerEnter)
            HandleExitAndEnter(data, over);
    }

    private void ProcessMove(PointerEventData data) => HandleExitAndEnter(data, data.pointerCurrentRaycast.gameObject);

    private static void ProcessDrag(PointerEventData data, EventSystem system)
    {
        if (!data.IsPointerMoving() || data.pointerDrag is null)
            return;
        if (!data.dragging && PastThreshold(data, system.pixelDragThreshold))
        {
            // Sent before dragging is set, so a begin handler still reads false there; the first
            // drag event follows in the same call.
            ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.beginDragHandler);
            data.dragging = true;
        }
        if (!data.dragging)
            return;
        // A drag takes over from the press: the pressed object is released and no click follows.
        if (data.pointerPress != data.pointerDrag)
        {
            // Reached only when the press and the drag belong to different objects. An object that
            // takes both keeps its press and can still be clicked when released over it.
            ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerUpHandler);
            data.eligibleForClick = false;
            data.pointerPress = null;
            data.rawPointerPress = null;
        }
        ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.dragHandler);
    }

    /// <summary>
    /// Compares squares to avoid a root: with a threshold of 10, a move of (6, 8) gives 36 + 64 =
    /// 100 and starts the drag.
    /// </summary>
    private static bool PastThreshold(PointerEventData data, int threshold) =>
        !data.useDragThreshold || (data.position - data.pressPosition).sqrMagnitude >= (float)threshold * threshold;

    /// <summary>Exits the objects the pointer left and enters the ones it reached, up to the ancestor they share.</summary>
    private static void HandleExitAndEnter(PointerEventData data, GameObject? target)
    {
        if (target is null || data.pointerEnter is null)
        {
            for (int i = 0; i < data.hovered.Count; i++)
                ExecuteEvents.Execute(data.hovered[i], data, ExecuteEvents.pointerExitHandler);
            data.hovered.Clear();
            if (target is null)
            {
                data.pointerEnter = null;
                return;
            }
        }
        if (data.pointerEnter == target)
            return;
        // Moving between two buttons in one panel exits the first and enters the second, and the
        // panel hears nothing because both walks stop at it. With no shared ancestor the walks run
        // to the top of each hierarchy.
        var commonRoot = CommonRoot(data.pointerEnter, target);
        if (data.pointerEnter is not null)
        {
            for (var t = data.pointerEnter.transform; t is not null && t != commonRoot; t = t.parent)
            {
                ExecuteEvents.Execute(t.gameObject, data, ExecuteEvents.pointerExitHandler);
                data.hovered.Remove(t.gameObject);
            }
        }
        // Set between the two walks, so exit handlers read the old object in pointerEnter and
        // enter handlers the new one.
        data.pointerEnter = target;
        for (var t = target.transform; t is not null && t != commonRoot; t = t.parent)
        {
            ExecuteEvents.Execute(t.gameObject, data, ExecuteEvents.pointerEnterHandler);
            data.hovered.Add(t.gameObject);
        }
    }

    private static Transform? CommonRoot(GameObject? a, GameObject? b)
    {
        if (a is null || b is null)
            return null;
        for (var t = a.transform; t is not null; t = t.parent)
        {
            if (b.transform == t || b.transform.IsChildOf(t))
                return t;
        }
        return null;
    }

    /// <summary>A press on anything but the selected control (or what it selects itself) clears the selection.</summary>
    private void DeselectIfSelectionChanged(GameObject? over, BaseEventData data)
    {
        // Searching upward lets a press on a child, such as a button's label, count as a press on
        // the selected button.
        var selectable = ExecuteEvents.GetEventHandler<ISelectHandler>(over);
        if (selectable != Selected)
            Select(null, data);
    }

    private bool SendMove()
    {
        var direction = HeldMove();
        if (direction == MoveDirection.None)
        {
            heldMove = MoveDirection.None;
            return false;
        }
        float now = Time.unscaledTime;
        bool fresh = direction != heldMove;
        if (!fresh && now < nextMoveTime)
            return false;
        // An arrow held from time 0 moves at 0, then on the first frames from about 0.5, 0.6 and
        // 0.7 seconds. Changing direction is fresh, so it moves at once and waits the long delay
        // again.
        nextMoveTime = now + (fresh ? MoveRepeatDelay : MoveRepeatInterval);
        heldMove = direction;
        var data = axisEvent ??= new AxisEventData(Current);
        data.Reset();
        data.currentEventSystem = Current;
        data.moveDir = direction;
        data.moveVector = direction switch
        {
            MoveDirection.Left => Vector2.left,
            MoveDirection.Right => Vector2.right,
            MoveDirection.Up => Vector2.up,
            _ => Vector2.down,
        };
        ExecuteEvents.Execute(Selected, data, ExecuteEvents.moveHandler);
        return data.used;
    }

    /// <summary>
    /// With several arrows held the first match wins, so left and up together give left and never a
    /// diagonal.
    /// </summary>
    private static MoveDirection HeldMove()
    {
        if (Input.GetKey(KeyCode.LeftArrow))
            return MoveDirection.Left;
        if (Input.GetKey(KeyCode.RightArrow))
            return MoveDirection.Right;
        if (Input.GetKey(KeyCode.UpArrow))
            return MoveDirection.Up;
        return Input.GetKey(KeyCode.DownArrow) ? MoveDirection.Down : MoveDirection.None;
    }

    private void SendSubmitOrCancel()
    {
        if (Selected is null)
            return;
        var data = BaseEvent();
        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter))
            ExecuteEvents.Execute(Selected, data, ExecuteEvents.submitHandler);
        if (Input.GetKeyDown(KeyCode.Escape))
            ExecuteEvents.Execute(Selected, data, ExecuteEvents.cancelHandler);
    }

    private BaseEventData BaseEvent()
    {
        var data = baseEvent ??= new BaseEventData(Current);
        data.currentEventSystem = Current;
        // Clears the used mark, which would otherwise carry over from the previous send and block
        // the navigation keys.
        data.Reset();
        return data;
    }

    private PointerEventData Button(int index, EventSystem system)
    {
        // The cast relies on InputButton being numbered like the mouse buttons that Input takes.
        var data = buttons[index] ??= new PointerEventData(system) { pointerId = -1 - index, button = (PointerEventData.InputButton)index };
        data.currentEventSystem = system;
        return data;
    }

    /// <summary>
    /// Compares b with a for descending order: a hit with sorting order 5 comes before one with 2,
    /// whatever their depths.
    /// </summary>
    private static int CompareTopmostFirst(RaycastResult a, RaycastResult b)
    {
        if (a.sortingOrder != b.sortingOrder)
            return b.sortingOrder.CompareTo(a.sortingOrder);
        if (a.canvasOrder != b.canvasOrder)
            return b.canvasOrder.CompareTo(a.canvasOrder);
        return b.depth.CompareTo(a.depth);
    }
}
