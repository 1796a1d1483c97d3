namespace Engine;

/// <summary>
/// Turns the frame's pointer and keyboard input into UI events and keeps the selected object. The most recently
/// enabled one is <see cref="current"/>; its state lives in the running loop, so a new loop starts clean.
/// </summary>
public sealed class EventSystem : UIBehaviour
{
    /// <summary>The event system that processes input, or null when none is enabled.</summary>
    public static EventSystem? current
    {
        get => EngineLoop.CurrentOrNull?.UIEvents.Current;
        set => EngineLoop.Current.UIEvents.MakeCurrent(value);
    }

    /// <summary>Pixels the pointer must move with a button held before a drag begins.</summary>
    public int pixelDragThreshold { get; set; } = 10;

    /// <summary>Selected when the event system starts.</summary>
    public GameObject? firstSelectedGameObject { get; set; }

    /// <summary>Whether the submit, cancel and arrow keys go to the selected object.</summary>
    public bool sendNavigationEvents { get; set; } = true;

    public GameObject? currentSelectedGameObject => World.UIEvents.Selected;

    /// <summary>Whether <see cref="SetSelectedGameObject(GameObject?)"/> is running, when a second call is refused.</summary>
    public bool alreadySelecting => World.UIEvents.Selecting;

    /// <summary>Deselects the selected object and selects <paramref name="selected"/>, telling both.</summary>
    public void SetSelectedGameObject(GameObject? selected) => World.UIEvents.Select(selected, null);

    public void SetSelectedGameObject(GameObject? selected, BaseEventData? pointer) => World.UIEvents.Select(selected, pointer);

    /// <summary>Whether the mouse is over a UI object that catches raycasts.</summary>
    public bool IsPointerOverGameObject() => IsPointerOverGameObject(-1);

    /// <summary>Whether that pointer (-1 left, -2 right, -3 middle mouse button) is over a UI object that catches raycasts.</summary>
    public bool IsPointerOverGameObject(int pointerId) => World.UIEvents.IsPointerOver(pointerId);

    /// <summary>Every graphic under the event's position, topmost first.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> raycastResults) => World.UIEvents.RaycastAll(eventData, raycastResults);

    protected override void OnEnable() => World.UIEvents.AddEventSystem(this);

    protected override void OnDisable() => World.UIEvents.RemoveEventSystem(this);

    protected override void Start()
    {
        if (firstSelectedGameObject is { IsAlive: true } && current == this)
            SetSelectedGameObject(firstSelectedGameObject);
    }
}
