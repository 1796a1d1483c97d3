namespace Engine;

/// <summary>
/// A named virtual axis: a key-driven axis moves towards its target at <c>sensitivity</c> units per second and falls
/// back to 0 at <c>gravity</c>; a pointer axis is the frame's mouse movement or scroll times <c>sensitivity</c>.
/// </summary>
internal sealed class InputAxis(string name, InputAxisSource source, float sensitivity, float gravity = 0f,
    KeyCode negative = KeyCode.None, KeyCode positive = KeyCode.None,
    KeyCode altNegative = KeyCode.None, KeyCode altPositive = KeyCode.None)
{
    private const float DeadZone = 0.001f;

    private float value;

    public string Name { get; } = name;

    public float Value => Math.Abs(value) < DeadZone ? 0f : value;

    public float RawValue { get; private set; }

    /// <summary>The standard axes that engine users expect to find.</summary>
    public static InputAxis[] Defaults() =>
    [
        new("Horizontal", InputAxisSource.Keys, 3f, 3f, KeyCode.LeftArrow, KeyCode.RightArrow, KeyCode.A, KeyCode.D),
        new("Vertical", InputAxisSource.Keys, 3f, 3f, KeyCode.DownArrow, KeyCode.UpArrow, KeyCode.S, KeyCode.W),
        new("Mouse X", InputAxisSource.MouseX, 0.1f),
        new("Mouse Y", InputAxisSource.MouseY, 0.1f),
        new("Mouse ScrollWheel", InputAxisSource.Scroll, 0.1f),
    ];

    public void Update(float dt, Vector2 mouseDelta, Vector2 scroll)
    {
        switch (source)
        {
            case InputAxisSource.MouseX:
                value = RawValue = mouseDelta.x * sensitivity;
                return;
            case InputAxisSource.MouseY:
                value = RawValue = mouseDelta.y * sensitivity;
                return;
            case InputAxisSource.Scroll:
                value = RawValue = scroll.y * sensitivity;
                return;
        }
        float target = 0f;
        if (Input.GetKey(positive) || Input.GetKey(altPositive))
            target += 1f;
        if (Input.GetKey(negative) || Input.GetKey(altNegative))
            target -= 1f;
        RawValue = target;
        if (target == 0f)
        {
            value = MoveTowards(value, 0f, gravity * dt);
            return;
        }
        // Reversing snaps through zero, so a change of direction is felt at once.
        if (Math.Sign(target) != Math.Sign(value) && value != 0f)
            value = 0f;
        value = MoveTowards(value, target, sensitivity * dt);
    }

    public void Clear() => value = RawValue = 0f;

    private static float MoveTowards(float from, float to, float step) =>
        Math.Abs(to - from) <= step ? to : from + Math.Sign(to - from) * step;
}

internal enum InputAxisSource
{
    Keys,
    MouseX,
    MouseY,
    Scroll,
}
