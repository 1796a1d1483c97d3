using System.Collections.Concurrent;

namespace Engine;

/// <summary>The keyboard, mouse and touch state of one loop, which <see cref="Input"/> reads.</summary>
internal sealed class InputState
{
    /// <summary>Taps closer together than this in time and distance count as one multi-tap.</summary>
    private const float MultiTapSeconds = 0.3f;
    private const float MultiTapPixels = 20f;
    private const int MouseButtonCount = 3;

    private readonly ConcurrentQueue<InputEvent> changes = new();
    private readonly HashSet<KeyCode> held = [];
    private readonly HashSet<KeyCode> pressed = [];
    private readonly HashSet<KeyCode> released = [];
    private readonly bool[] buttonHeld = new bool[MouseButtonCount];
    private readonly bool[] buttonPressed = new bool[MouseButtonCount];
    private readonly bool[] buttonReleased = new bool[MouseButtonCount];
    private readonly InputAxis[] axes = InputAxis.Defaults();
    private readonly Touch[] emulatedTouches = new Touch[1];
    private readonly System.Text.StringBuilder typed = new();
    private Vector2 mouse;
    private Vector2 lastMouse;
    private Vector2 scroll;
    private Touch touch;
    private bool touchActive;
    private float touchChangedAt;
    private float lastTapTime = float.NegativeInfinity;
    private Vector2 lastTapPosition;
    private int tapCount;

    /// <summary>The mouse position in pixels from the bottom-left corner; z is 0.</summary>
    public Vector3 mousePosition => new(mouse.x, mouse.y, 0f);

    /// <summary>The scroll of this frame: y is the wheel, in notches, positive away from the user.</summary>
    public Vector2 mouseScrollDelta => scroll;

    /// <summary>Whether the left mouse button also reports as a touch; on by default, as on a desktop build.</summary>
    public bool simulateMouseWithTouches { get; set; } = true;

    public bool multiTouchEnabled { get; set; } = true;

    /// <summary>Fingers on the screen in this frame: the emulated one while the left button is down, and in the frame it comes up.</summary>
    public int touchCount => touchActive && simulateMouseWithTouches ? 1 : 0;

    /// <summary>The touches of this frame; the array is reused.</summary>
    public Touch[] touches
    {
        get
        {
            if (touchCount == 0)
                return [];
            emulatedTouches[0] = touch;
            return emulatedTouches;
        }
    }

    /// <summary>Whether any key or mouse button is held.</summary>
    public bool anyKey => held.Count > 0;

    /// <summary>Whether any key or mouse button went down in this frame.</summary>
    public bool anyKeyDown => pressed.Count > 0;

    /// <summary>The characters typed in this frame.</summary>
    public string inputString { get; private set; } = "";

    /// <summary>Whether the key is held down.</summary>
    public bool GetKey(KeyCode key) => held.Contains(key);

    /// <summary>Whether the key went down in this frame.</summary>
    public bool GetKeyDown(KeyCode key) => pressed.Contains(key);

    /// <summary>Whether the key came up in this frame.</summary>
    public bool GetKeyUp(KeyCode key) => released.Contains(key);

    /// <summary>Whether a mouse button is held: 0 left, 1 right, 2 middle.</summary>
    public bool GetMouseButton(int button) => IsButton(button) && buttonHeld[button];

    public bool GetMouseButtonDown(int button) => IsButton(button) && buttonPressed[button];

    public bool GetMouseButtonUp(int button) => IsButton(button) && buttonReleased[button];

    /// <exception cref="ArgumentOutOfRangeException">There is no touch of that index in this frame.</exception>
    public Touch GetTouch(int index)
    {
        if (index < 0 || index >= touchCount)
            throw new ArgumentOutOfRangeException(nameof(index), index, "Index out of bounds: there are " + touchCount + " touches");
        return touch;
    }

    /// <summary>
    /// A virtual axis, smoothed: "Horizontal" (arrows, A/D), "Vertical" (arrows, W/S) in -1..1, and "Mouse X",
    /// "Mouse Y", "Mouse ScrollWheel" from this frame's pointer movement.
    /// </summary>
    /// <exception cref="ArgumentException">No axis has that name.</exception>
    public float GetAxis(string axisName) => FindAxis(axisName).Value;

    /// <summary>The axis without smoothing: -1, 0 or 1 for key axes.</summary>
    public float GetAxisRaw(string axisName) => FindAxis(axisName).RawValue;

    /// <summary>Reports a key going down or up; it takes effect in the next frame's input phase.</summary>
    /// <remarks>Any thread.</remarks>
    public void QueueKey(KeyCode key, bool down) => changes.Enqueue(InputEvent.Key(key, down));

    /// <summary>Reports a mouse button going down or up.</summary>
    /// <remarks>Any thread.</remarks>
    public void QueueMouseButton(int button, bool down) => changes.Enqueue(InputEvent.Button(button, down));

    /// <summary>Reports where the mouse is now, in pixels from the bottom-left corner.</summary>
    /// <remarks>Any thread.</remarks>
    public void QueueMousePosition(Vector2 position) => changes.Enqueue(InputEvent.Move(position));

    /// <summary>Reports scrolling: y is the wheel in notches, x a horizontal wheel.</summary>
    /// <remarks>Any thread.</remarks>
    public void QueueScroll(Vector2 delta) => changes.Enqueue(InputEvent.Scroll(delta));

    /// <summary>Reports a typed character.</summary>
    /// <remarks>Any thread.</remarks>
    public void QueueCharacter(char character) => changes.Enqueue(InputEvent.Character(character));

    internal void BeginFrame(FrameClock clock)
    {
        pressed.Clear();
        released.Clear();
        Array.Clear(buttonPressed);
        Array.Clear(buttonReleased);
        scroll = Vector2.zero;
        typed.Clear();
        lastMouse = mouse;
        if (touchActive && touch.phase is TouchPhase.Ended or TouchPhase.Canceled)
            touchActive = false;
        while (changes.TryDequeue(out var change))
            Apply(change);
        inputString = typed.Length == 0 ? "" : typed.ToString();
        var mouseDelta = mouse - lastMouse;
        foreach (var axis in axes)
            axis.Update(clock.UnscaledDeltaTime, mouseDelta, scroll);
        UpdateTouch(mouseDelta, (float)clock.UnscaledTimeAsDouble);
    }

    private void Apply(InputEvent change)
    {
        switch (change.Kind)
        {
            case InputEventKind.Key when change.Down:
                if (held.Add(change.KeyCode))
                    pressed.Add(change.KeyCode);
                break;
            case InputEventKind.Key:
                if (held.Remove(change.KeyCode))
                    released.Add(change.KeyCode);
                break;
            case InputEventKind.Button when IsButton(change.ButtonIndex):
                if (change.Down && !buttonHeld[change.ButtonIndex])
                    buttonPressed[change.ButtonIndex] = true;
                else if (!change.Down && buttonHeld[change.ButtonIndex])
                    buttonReleased[change.ButtonIndex] = true;
                buttonHeld[change.ButtonIndex] = change.Down;
                Apply(InputEvent.Key(KeyCode.Mouse0 + change.ButtonIndex, change.Down));
                break;
            case InputEventKind.Move:
                mouse = change.Vector;
                break;
            case InputEventKind.Scroll:
                scroll += change.Vector;
                break;
            case InputEventKind.Character:
                typed.Append(change.Char);
                break;
        }
    }

    /// <summary>The left button as a finger: Began on its press, Moved or Stationary while held, Ended on its release.</summary>
    private void UpdateTouch(Vector2 mouseDelta, float now)
    {
        if (buttonPressed[0])
        {
            bool multiTap = now - lastTapTime <= MultiTapSeconds && (mouse - lastTapPosition).magnitude <= MultiTapPixels;
            tapCount = multiTap ? tapCount + 1 : 1;
            lastTapTime = now;
            lastTapPosition = mouse;
            touchActive = true;
            touchChangedAt = now;
            touch = new Touch { fingerId = 0, position = mouse, rawPosition = mouse, phase = TouchPhase.Began, tapCount = tapCount, pressure = 1f, radius = 1f };
            if (buttonReleased[0])
                touch = touch with { phase = TouchPhase.Ended };
            return;
        }
        if (!touchActive)
            return;
        var phase = buttonReleased[0] ? TouchPhase.Ended : mouseDelta == Vector2.zero ? TouchPhase.Stationary : TouchPhase.Moved;
        float sinceChange = now - touchChangedAt;
        if (phase != TouchPhase.Stationary)
            touchChangedAt = now;
        touch = touch with { position = mouse, deltaPosition = mouseDelta, deltaTime = sinceChange, phase = phase };
    }

    private InputAxis FindAxis(string axisName)
    {
        foreach (var axis in axes)
        {
            if (axis.Name == axisName)
                return axis;
        }
        throw new ArgumentException("Input Axis " + axisName + " is not setup.", nameof(axisName));
    }

    private bool IsButton(int button) => button is >= 0 and < MouseButtonCount;
}
