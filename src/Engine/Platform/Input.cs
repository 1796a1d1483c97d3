namespace Engine;

/// <summary>
/// Keyboard, mouse and touch state for the frame, of the current loop. The window (or a test) queues what happened;
/// the input phase of the next frame applies it, so "down this frame" holds for exactly one frame. Pointer positions
/// are in pixels from the bottom-left corner of the screen. Without a touch screen, the left mouse button is
/// emulated as one touch.
/// </summary>
public static class Input
{
    private static InputState State => EngineLoop.Current.Input;

    /// <summary>The mouse position in pixels from the bottom-left corner; z is 0.</summary>
    public static Vector3 mousePosition => State.mousePosition;

    /// <summary>The scroll of this frame: y is the wheel, in notches, positive away from the user.</summary>
    public static Vector2 mouseScrollDelta => State.mouseScrollDelta;

    public static bool mousePresent => true;

    public static bool touchSupported => false;

    /// <summary>Whether the left mouse button also reports as a touch; on by default, as on a desktop build.</summary>
    public static bool simulateMouseWithTouches
    {
        get => State.simulateMouseWithTouches;
        set => State.simulateMouseWithTouches = value;
    }

    public static bool multiTouchEnabled
    {
        get => State.multiTouchEnabled;
        set => State.multiTouchEnabled = value;
    }

    /// <summary>Fingers on the screen in this frame: the emulated one while the left button is down, and in the frame it comes up.</summary>
    public static int touchCount => State.touchCount;

    /// <summary>The touches of this frame; the array is reused.</summary>
    public static Touch[] touches => State.touches;

    /// <summary>Whether any key or mouse button is held.</summary>
    public static bool anyKey => State.anyKey;

    /// <summary>Whether any key or mouse button went down in this frame.</summary>
    public static bool anyKeyDown => State.anyKeyDown;

    /// <summary>The characters typed in this frame.</summary>
    public static string inputString => State.inputString;

    /// <summary>Whether the key is held down.</summary>
    public static bool GetKey(KeyCode key) => State.GetKey(key);

    /// <summary>Whether the key went down in this frame.</summary>
    public static bool GetKeyDown(KeyCode key) => State.GetKeyDown(key);

    /// <summary>Whether the key came up in this frame.</summary>
    public static bool GetKeyUp(KeyCode key) => State.GetKeyUp(key);

    /// <summary>Whether a mouse button is held: 0 left, 1 right, 2 middle.</summary>
    public static bool GetMouseButton(int button) => State.GetMouseButton(button);

    public static bool GetMouseButtonDown(int button) => State.GetMouseButtonDown(button);

    public static bool GetMouseButtonUp(int button) => State.GetMouseButtonUp(button);

    /// <exception cref="ArgumentOutOfRangeException">There is no touch of that index in this frame.</exception>
    public static Touch GetTouch(int index) => State.GetTouch(index);

    /// <summary>
    /// A virtual axis, smoothed: "Horizontal" (arrows, A/D), "Vertical" (arrows, W/S) in -1..1, and "Mouse X",
    /// "Mouse Y", "Mouse ScrollWheel" from this frame's pointer movement.
    /// </summary>
    /// <exception cref="ArgumentException">No axis has that name.</exception>
    public static float GetAxis(string axisName) => State.GetAxis(axisName);

    /// <summary>The axis without smoothing: -1, 0 or 1 for key axes.</summary>
    public static float GetAxisRaw(string axisName) => State.GetAxisRaw(axisName);

    /// <summary>Reports a key going down or up; it takes effect in the next frame's input phase.</summary>
    /// <remarks>Any thread.</remarks>
    public static void QueueKey(KeyCode key, bool down) => State.QueueKey(key, down);

    /// <summary>Reports a mouse button going down or up.</summary>
    /// <remarks>Any thread.</remarks>
    public static void QueueMouseButton(int button, bool down) => State.QueueMouseButton(button, down);

    /// <summary>Reports where the mouse is now, in pixels from the bottom-left corner.</summary>
    /// <remarks>Any thread.</remarks>
    public static void QueueMousePosition(Vector2 position) => State.QueueMousePosition(position);

    /// <summary>Reports scrolling: y is the wheel in notches, x a horizontal wheel.</summary>
    /// <remarks>Any thread.</remarks>
    public static void QueueScroll(Vector2 delta) => State.QueueScroll(delta);

    /// <summary>Reports a typed character.</summary>
    /// <remarks>Any thread.</remarks>
    public static void QueueCharacter(char character) => State.QueueCharacter(character);
}
