namespace Engine;

/// <summary>One pointer button's state as the event system tracks it across frames; positions in pixels from the bottom-left corner.</summary>
public sealed class PointerEventData(EventSystem? eventSystem) : BaseEventData(eventSystem)
{
    public enum InputButton
    {
        Left,
        Right,
        Middle,
    }

    /// <summary>-1, -2, -3 for the left, right and middle mouse buttons.</summary>
    public int pointerId { get; set; } = -1;

    public Vector2 position { get; set; }

    /// <summary>Movement since the last frame.</summary>
    public Vector2 delta { get; set; }

    /// <summary>Where the button last went down.</summary>
    public Vector2 pressPosition { get; set; }

    public InputButton button { get; set; }

    /// <summary>Presses on the same object in quick succession, this one included.</summary>
    public int clickCount { get; set; }

    /// <summary>Unscaled time of the last press.</summary>
    public float clickTime { get; set; }

    /// <summary>The object the pointer is over, as told by enter and exit.</summary>
    public GameObject? pointerEnter { get; set; }

    /// <summary>The object that took the press: a down handler, or else a click handler, up the hierarchy.</summary>
    public GameObject? pointerPress { get; set; }

    /// <summary>The object the press went down on, whether it handles it or not.</summary>
    public GameObject? rawPointerPress { get; set; }

    /// <summary>The object that took the last press, kept to count multi-clicks.</summary>
    public GameObject? lastPress { get; internal set; }

    public GameObject? pointerDrag { get; set; }

    public RaycastResult pointerCurrentRaycast { get; set; }

    public RaycastResult pointerPressRaycast { get; set; }

    /// <summary>Every object told of an enter and not yet of an exit, the innermost first.</summary>
    public List<GameObject> hovered { get; } = [];

    public bool dragging { get; set; }

    /// <summary>Whether a drag waits until the pointer moves past the event system's threshold; controls that drag at once turn it off.</summary>
    public bool useDragThreshold { get; set; } = true;

    /// <summary>Whether the coming release counts as a click; a drag clears it.</summary>
    public bool eligibleForClick { get; set; }

    /// <summary>The wheel in this frame; y is positive away from the user.</summary>
    public Vector2 scrollDelta { get; set; }

    public bool IsPointerMoving() => delta.sqrMagnitude > 0f;

    public bool IsScrolling() => scrollDelta.sqrMagnitude > 0f;

    public override string ToString() =>
        $"position {position}, delta {delta}, press {pointerPress?.name}, drag {pointerDrag?.name}, enter {pointerEnter?.name}";
}
