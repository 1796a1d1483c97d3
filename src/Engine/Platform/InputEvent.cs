/*
 * Carries one key, button, move, scroll or character change from the Queue methods of Input to its
 * Apply, which switches on the kind and reads just the fields that kind uses; the factory methods
 * fill the others with neutral values.
 */
namespace Engine;

/// <summary>One change reported by the window, applied in the next input phase.</summary>
internal readonly record struct InputEvent(InputEventKind Kind, KeyCode KeyCode, int ButtonIndex, bool Down, Vector2 Vector, char Char)
{
    public static InputEvent Key(KeyCode key, bool down) => new(InputEventKind.Key, key, 0, down, default, '\0');

    /// <summary>
    /// The index is stored unchecked; Input.Apply skips a button outside 0..2.
    /// </summary>
    public static InputEvent Button(int button, bool down) => new(InputEventKind.Button, KeyCode.None, button, down, default, '\0');

    public static InputEvent Move(Vector2 position) => new(InputEventKind.Move, KeyCode.None, 0, false, position, '\0');

    public static InputEvent Scroll(Vector2 delta) => new(InputEventKind.Scroll, KeyCode.None, 0, false, delta, '\0');

    public static InputEvent Character(char character) => new(InputEventKind.Character, KeyCode.None, 0, false, default, character);
}

internal enum InputEventKind
{
    Key,
    Button,
    Move,
    Scroll,
    Character,
}
